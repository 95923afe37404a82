/*
 * XORs bytes with a one-byte key, so a second pass restores them.
 */
namespace Kestrel;

static class ScrambledBytes
{
    public static void Xor(ReadOnlySpan<byte> from, byte key, Span<byte> into)
    {
        for (int i = 0; i < from.Length; i++) into[i] = (byte)(from[i] ^ key);
    }
}
