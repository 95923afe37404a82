using Kestrel;
using Kestrel.Lua;
using System.Security.Cryptography;
using System.Text;

public static partial class GameDefine
{
    /// <summary>The AES-256 key text (its UTF-8 bytes are the key). Data encrypted under one value reads only under the same value.</summary>
    [LuaHide]
    public static string keySecret;

    /// <summary>MD5 of the UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string GetMd5_32(string str) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(str ?? "")));

    /// <summary>Base64 of AES-256-ECB with PKCS#7 padding over the UTF-8 bytes; null for a null or empty text.</summary>
    public static string? AesEncrypt(string? str)
    {
        if (string.IsNullOrEmpty(str)) return null;
        using var aes = CreateAes();
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
    }

    /// <summary>
    /// The decrypted text; text that is not Base64 comes back unchanged (plain values stored before
    /// encryption still read). Base64 that does not decrypt throws a <see cref="CryptographicException"/>.
    /// </summary>
    public static string? AesDecrypt(string? str)
    {
        if (string.IsNullOrEmpty(str)) return null;
        var buffer = new byte[str.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(str, buffer, out int length)) return str;
        using var aes = CreateAes();
        return Encoding.UTF8.GetString(aes.DecryptEcb(buffer.AsSpan(0, length), PaddingMode.PKCS7));
    }

    static Aes CreateAes()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(keySecret);
        return aes;
    }
}
