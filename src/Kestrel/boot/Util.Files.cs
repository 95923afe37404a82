using System.Security.Cryptography;
using System.Text;

namespace Kestrel;

public static partial class Util
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>MD5 of the file's bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    public static long filesize(string file)
    {
        try
        {
            return new FileInfo(file).Length;
        }
        catch (Exception e)
        {
            throw new IOException(e.Message, e);
        }
    }

    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>A byte count as "nMB", "nKB" or "nB", fractions cut off.</summary>
    public static string CountSizeString(long size)
    {
        if (size > 1048576) return (size >> 20) + "MB";
        if (size > 1024) return (size >> 10) + "KB";
        return size + "B";
    }
}
