using System.Globalization;
using System.Runtime.CompilerServices;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Kestrel.Cli;

/// <summary>How a command line that cannot be parsed or run is reported: Spectre's own message, and for a command
/// that does not exist, the commands that do.</summary>
static class CliErrors
{
    public static int Handle(Exception e, Func<int> showCommands)
    {
        if (e is CommandAppException { Pretty: { } pretty }) AnsiConsole.Console.Write(pretty);
        else if (e is CommandAppException) AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"[red]Error:[/] {e.Message}");
        // The library's exception formatter reads the stack through reflection a native build cannot do.
        else if (RuntimeFeature.IsDynamicCodeSupported) AnsiConsole.WriteException(e, ExceptionFormats.ShortenEverything);
        else AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"[red]{e.GetType().Name}:[/] {e.Message}\n{e.StackTrace}");
        if (e is CommandParseException && e.Message.StartsWith("Unknown command", StringComparison.Ordinal))
        {
            AnsiConsole.WriteLine("The commands are:");
            showCommands();
            // Run through ./kestrel, which has commands of its own.
            if (Environment.GetEnvironmentVariable("KESTREL_SCRIPT_COMMANDS") is { Length: > 0 } more)
                AnsiConsole.WriteLine($"./kestrel also has: {string.Join(", ", more.Split(' ', StringSplitOptions.RemoveEmptyEntries))} (./kestrel help)");
        }
        return -1;
    }
}
