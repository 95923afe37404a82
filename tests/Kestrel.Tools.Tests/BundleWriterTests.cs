/*
 * Checks that a bundle's bytes depend on its entries alone, by writing the same two entries in
 * both orders more than a second apart and comparing SHA-256 hashes.
 */
using System.Security.Cryptography;
using System.Text;
using Kestrel.Engine;

namespace Kestrel.Tools.Tests;

public sealed class BundleWriterTests
{
    [Fact]
    public void The_same_assets_in_any_order_give_the_same_bytes()
    {
        // A's name sorts after B's, so one of the two calls below passes the entries out of name
        // order.
        BundleEntry A = new("b/two.txt", Encoding.UTF8.GetBytes("two")), B = new("a/one.bytes", new byte[] { 1, 2, 3 });
        static byte[] Bytes(params BundleEntry[] entries)
        {
            using var m = new MemoryStream();
            AssetBundleWriter.Write(m, entries);
            return m.ToArray();
        }
        var first = Bytes(A, B);
        Thread.Sleep(1100); // entry times must not follow the clock
        Assert.Equal(SHA256.HashData(first), SHA256.HashData(Bytes(B, A)));
    }
}
