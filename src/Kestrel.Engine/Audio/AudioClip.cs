using System.Buffers.Binary;

namespace Kestrel.Engine;

/// <summary>
/// Encoded sound data with its length, channels and sample rate. The header is read on load, so
/// the length is known without a sound device; the backend decodes the bytes when it plays them.
/// </summary>
public sealed class AudioClip
{
    public static readonly IReadOnlyList<string> Extensions = [".wav", ".ogg", ".mp3"];

    readonly byte[] m_encoded;

    AudioClip(string name, string extension, byte[] encoded, long samples, int channels, int frequency)
    {
        Name = name;
        Extension = extension;
        m_encoded = encoded;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; set; }

    /// <summary>".wav", ".ogg" or ".mp3", lower case.</summary>
    public string Extension { get; }

    /// <summary>Sample frames (one per channel set).</summary>
    public long Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>The file's bytes as loaded; the backend decodes them.</summary>
    public ReadOnlySpan<byte> EncodedData => m_encoded;

    internal byte[] EncodedArray => m_encoded;

    /// <summary>The backend's decoded copy; null until the backend first plays the clip.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Reads a clip from a file's bytes; the file name gives the format and the clip's name. Null (and one log line) when it is not a readable clip.</summary>
    public static AudioClip? Load(byte[] encoded, string fileName, EngineLog? log = null)
    {
        log ??= EngineHost.Current?.Log;
        var extension = Path.GetExtension(fileName).ToLowerInvariant();
        var name = Path.GetFileNameWithoutExtension(fileName);
        if (encoded == null || encoded.Length == 0)
        {
            log?.Warning($"audio clip '{fileName}': no data");
            return null;
        }
        string? problem;
        long samples = 0;
        int channels = 0, frequency = 0;
        try
        {
            problem = extension switch
            {
                ".wav" => ReadWav(encoded, out samples, out channels, out frequency),
                ".ogg" => ReadOgg(encoded, out samples, out channels, out frequency),
                ".mp3" => ReadMp3(encoded, out samples, out channels, out frequency),
                _ => $"'{extension}' is not an audio format (expected .wav, .ogg or .mp3)",
            };
        }
        catch (Exception e)
        {
            // The decoders report unreadable data with plain exceptions of several kinds.
            problem = e.Message;
        }
        if (problem == null && (channels <= 0 || frequency <= 0 || samples < 0)) problem = $"bad format ({channels} channels at {frequency} Hz)";
        if (problem != null)
        {
            log?.Warning($"audio clip '{fileName}' not loaded: {problem}");
            return null;
        }
        return new AudioClip(name, extension, encoded, samples, channels, frequency);
    }

    /// <summary>Reads a clip file; null (and one log line) when it is missing or unreadable.</summary>
    public static AudioClip? LoadFile(string path, EngineLog? log = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            (log ?? EngineHost.Current?.Log)?.Warning($"audio clip '{path}' not loaded: {e.Message}");
            return null;
        }
        return Load(bytes, Path.GetFileName(path), log);
    }

    /// <summary>A built-in clip from the package's Resources folder by name without extension; null (and one log line) when there is none.</summary>
    public static AudioClip? FromResources(string name)
    {
        var path = Resources.Find(name, Extensions);
        if (path == null)
        {
            EngineHost.Current?.Log.Warning($"audio clip '{name}' not found in {Resources.Folder}");
            return null;
        }
        return LoadFile(path);
    }

    static string? ReadWav(ReadOnlySpan<byte> b, out long samples, out int channels, out int frequency)
    {
        samples = channels = frequency = 0;
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return "not a RIFF/WAVE file";
        int blockAlign = 0, bits = 0, format = 0;
        long dataBytes = -1;
        int at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(at + 4, 4));
            int body = at + 8;
            long available = b.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16) return "the format chunk is too short";
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Streaming writers leave the size open; what is there is what plays.
                dataBytes = Math.Min(size, available);
                break;
            }
            at = (int)Math.Min(b.Length, body + size + (size & 1));
        }
        if (blockAlign == 0) return "no format chunk";
        if (format is not (1 or 3 or 0xFFFE)) return $"sample format {format} is not PCM or float";
        if (bits is not (8 or 16 or 24 or 32) || blockAlign != channels * (bits / 8)) return $"{bits}-bit samples in {blockAlign}-byte frames do not match {channels} channels";
        if (dataBytes < 0) return "no data chunk";
        samples = dataBytes / blockAlign;
        return null;
    }

    static string? ReadOgg(byte[] b, out long samples, out int channels, out int frequency)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(b, writable: false), closeOnDispose: true);
        channels = reader.Channels;
        frequency = reader.SampleRate;
        samples = reader.TotalSamples;
        return samples <= 0 ? "no audio packets" : null;
    }

    static string? ReadMp3(byte[] b, out long samples, out int channels, out int frequency)
    {
        using var file = new NLayer.MpegFile(new MemoryStream(b, writable: false));
        channels = file.Channels;
        frequency = file.SampleRate;
        samples = channels <= 0 ? 0 : file.Length / (sizeof(float) * channels);
        return samples <= 0 ? "no MPEG audio frames" : null;
    }
}
