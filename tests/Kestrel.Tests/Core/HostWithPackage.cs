using Kestrel.Engine;
using Kestrel.Tests.Shared;

namespace Kestrel.Tests.Core;

/// <summary>A headless host over the host's shipped package, with a fresh facade and registry.</summary>
public abstract class HostWithPackage : IDisposable
{
    readonly TestHostBuilder m_hosts = new("kestrel-core-") { Data = "app", Clock = new FixedClock(0.025) };
    // Built by m_hosts, which disposes every host it built.
    protected EngineHost Host { get; }

    protected HostWithPackage()
    {
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        KZTools.ResourceManager.ResetForTests();
        // The chain and the page are tested without the resource check, which has tests of its own.
        AppConst.LuaBundleMode = false;
        AppConst.InitServerConfig();
        m_hosts.Package = PackagePath;
        Host = m_hosts.Build();
        HostComponents.Register();
    }

    protected static string ShippedPackage => Path.Combine(AppContext.BaseDirectory, "package");

    protected virtual string PackagePath => ShippedPackage;

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }

    /// <summary>
    /// Warnings and errors, less the boot manager's call of a script that the first boot has not loaded yet, and the
    /// end of the Lua start: without the check no scripts are installed, so the start stops at its first script
    /// and the launch page stays up to be looked at.
    /// </summary>
    protected List<string> UnexpectedWarnings() =>
        Lines(LogLevel.Warning, LogLevel.Error)
            .Where(l => l != "Lua function Launcher.Reset not exists" && l != "cannot open Lua file DefineConfig.lua").ToList();

    protected List<string> Lines(params LogLevel[] levels) => m_hosts.Log.Lines(levels);

    public void Dispose()
    {
        m_hosts.Dispose();
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
        KZTools.ResourceManager.ResetForTests();
    }
}
