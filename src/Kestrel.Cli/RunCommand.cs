/*
 * Turns a `run` command line into one engine run and its exit status. Settings.Validate refuses
 * combinations that cannot work together, so Execute and Boot rely on them not occurring. Execute
 * packs and serves a game folder when one is given, then passes its package folder and server URL
 * to Boot, which checks the package and the display, builds the host and runs its loop. Teardown
 * goes inside out: the watcher and the host close as Boot returns, then the local game, then the
 * signal handlers.
 */
using System.ComponentModel;
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Engine.Raylib;
using Kestrel.Tools.Pack;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Kestrel.Cli;

/// <summary>`kestrel run`: boots the host in a window, or headless for a number of frames.</summary>
public sealed class RunCommand : Command<RunCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--headless")]
        [Description("Run without a window.")]
        public bool Headless { get; init; }

        [CommandOption("--frames <N>")]
        [Description("Stop after N frames (0 runs until the window closes or the game quits).")]
        public int Frames { get; init; }

        [CommandOption("--data <DIR>")]
        [Description("The persistent data folder (default: $XDG_DATA_HOME/kestrel/<game>).")]
        public string? Data { get; init; }

        [CommandOption("--package <DIR>")]
        [Description("The package folder to boot from (default: the one shipped with the host).")]
        public string? Package { get; init; }

        [CommandOption("--server <URL>")]
        [Description("The version server's base URL: its ServerConfig.conf is asked for from the first check on.")]
        public string? Server { get; init; }

        [CommandOption("--no-server")]
        [Description("Boot as a first install does: built-in server settings, no update check.")]
        public bool NoServer { get; init; }

        [CommandOption("--game <DIR>")]
        [Description("A game folder (game.json): packed when its sources changed, served on a free loopback port and booted.")]
        public string? Game { get; init; }

        [CommandOption("--watch")]
        [Description("With --game: a saved change in the game folder is packed again and the running game reloads it (logout and second boot).")]
        public bool Watch { get; init; }

        [CommandOption("--demo-update")]
        [Description("Serve the game's second version (its demo-update/ folder laid over it, a changed script and image) to the first version's package: the boot downloads only the files it changes.")]
        public bool DemoUpdate { get; init; }

        /// <summary>
        /// Stays an empty array when the option is absent, so Validate and Boot can enumerate it
        /// without a null check.
        /// </summary>
        [CommandOption("--sdk-message <OBJECT/METHOD/TEXT>")]
        [Description("Deliver a message of the Android SDK to a scene object once it exists (repeatable), e.g. GlobalScripts/_GetCurLang/en-US.")]
        public string[] SdkMessages { get; init; } = [];

        /// <summary>
        /// The first check that fails gives the only message, so the order decides what the user
        /// reads: `--demo-update --watch` without --game reports the missing game, not the clash
        /// with --watch. RunFastPath calls this too and leaves a failing command line to the full
        /// parser, so a new rule here covers both ways in.
        /// </summary>
        public override ValidationResult Validate() =>
            Frames < 0 ? ValidationResult.Error("--frames must be 0 or more")
            : SdkMessages.FirstOrDefault(m => !SdkMessage.TryParse(m, out _)) is { } bad
                ? ValidationResult.Error($"--sdk-message '{bad}' is not OBJECT/METHOD/TEXT")
            : Server != null && !IsHttpUrl(Server)
                ? ValidationResult.Error($"--server '{Server}' is not an http(s) URL")
            : NoServer && (Server != null || Game != null) ? ValidationResult.Error("--no-server cannot go with --server or --game")
            : Watch && Game == null ? ValidationResult.Error("--watch needs --game DIR, the folder it watches")
            : DemoUpdate && (Server != null || Package != null || NoServer)
                ? ValidationResult.Error("--demo-update serves the game's own second version; leave out --server, --package and --no-server")
            : DemoUpdate && Game == null ? ValidationResult.Error("--demo-update needs --game DIR, the game whose demo-update/ folder it serves")
            : DemoUpdate && Watch ? ValidationResult.Error("--demo-update serves a fixed second version; leave out --watch")
            : Watch && Server != null ? ValidationResult.Error("--watch reloads from the game's own server; leave out --server")
            : Game != null && Package != null ? ValidationResult.Error("--game packs its own package; leave out --package")
            : Headless && Frames == 0 ? ValidationResult.Error("--headless needs --frames N, or it would never stop")
            : ValidationResult.Success();
    }

    static bool IsHttpUrl(string text) => Uri.TryCreate(text, UriKind.Absolute, out var u) && u.Scheme is "http" or "https";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The started game is disposed in the finally below, which the analyzer does not follow through the awaited start.")]
    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // Until the host runs, a signal ends the process at once: packing and starting have nothing to shut down.
        using var signals = new ShutdownSignals(takeOver: false);
        // Stays null without --game, and also when packing throws, so the finally block has to
        // allow for it.
        LocalGame? local = null;
        try
        {
            var server = settings.Server;
            var packageDir = settings.Package;
            if (settings.Game != null)
            {
                var hostPackage = Path.Combine(AppContext.BaseDirectory, "package");
                // The cache is kept per game name, so folders for which NameOf gives the same name
                // share it.
                var cache = Path.Combine(DataFolders.DefaultCachePath(), "pack", LocalGame.NameOf(settings.Game));
                try
                {
                    // Execute is synchronous, so it blocks here. GetResult rethrows the
                    // PackException itself, where Wait or Result would wrap it in an
                    // AggregateException that the catch below would miss.
                    local = LocalGame.StartAsync(settings.Game, cache, hostPackage, Console.WriteLine, settings.DemoUpdate).GetAwaiter().GetResult();
                }
                catch (PackException e)
                {
                    Console.Error.WriteLine($"the game in {settings.Game} could not be packed: {e.Message}");
                    return 1;
                }
                // Validate refuses --package together with --game, so no choice of the user's is
                // overwritten here.
                packageDir = local.PackageDir;
                // An explicit --server wins over the game's own: the package then comes from the
                // local game, but the version server is the given one.
                server ??= local.ServerUrl;
            }
            // A signal's status replaces Boot's: after Ctrl+C the command returns 130 (128 + 2)
            // even if the loop ended with 0. The game is passed on only with --watch, and a null
            // there means no watcher is made.
            return signals.Status(Boot(settings, packageDir, server, signals, settings.Watch ? local : null));
        }
        finally
        {
            // Runs after Boot has disposed the host, so the local server outlasts everything that
            // may still ask it for files. It blocks until the game has closed.
            local?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Returns 1 when the package folder is missing or the boot does not start, 2 when there is no
    /// display, and otherwise what the host's loop returns.
    /// </summary>
    static int Boot(Settings settings, string? packageDir, string? server, ShutdownSignals signals, LocalGame? watched)
    {
        // A relative --package is taken from the current folder, while the default lies beside the
        // executable, wherever the command is started.
        var package = Path.GetFullPath(packageDir ?? Path.Combine(AppContext.BaseDirectory, "package"));
        if (!Directory.Exists(package))
        {
            AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"[red]no package folder at {package}[/]; pass --package DIR or rebuild the host");
            return 1;
        }
        // Checked before a host exists, so a missing display ends the run with nothing to close.
        // The exception is built only for its message, which keeps this text the same as that of
        // the catch at the end. Headless runs skip the check.
        if (!settings.Headless && !DisplayCheck.TryFindDisplay(out var reason))
        {
            Console.Error.WriteLine(new NoDisplayException(reason).Message);
            return 2;
        }

        var options = new EngineOptions
        {
            PersistentDataPath = Path.GetFullPath(settings.Data ?? DataFolders.DefaultPersistentPath(settings.Game != null ? LocalGame.NameOf(settings.Game) : AppConst.GameName)),
            PackagePath = package,
            Clock = new RealClock(),
            LogConsole = Console.Out,
        };
        using EngineHost host = settings.Headless ? new EngineHost(options) : new RaylibHost(options, "Kestrel");
        // A signal ends the run the way the close button does: the loop stops at its next frame and everything closes in order.
        signals.Attach(() => host.Post(host.Quit));
        host.Log.Info($"persistent folder: {options.PersistentDataPath}");
        // VersionServer is null when neither --server nor --game supplied a URL. Validate has
        // already parsed each SDK message, so the `default` branch only satisfies the compiler.
        var boot = new BootOptions
        {
            VersionServer = server,
            SdkMessages = [.. settings.SdkMessages.Select(m => SdkMessage.TryParse(m, out var parsed) ? parsed : default)],
        };
        // Returning here still disposes the host, and Execute then closes the local game.
        if (!HostBoot.Start(host, boot)) return 1;
        // The script machine is made while the window opens.
        if (!settings.Headless) LuaManager.PrepareState();
        // The watcher's lines go through the host's log on its own thread, as every other line of the run does.
        using var watcher = watched == null ? null : new GameWatcher(watched,
            line => host.Post(() => host.Log.Info(line)), line => host.Post(() => host.Log.Error(line)), () => host.Post(GameManager.ReloadGame));
        // The watcher is declared after the host and so is disposed before it, which matters
        // because its callbacks post to the host. The display is guarded again here because the
        // earlier check closed its connection on return, so its answer may be out of date by now.
        try
        {
            return host.Run(settings.Frames);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
