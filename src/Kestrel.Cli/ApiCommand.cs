/*
 * Builds the reference pages in memory from the assembly that declares AppFacade, then either
 * writes them to a folder or compares them with what is there. Both modes go through the same
 * LuaApiReference.Pages result, so a check right after a write finds no difference. The exit code
 * is 0 after a write or a clean check and 1 when the check finds differences.
 */
using System.Globalization;
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Kestrel.Cli;

/// <summary>`kestrel api`: writes the Lua API reference (docs/api) from the host's bindings, or checks it.</summary>
public sealed class ApiCommand : Command<ApiCommand.Settings>
{
    public sealed class Settings : CommandSettings
    {
        [CommandOption("--out <DIR>")]
        [Description("Folder of the reference (default: docs/api of the repository this command was built in).")]
        public string? Out { get; init; }

        [CommandOption("--check")]
        [Description("Write nothing; exit 1 and name the files when the folder differs from what would be written.")]
        public bool Check { get; init; }
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        var pages = LuaApiReference.Pages(typeof(AppFacade).Assembly);
        var dir = Path.GetFullPath(settings.Out ?? DefaultFolder());
        if (settings.Check)
        {
            // Each entry is a file name, marked when the page is missing or left over; a changed
            // page appears as its bare name. Line endings are normalised before comparing, so a
            // CRLF checkout still counts as up to date.
            var differ = LuaApiReference.Differences(dir, pages);
            if (differ.Count == 0)
            {
                AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"{dir} is up to date ({pages.Count} pages)");
                return 0;
            }
            AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"[red]{dir} differs from the bindings[/]: {string.Join(", ", differ)}");
            AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"run {LuaApiReference.RefreshCommand} to refresh it");
            return 1;
        }
        LuaApiReference.Write(dir, pages);
        AnsiConsole.MarkupLineInterpolated(CultureInfo.InvariantCulture, $"wrote {pages.Count} pages of the Lua API reference to {dir}");
        return 0;
    }

    /// <summary>docs/api of the repository above the command's own files; docs/api of the current folder elsewhere.</summary>
    static string DefaultFolder()
    {
        // Climbs from the executable's folder to the file system root, and the nearest folder
        // holding Kestrel.slnx wins. The result therefore doesn't depend on the current directory
        // unless no such folder is found.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kestrel.slnx"))) return Path.Combine(dir.FullName, "docs", "api");
        return Path.Combine("docs", "api");
    }
}
