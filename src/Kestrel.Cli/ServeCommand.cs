/*
 * Serves a folder over HTTP until a signal or the caller's token stops it, with an optional game
 * server beside it. Validate turns down bad ports, a missing folder and a malformed fault text, so
 * Execute goes straight to starting the HTTP server, then the game server, whose address it hands
 * to the first. It then blocks its thread until told to stop and closes the two in reverse order.
 * A server that cannot start gives status 1.
 */
using System.ComponentModel;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrel.Tools.GameServer;
using Kestrel.Tools.Serve;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Kestrel.Cli;

/// <summary>`kestrel serve DIR`: the static version and hot-update server, with optional faults.</summary>
public sealed class ServeCommand : Command<ServeCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<DIR>")]
        [Description("The folder to serve (a packed hot-update tree, e.g. OUT/www).")]
        public string Dir { get; init; } = "";

        /// <summary>
        /// The default stands twice, in the attribute for the parser and in the initializer for
        /// settings built in code; change both together.
        /// </summary>
        [CommandOption("--port <P>")]
        [Description("Port on 127.0.0.1; 0 takes a free one.")]
        [DefaultValue(8080)]
        public int Port { get; init; } = 8080;

        [CommandOption("--faults <SPEC>")]
        [Description("Faults to inject, for tests; the rules are under FAULTS below.")]
        public string? Faults { get; init; }

        /// <summary>
        /// Null means no game server at all, which 0 could not express because it asks for a free
        /// port.
        /// </summary>
        [CommandOption("--game-port <P>")]
        [Description("Also run the sample game server on 127.0.0.1 at this port; 0 takes a free one.")]
        public int? GamePort { get; init; }

        public override ValidationResult Validate()
        {
            if (Port is < 0 or > 65535) return ValidationResult.Error("--port must be from 0 to 65535");
            // A null GamePort matches neither range, so leaving the option out passes.
            if (GamePort is < 0 or > 65535) return ValidationResult.Error("--game-port must be from 0 to 65535");
            if (!Directory.Exists(Dir)) return ValidationResult.Error($"no folder at {Dir}");
            return FaultPlan.TryParse(Faults, out _, out string error) ? ValidationResult.Success() : ValidationResult.Error("--faults: " + error);
        }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        // Takes signals over from the start: a Ctrl+C while the servers start cancels Stopping, so
        // the wait below returns at once and both still close in order.
        using var signals = new ShutdownSignals();
        // Validate has parsed the same text already.
        _ = FaultPlan.TryParse(settings.Faults, out FaultPlan faults, out _);
        StaticServer server;
        try
        {
            // The interpolated markup call escapes the inserted line, so square brackets in it are
            // printed and not read as styling.
            server = StaticServer.StartAsync(settings.Dir, settings.Port, faults, line => AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"[grey]{line}[/]")).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"[red]serve failed:[/] {e.Message}; pick another --port, or 0 for a free one");
            return 1;
        }
        AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"serving {Path.GetFullPath(settings.Dir)} at [green]{server.BaseUrl}/[/] (Ctrl+C stops)");
        using var game = settings.GamePort is int gamePort ? new GameServer() : null;
        if (game != null)
        {
            try
            {
                var at = game.Start(IPAddress.Loopback, settings.GamePort!.Value);
                // Set only after Start has returned, since with --game-port 0 the port is not
                // known before.
                server.GameServerAddress = at.ToString();
                AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"game server at [green]{at}[/]");
            }
            catch (SocketException e)
            {
                AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"[red]game server failed:[/] {e.Message}; pick another --game-port, or 0 for a free one");
                // The HTTP server is not in a using, so this early return must close it itself;
                // the game server is disposed by its own.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                return 1;
            }
        }
        if (faults.Rules.Count > 0) AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"faults: {settings.Faults}");
        using (var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, signals.Stopping))
            stop.Token.WaitHandle.WaitOne();
        game?.Stop();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // OnSignal records the status before it cancels Stopping, so it is set by the time the
        // wait ends: 130 for Ctrl+C, 143 for SIGTERM. The 0 remains only when the caller's token
        // ended the wait.
        return signals.Status(0);
    }
}
