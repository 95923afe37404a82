namespace Kestrel.Tests;

/// <summary>A window test whose host runs the framework: its facade and constants start and end clean.</summary>
public abstract class HostWindowTest : WindowTest
{
    protected HostWindowTest(string prefix) : base(prefix) => ResetFramework();

    public override void Dispose()
    {
        ResetFramework();
        base.Dispose();
    }

    static void ResetFramework()
    {
        AppFacade.ResetForTests();
        AppConst.ResetForTests();
    }
}
