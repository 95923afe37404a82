using System.Runtime.InteropServices;

namespace Kestrel.Tests.Shared;

/// <summary>
/// Sets a variable for native code too. .NET keeps its own copy of the environment, so a window
/// library that reads DISPLAY with getenv never sees Environment.SetEnvironmentVariable.
/// </summary>
public static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (value == null) UnsetEnv(name);
        else SetEnv(name, value, 1);
    }
}
