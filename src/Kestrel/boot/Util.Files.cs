using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Kestrel;

public static partial class Util
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    // Large reads: the check hashes every installed file at each start, and 4 KB reads cost it a tenth more.
    const int DigestChunk = 81920;

    /// <summary>MD5 of the file's bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5file(string file)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(DigestChunk);
        try
        {
            using var handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(handle, buffer, offset)) > 0)
            {
                md5.AppendData(buffer, 0, read);
                offset += read;
            }
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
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
