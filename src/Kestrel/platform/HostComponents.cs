using Kestrel.Engine.Templates;

namespace Kestrel;

/// <summary>The host's component types that templates may name.</summary>
public static class HostComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<Main>(nameof(Main));
        ComponentRegistry.Register<PoolManager>(nameof(PoolManager));
        ComponentRegistry.Register<FirstPage>(nameof(FirstPage), FirstPage.SetField);
    }
}
