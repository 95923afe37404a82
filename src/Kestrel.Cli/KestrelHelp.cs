using Kestrel.Tools.Serve;
using Spectre.Console;
using Spectre.Console.Cli;
using Spectre.Console.Cli.Help;
using Spectre.Console.Rendering;

namespace Kestrel.Cli;

/// <summary>
/// Spectre's help, with a section of its own for a command whose option needs more than a table cell: the rules
/// of serve's --faults are wrapped at the full width rather than squeezed into the option column.
/// </summary>
sealed class KestrelHelp(ICommandAppSettings settings) : HelpProvider(settings)
{
    public override IEnumerable<IRenderable> GetFooter(ICommandModel model, ICommandInfo? command)
    {
        foreach (var r in base.GetFooter(model, command)) yield return r;
        if (command?.Name != "serve") yield break;
        yield return new Markup(Environment.NewLine + "[yellow]FAULTS:[/]" + Environment.NewLine);
        foreach (var paragraph in FaultPlan.Syntax.Split('\n'))
            yield return new Padder(new Text(paragraph), new Padding(4, 0, 0, 0));
    }
}
