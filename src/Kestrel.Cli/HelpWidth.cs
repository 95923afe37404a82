using System.Globalization;
using Spectre.Console;

namespace Kestrel.Cli;

/// <summary>The width that help and tables wrap at.</summary>
static class HelpWidth
{
    /// <summary>
    /// A terminal gives its width itself; through a pipe Spectre assumes 80 columns, so a width that the caller
    /// exported in COLUMNS is taken instead.
    /// </summary>
    public static void FollowColumns()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("COLUMNS"), NumberStyles.None, CultureInfo.InvariantCulture, out int columns) && columns >= 20)
            AnsiConsole.Profile.Width = columns;
    }
}
