/*
 * Checks the digest and size helpers on a temporary three-byte file, then asks for the digest
 * again once the file is deleted.
 */
using KZTools;

namespace Kestrel.Tests.Assets;

public sealed class KUtilityHelperZTests
{
    [Fact]
    public void File_digests_and_sizes_and_a_missing_file_raises_with_the_digest_message()
    {
        var path = Path.Combine(Path.GetTempPath(), "kestrel-kuz-" + Guid.NewGuid().ToString("N"));
        // Written as UTF-8 without a byte order mark, so the file holds exactly three bytes; a
        // mark would change both size and digest.
        File.WriteAllText(path, "abc");
        try
        {
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", KUtilityHelperZ.CalcMD5(path));
            Assert.Equal(3L, KUtilityHelperZ.GetFileSize(path));
        }
        finally { File.Delete(path); }
        var e = Assert.ThrowsAny<Exception>(() => KUtilityHelperZ.CalcMD5(path));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("md5file", e.Message, StringComparison.Ordinal);
    }
}
