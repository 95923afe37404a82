using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Tests.Boot;

namespace Kestrel.Tests.Sdk;

/// <summary>Stands in for the publisher's Android SDK, which cannot run here: records every call, and fails the ones asked to.</summary>
sealed class RecordingJavaBridge : IJavaBridge
{
    public sealed record Instance(string ClassName);

    public readonly List<string> Calls = new();
    public readonly HashSet<string> Failing = new();

    public object? GetStatic(string className, string field)
    {
        Record($"{className}.{field}");
        return className == "com.nimbo3d.player.NimboPlayer" ? "activity" : null;
    }

    public object? CallStatic(string className, string method, params object?[] args)
    {
        Record($"{className}.{method}({Join(args)})");
        return method == "getInstance" ? new Instance(className) : null;
    }

    public object? Call(object instance, string method, params object?[] args)
    {
        Record($"{((Instance)instance).ClassName}#{method}({Join(args)})");
        return null;
    }

    void Record(string call)
    {
        Calls.Add(call);
        foreach (var f in Failing)
            if (call.Contains(f, StringComparison.Ordinal)) throw new JavaException("java.lang.ClassNotFoundException: " + f);
    }

    static string Join(object?[] args) => string.Join(",", args.Select(a => a?.ToString() ?? "null"));
}

/// <summary>A headless host with the SDK's receivers in the scene, the recording bridge, a recording Lua seam and a Lua state for callbacks.</summary>
public abstract class SdkFixture : BootHost
{
    internal readonly RecordingJavaBridge Java = new();
    protected readonly List<(string Path, object?[] Args)> ScriptCalls = new();
    readonly LuaState m_lua = new(EngineLuaLog.Instance);

    protected SdkFixture()
    {
        AppFacade.ResetForTests();
        GameDefine.ResetForTests();
        JavaBridge.Current = Java;
        Util.LuaBridge = (path, args) =>
        {
            ScriptCalls.Add((path, args));
            return null;
        };
    }

    /// <summary>The first scene's SDK objects: "GlobalScripts" exists after the first frame.</summary>
    protected void AddSdkObjects()
    {
        new GameObject("SDK").AddComponent<SDKAndService>();
        new GameObject("RewardMessage").AddComponent<RewardMessage>();
        Host.Step();
    }

    protected void Deliver(string objectName, string method, string text)
    {
        SdkMessages.Send(objectName, method, text);
        Host.Step();
    }

    /// <summary>A script function that counts its calls in the global of that name.</summary>
    protected LuaFunction Counter(string name) =>
        (LuaFunction)m_lua.DoString($"{name} = 0; return function() {name} = {name} + 1 end")![0]!;

    protected long CallsOf(string name) => Convert.ToInt64(m_lua.DoString($"return {name}")![0], CultureInfo.InvariantCulture);

    public override void Dispose()
    {
        TalkingSDK.ReleaseScriptCallbacks();
        m_lua.Dispose();
        base.Dispose();
        JavaBridge.Current = new DesktopJavaBridge();
        GameDefine.ResetForTests();
        AppFacade.ResetForTests();
    }
}
