/*
 * Turns a command class name held as text into a factory for it, so StartUpCommand can register
 * the handlers named in AppConst; the match is case-sensitive and an unlisted name throws.
 */
namespace Kestrel;

/// <summary>Command classes that are registered by their class name.</summary>
public static class CommandClasses
{
    static readonly Dictionary<string, Func<object>> s_byName = new(StringComparer.Ordinal)
    {
        [nameof(EXPSocketCommand)] = static () => new EXPSocketCommand(),
        [nameof(EXPNetStateCommand)] = static () => new EXPNetStateCommand(),
    };

    public static Func<object> Find(string className) =>
        s_byName.TryGetValue(className, out var make) ? make : throw new KeyNotFoundException($"no command class named '{className}'");
}
