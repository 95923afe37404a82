using System.Diagnostics.CodeAnalysis;
using Kestrel.Cli;
using Spectre.Console.Cli;

if (RunFastPath.Parse(args) is { } run) return RunFastPath.Run(run, args, () => App().Run(["--help"]));
return App().Run(args);

// The parser reflects over the command and settings types; they are kept whole in the native build (only the
// framework is trimmed), and every command line the tests give runs through that build.
[UnconditionalSuppressMessage("AOT", "IL3050", Justification = "command and settings types are not trimmed")]
static CommandApp App()
{
    HelpWidth.FollowColumns();
    var app = new CommandApp();
    app.Configure(config =>
    {
        config.SetApplicationName("kestrel");
        config.SetHelpProvider(new KestrelHelp(config.Settings));
        config.SetExceptionHandler((e, _) => CliErrors.Handle(e, () => app.Run(["--help"])));
        config.AddCommand<RunCommand>("run").WithDescription("Boot the game in a window, or headless.");
        config.AddCommand<PackCommand>("pack").WithDescription("Build the package and the hot-update tree from a game's sources.");
        config.AddCommand<NewCommand>("new").WithDescription("Write a small game folder that run --game boots at once.");
        config.AddCommand<ApiCommand>("api").WithDescription("Write the Lua API reference (docs/api) from the bindings.");
        config.AddCommand<ServeCommand>("serve").WithDescription("Serve a packed tree over HTTP on 127.0.0.1.");
    });
    return app;
}
