using Spectre.Console.Cli;

namespace Kestrel.Cli;

/// <summary>`kestrel serve DIR`.</summary>
public sealed class ServeCommand : Command<ServeCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        Console.Error.WriteLine("serve: not built yet");
        return 1;
    }
}
