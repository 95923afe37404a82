using Spectre.Console.Cli;

namespace Kestrel.Cli;

/// <summary>`kestrel pack GAME_DIR --out DIR --version a.b.c.d`.</summary>
public sealed class PackCommand : Command<PackCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        Console.Error.WriteLine("pack: not built yet");
        return 1;
    }
}
