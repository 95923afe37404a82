/*
 * Checks the static GameDefine settings: the country choice, the identity defaults, the MD5 digest
 * and AES text. GameDefine keeps its state in statics and its key setting in an environment
 * variable, so one test could change the next. The constructor therefore resets it before a test,
 * and Dispose deletes the variable and resets again. The key test works in the same order: first
 * the variable, then the reset, then the encryption.
 */
using System.Globalization;
using System.Security.Cryptography;
using Kestrel.Engine;
using Kestrel.Tests.Boot;

namespace Kestrel.Tests.GameUtil;

[Collection("engine")]
public sealed class GameDefineTests : BootHost
{
    /// <summary>
    /// xunit builds a new instance for each test case, so this reset also runs before each row of a
    /// theory.
    /// </summary>
    public GameDefineTests() => GameDefine.ResetForTests();

    public override void Dispose()
    {
        // Null deletes the variable. That comes before the reset so that the key GameDefine holds
        // afterwards does not come from a value the key test left behind.
        Environment.SetEnvironmentVariable(AesKeySetting.EnvironmentName, null);
        GameDefine.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// A known code is stored when the country was empty or isChange is true. In row two "US"
    /// stays, yet the index of "JP" is still returned. Codes that are not found give 0 and store
    /// nothing, and "jp" shows that case matters.
    /// </summary>
    [Theory]
    [InlineData("JP", false, "", 2, "JP", "JP")]
    [InlineData("JP", false, "US", 2, "US", null)]
    [InlineData("JP", true, "US", 2, "JP", "JP")]
    [InlineData("HK", true, "", 3, "HK", "HK")]
    [InlineData("CN", true, "US", 0, "US", null)]
    [InlineData("jp", true, "", 0, "", null)]
    public void SetCountry_finds_the_index_and_stores_the_first_or_a_changed_country(string code, bool isChange, string before, int index, string after, string? stored)
    {
        GameDefine.Country = before;
        Assert.Equal(index, GameDefine.SetCountry(code, isChange));
        Assert.Equal(after, GameDefine.Country);
        // HasKey is asked first so that an absent entry shows up as null and not as a default
        // text.
        Assert.Equal(stored, PlayerPrefs.HasKey("country") ? PlayerPrefs.GetString("country") : null);
    }

    [Fact]
    public void Identity_defaults_and_the_language_table()
    {
        Assert.Equal((901, 2500, 0, 1.0f, 9400, ""), (GameDefine.GameID, GameDefine.ChannelID, GameDefine.SubChannelID, GameDefine.Version, GameDefine.GoogleChannelID, GameDefine.Country));
        Assert.StartsWith("https://", GameDefine.JavaServerAddress, StringComparison.Ordinal);
        Assert.EndsWith("/", GameDefine.JavaServerAddress, StringComparison.Ordinal);
        Assert.Equal(new[] { "EN", "EN", "JP", "TW", "TW" }, GameDefine.LanguageArr);
        Assert.False(GameDefine.IsGoogle);
        // The flag follows the current ChannelID: false at 2500, true once it equals
        // GoogleChannelID, 9400.
        GameDefine.ChannelID = 9400;
        Assert.True(GameDefine.IsGoogle);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, GameDefine.GetUniqueIdentifier());
        var stamp = GameDefine.GetUniqueIdentifierTime().Split('_');
        Assert.InRange(long.Parse(stamp[1], CultureInfo.InvariantCulture), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
    }

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void Md5_is_32_upper_case_hex_digits_of_the_utf8_bytes(string text, string expected) => Assert.Equal(expected, GameDefine.GetMd5_32(text));

    // Cipher texts made with openssl enc -aes-256-ecb (PKCS#7) under the default key.
    [Theory]
    [InlineData("0123456789abcdef", "6LlIsHhRIvOZ4UZn4YZcKjmi1tbb0osbj7AMrrcRA6a=")]
    [InlineData("存档{\"gold\":5}", "Auijmrvpe9NeJD57EaTa9lno8evh7rzml0CSexdBR3s=")]
    public void Aes_text_matches_aes_256_ecb_pkcs7_in_base64(string plain, string cipher)
    {
        Assert.Equal(AesKeySetting.Default, GameDefine.keySecret);
        Assert.Equal(cipher, GameDefine.AesEncrypt(plain));
        // Both plain texts are 16 bytes in UTF-8, so PKCS#7 adds a whole block of padding: 32
        // bytes, or 44 base64 characters. In ECB that equal padding block encrypts equally, which
        // is why both cipher texts end alike.
        Assert.Equal(44, cipher.Length);
        Assert.Equal(plain, GameDefine.AesDecrypt(cipher));
    }

    [Fact]
    public void Aes_edges_empty_plain_text_and_bad_cipher_text()
    {
        Assert.Null(GameDefine.AesEncrypt(""));
        Assert.Null(GameDefine.AesEncrypt(null));
        Assert.Null(GameDefine.AesDecrypt(""));
        // Text that is not base64 comes back unchanged, while base64 that decodes to a broken
        // block throws.
        Assert.Equal("not base64 at all!", GameDefine.AesDecrypt("not base64 at all!"));
        // Base64 of 5 bytes: not a whole block.
        Assert.ThrowsAny<CryptographicException>(() => GameDefine.AesDecrypt("AAECAwQ="));
    }

    [Fact]
    public void The_key_comes_from_the_setting_and_only_that_key_reads_the_text()
    {
        Environment.SetEnvironmentVariable(AesKeySetting.EnvironmentName, "abcdefghijklmnopqrstuvwxyzabcdef");
        GameDefine.ResetForTests();
        Assert.Equal("0GgXz6odjplxtfSfG2/8ug==", GameDefine.AesEncrypt("hello"));
        Environment.SetEnvironmentVariable(AesKeySetting.EnvironmentName, null);
        GameDefine.ResetForTests();
        Assert.Equal(AesKeySetting.Default, GameDefine.keySecret);
        // Another key garbles the padding of this text, so the read ends in an exception. The
        // check depends on this pair of keys, as garbled padding can look valid by chance.
        Assert.ThrowsAny<CryptographicException>(() => GameDefine.AesDecrypt("0GgXz6odjplxtfSfG2/8ug=="));
    }
}
