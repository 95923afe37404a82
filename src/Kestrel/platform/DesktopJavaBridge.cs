using System.Text;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The desktop's Java side: it logs every call with its class, method and arguments and answers as a
/// device whose SDK never responds: static fields read null, "getInstance" gives a stand-in object,
/// and instance methods return nothing.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    /// <summary>What "getInstance" hands back on the desktop.</summary>
    public sealed record StandIn(string ClassName)
    {
        public override string ToString() => ClassName + "@desktop";
    }

    public object? GetStatic(string className, string field)
    {
        Debug.Log($"java: {className}.{field} (desktop: null)");
        return null;
    }

    public object? CallStatic(string className, string method, params object?[] args)
    {
        Debug.Log($"java: {className}.{method}({Format(args)})");
        return method == "getInstance" ? new StandIn(className) : null;
    }

    public object? Call(object instance, string method, params object?[] args)
    {
        var className = instance is StandIn s ? s.ClassName : instance?.GetType().Name ?? "null";
        Debug.Log($"java: {className}#{method}({Format(args)})");
        return null;
    }

    static string Format(object?[]? args)
    {
        if (args == null || args.Length == 0) return "";
        var sb = new StringBuilder();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(args[i] switch { null => "null", string t => "\"" + t + "\"", var o => o.ToString() });
        }
        return sb.ToString();
    }
}
