using Spectre.Console.Cli;

namespace Kestrel.Cli;

/// <summary>
/// `run` with a plain, valid command line starts without building the command-line app, whose set-up costs the
/// window's start a large share of its time. Anything else (help, an unknown or repeated option, a value that
/// looks like an option, a failed check) returns null and goes through the full parser, so its errors and help
/// stay exactly the parser's.
/// </summary>
static class RunFastPath
{
    static readonly string[] s_flags = ["--headless", "--no-server", "--watch"];
    static readonly string[] s_values = ["--frames", "--data", "--package", "--server", "--game", "--sdk-message"];

    /// <summary>The settings of a `run` command line the full parser would accept alike; null for any other.</summary>
    public static RunCommand.Settings? Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] != "run") return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var sdkMessages = new List<string>();
        for (int i = 1; i < args.Count; i++)
        {
            string arg = args[i], name = arg;
            string? value = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0) (name, value) = (arg[..eq], arg[(eq + 1)..]);
            if (Array.IndexOf(s_flags, name) >= 0)
            {
                if (value != null || !seen.Add(name)) return null;
                continue;
            }
            if (Array.IndexOf(s_values, name) < 0) return null;
            if (value == null)
            {
                if (++i == args.Count) return null;
                value = args[i];
            }
            if (value.Length == 0 || value[0] == '-') return null;
            if (name == "--sdk-message") sdkMessages.Add(value);
            else if (!values.TryAdd(name, value)) return null;
        }
        int frames = 0;
        if (values.TryGetValue("--frames", out var text) && (!text.All(char.IsAsciiDigit) || !int.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out frames)))
            return null;
        var settings = new RunCommand.Settings
        {
            Headless = seen.Contains("--headless"),
            NoServer = seen.Contains("--no-server"),
            Watch = seen.Contains("--watch"),
            Frames = frames,
            Data = values.GetValueOrDefault("--data"),
            Package = values.GetValueOrDefault("--package"),
            Server = values.GetValueOrDefault("--server"),
            Game = values.GetValueOrDefault("--game"),
            SdkMessages = [.. sdkMessages],
        };
        return settings.Validate().Successful ? settings : null;
    }

    public static int Run(RunCommand.Settings settings, IReadOnlyList<string> args, Func<int> showCommands)
    {
        try
        {
            var context = new CommandContext(args, new NoRemaining(), "run", null);
            return new RunCommand().Execute(context, settings, CancellationToken.None);
        }
        catch (Exception e)
        {
            return CliErrors.Handle(e, showCommands);
        }
    }

    sealed class NoRemaining : IRemainingArguments
    {
        public ILookup<string, string?> Parsed { get; } = Array.Empty<string>().ToLookup(s => s, s => (string?)s, StringComparer.Ordinal);
        public IReadOnlyList<string> Raw { get; } = [];
    }
}
