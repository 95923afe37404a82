using Kestrel;
using Kestrel.Engine;

namespace KZTools;

public enum LogColor { BLACK = 0, RED = 1, GREEN = 2, BLUE = 3, YELLOW = 4, PURPLE = 5 }

/// <summary>Logging and file facts for the asset tools and the resource check.</summary>
public static class KUtilityHelperZ
{
    public static void LogError(string message) => Debug.LogError(message);

    public static void LogWarning(string message) => Debug.LogWarning(message);

    /// <summary>Information; the colour only ever was a console tint.</summary>
    public static void Log(string message, LogColor color = LogColor.BLACK) => Debug.Log(message);

    /// <summary>MD5 of the file's bytes as 32 lower-case hexadecimal digits.</summary>
    public static string CalcMD5(string path)
    {
        try
        {
            return Util.md5file(path);
        }
        catch (IOException e)
        {
            throw new IOException("GetMD5HashFromFile() fail,error:" + (e.InnerException ?? e).Message, e);
        }
    }

    public static long GetFileSize(string path) => Util.filesize(path);
}
