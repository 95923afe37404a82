/*
 * Builds sound data for tests without stored sample files. Wav and Mp3 lay out the bytes directly
 * in one array, while Ogg passes a finished WAV through the external oggenc program by way of a
 * temporary folder. Wav's optional arguments vary the header, so that a reader can be tried on
 * other layouts.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Kestrel.Engine.Tests;

/// <summary>Small sound files made in memory.</summary>
static class TestSounds
{
    /// <summary>A RIFF/WAVE file of a quiet square wave.</summary>
    public static byte[] Wav(int frames, int channels = 1, int rate = 8000, int bits = 16, int format = 1, bool extraChunk = false)
    {
        // A block is one sample for each channel: 16-bit mono gives 2 bytes, so 800 frames take
        // 1600 data bytes in a 1644-byte file.
        int block = channels * bits / 8, data = frames * block;
        var extra = extraChunk ? 8 + 3 + 1 : 0; // an odd-sized chunk with its pad byte
        var b = new byte[44 + extra + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte header.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        // The 12-byte RIFF header and the 24-byte fmt chunk end here.
        int at = 36;
        if (extraChunk)
        {
            "LIST"u8.CopyTo(b.AsSpan(at));
            // The declared size is 3, without the pad byte, so a reader must round up to 4 to find
            // the data chunk at 48.
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at + 4), 3);
            at += extra;
        }
        "data"u8.CopyTo(b.AsSpan(at));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at + 4), data);
        at += 8;
        // Dividing by channels first gives every channel of a frame the same value. The sign flips
        // each 20 frames, a 200 Hz wave at the default rate. Other bit depths keep zero bytes.
        if (bits == 16)
            for (int i = 0; i < frames * channels; i++)
                BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(at + i * 2), (short)((i / channels / 20) % 2 == 0 ? 3000 : -3000));
        return b;
    }

    /// <summary>MPEG-1 layer III frames of silence at 44.1 kHz, 128 kbit/s, stereo: 1152 samples each.</summary>
    public static byte[] Mp3(int frames)
    {
        // The division gives 417.96, cut to 417 whole bytes. The next header must start exactly
        // there, and the bytes after each 4-byte header stay zero.
        const int frameBytes = 417; // 144 * 128000 / 44100
        var b = new byte[frames * frameBytes];
        for (int f = 0; f < frames; f++)
        {
            var h = b.AsSpan(f * frameBytes);
            h[0] = 0xFF; h[1] = 0xFB; h[2] = 0x90; h[3] = 0x04;
        }
        return b;
    }

    /// <summary>The WAV encoded as Ogg Vorbis by oggenc (vorbis-tools, in the kestrel script's packages).</summary>
    public static byte[] Ogg(byte[] wav)
    {
        var dir = Directory.CreateTempSubdirectory("kestrel-ogg-").FullName;
        try
        {
            string input = Path.Combine(dir, "in.wav"), output = Path.Combine(dir, "out.ogg");
            File.WriteAllBytes(input, wav);
            var info = new ProcessStartInfo("oggenc") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-Q", "-o", output, input }) info.ArgumentList.Add(a);
            Process? p;
            try { p = Process.Start(info); }
            catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("oggenc is missing: install vorbis-tools (./kestrel test does)", e); }
            using (p)
            {
                // Reading starts before the wait, because a child that fills the error pipe would
                // block and never exit.
                var err = p!.StandardError.ReadToEndAsync();
                if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("oggenc did not finish"); }
                if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc failed: {err.Result}");
            }
            // Read into memory here, before the finally block deletes the folder.
            return File.ReadAllBytes(output);
        }
        finally { Directory.Delete(dir, true); }
    }
}
