using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// Keeps the system libraries under the window from writing to the terminal on their own: the host's log says
/// what matters ("no sound device: ..."), once, in its own words.
/// </summary>
static unsafe partial class NativeQuiet
{
    static bool s_done;

    /// <summary>Called before the window and the sound device open, so the libraries see it from their first call.</summary>
    public static void Apply()
    {
        if (s_done) return;
        s_done = true;
        IgnoreInvalidXdgFolders();
        SilenceAlsa();
    }

    // An empty or relative XDG folder must be ignored, as the host's own folders do; Mesa instead tries to make a
    // shader cache at "" and says so. .NET keeps its own copy of the environment, so the native one is mended too.
    static void IgnoreInvalidXdgFolders()
    {
        foreach (var name in new[] { "XDG_CACHE_HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (value == null || Path.IsPathRooted(value)) continue;
            Environment.SetEnvironmentVariable(name, null);
            UnsetEnv(name);
        }
    }

    // ALSA prints a dozen "ALSA lib ..." lines for a machine with no sound card unless its error handler is replaced.
    static void SilenceAlsa()
    {
        try
        {
            // A failure leaves ALSA's own handler, which only prints.
            _ = AlsaSetErrorHandler(&IgnoreAlsaError);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    // ALSA's handler is variadic; the fixed arguments arrive the same way and the rest is never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int AlsaSetErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
