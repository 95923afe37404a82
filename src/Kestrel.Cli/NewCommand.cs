/*
 * Copies the template embedded in this assembly as resources into a new or empty folder, one file
 * per resource whose name starts with the prefix. The target is checked before anything is
 * written, so a refusal with exit code 1 leaves the disk untouched.
 */
using System.ComponentModel;
using Spectre.Console.Cli;

namespace Kestrel.Cli;

/// <summary>`kestrel new DIR`: writes a small game folder that `kestrel run --game DIR` boots as it is.</summary>
public sealed class NewCommand : Command<NewCommand.Settings>
{
    const string Prefix = "Template/";

    public sealed class Settings : CommandSettings
    {
        [CommandArgument(0, "<DIR>")]
        [Description("The folder to create; it must not exist or be empty.")]
        public string Dir { get; init; } = "";
    }

    public override int Execute(CommandContext context, Settings settings, CancellationToken cancellationToken)
    {
        var dir = Path.GetFullPath(settings.Dir);
        // An existing file at the path is refused as well as a folder with any entry in it; an
        // empty folder is accepted.
        if (File.Exists(dir) || (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any()))
        {
            Console.Error.WriteLine($"new failed: {dir} already exists and is not empty; name a new or empty folder");
            return 1;
        }
        var assembly = typeof(NewCommand).Assembly;
        foreach (var name in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            // Resource names keep the template's folders; on Windows builds they come with backslashes.
            var target = Path.Combine(dir, name[Prefix.Length..].Replace('\\', '/'));
            // The template's folders exist only as parts of resource names, so each file's parent
            // is created first; this also creates the target folder itself, and does nothing when
            // it exists.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var from = assembly.GetManifestResourceStream(name)!;
            using var to = File.Create(target);
            from.CopyTo(to);
        }
        Console.WriteLine($"created {dir}; run it with: ./kestrel run --game {settings.Dir}");
        return 0;
    }
}
