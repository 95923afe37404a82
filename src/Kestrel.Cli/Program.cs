using Kestrel.Cli;
using Spectre.Console.Cli;

var app = new CommandApp();
app.Configure(config =>
{
    config.SetApplicationName("kestrel");
    config.AddCommand<RunCommand>("run").WithDescription("Boot the game in a window, or headless.");
});
return app.Run(args);
