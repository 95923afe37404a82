namespace Kestrel;

/// <summary>
/// The engine's bridge to Java classes by name, as on Android: static fields, static methods and
/// instance methods. A failure on the Java side comes back as a <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    object? GetStatic(string className, string field);

    object? CallStatic(string className, string method, params object?[] args);

    object? Call(object instance, string method, params object?[] args);
}

/// <summary>A failure raised on the Java side of the bridge; the message is Java's.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}

/// <summary>The bridge the host uses: the desktop stand-in unless an Android build or a test installs another.</summary>
public static class JavaBridge
{
    public static IJavaBridge Current { get; set; } = new DesktopJavaBridge();
}
