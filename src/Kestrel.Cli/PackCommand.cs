/*
 * Turns the command line into PackOptions, runs Packer.Pack under a progress bar and prints a
 * summary. Settings.Validate has to pass before Execute runs, which is why Out and Version are
 * used there without null checks. A PackException becomes a message on standard error and exit
 * code 1; other exceptions leave Execute and reach the application's own handling.
 */
using System.ComponentModel;
using Kestrel.Tools.Pack;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Kestrel.Cli;

/// <summary>`kestrel pack GAME_DIR --out DIR --version a.b.c.d`: builds OUT/package and OUT/www from a game folder.</summary>
public sealed class PackCommand : Command<PackCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<GAME_DIR>")]
        [Description("The game folder, holding game.json.")]
        public string GameDir { get; init; } = "";

        [CommandOption("--out <DIR>", isRequired: true)]
        [Description("Where package/ and www/ are written (both are replaced only by a pack that succeeds).")]
        public string? Out { get; init; }

        [CommandOption("--version <VERSION>", isRequired: true)]
        [Description("The resource version, a.b.c.d.")]
        public string? Version { get; init; }

        [CommandOption("--url <URL>")]
        [Description("The hot-update base in ServerConfig.conf (default {origin}, filled in by kestrel serve).")]
        public string? Url { get; init; }

        [CommandOption("--lang <LANG>")]
        [Description("The language folder of the hot-update tree (default CN).")]
        public string? Lang { get; init; }

        /// <summary>
        /// Rejects empty values too, such as --out "", which the required-option check alone does
        /// not cover. Only presence is tested here, not the a.b.c.d form of the version.
        /// </summary>
        public override ValidationResult Validate() =>
            string.IsNullOrEmpty(Out) ? ValidationResult.Error("--out DIR is required")
            : string.IsNullOrEmpty(Version) ? ValidationResult.Error("--version a.b.c.d is required")
            : ValidationResult.Success();
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // The host package is looked up beside the executable, not in the current directory; when
        // that folder is absent, BasePackage is null and the pack runs without a base.
        var hostPackage = Path.Combine(AppContext.BaseDirectory, "package");
        var options = new PackOptions
        {
            GameDir = settings.GameDir,
            OutDir = settings.Out!,
            Version = settings.Version!,
            Url = settings.Url ?? "{origin}",
            Lang = settings.Lang ?? "CN",
            BasePackage = Directory.Exists(hostPackage) ? hostPackage : null,
        };
        try
        {
            PackResult? result = null;
            // Start runs the callback to its end before returning, so result is set by the time
            // the summary reads it; an exception from Packer.Pack passes through to the catch
            // below.
            AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask("packing", maxValue: 1);
                    result = Packer.Pack(options, p =>
                    {
                        task.MaxValue = p.Total;
                        // The bar never moves backwards: if a report of 7 done is followed by one
                        // of 5, the value stays 7. The total is set first because the task begins
                        // with a maximum of only 1.
                        task.Value = Math.Max(task.Value, p.Done);
                    });
                    // Fills the bar even when the last report fell short of the total or no report
                    // came.
                    task.Value = task.MaxValue;
                });
            Console.WriteLine($"packed version {options.Version}: {result!.Files.Count} listed files in {result.PackageDir} and {result.WwwDir}");
            return 0;
        }
        catch (PackException e)
        {
            Console.Error.WriteLine("pack failed: " + e.Message);
            Console.Error.WriteLine("nothing in the output folder was changed; fix what is named above and pack again");
            return 1;
        }
    }
}
