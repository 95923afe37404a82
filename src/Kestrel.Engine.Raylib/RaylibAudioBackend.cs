using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kestrel.Engine.Raylib;

/// <summary>
/// Plays voices on the sound device through raylib. Their time and play state stay on the virtual
/// clock it wraps, so scripts see the same timing with or without a device; the device follows it.
/// WAV clips become sounds (one alias per voice), OGG and MP3 clips stream as music.
/// The device opens on a worker (probing it takes tens of milliseconds, which the first frame need not wait for);
/// voices started before it is open join it, at their clock's place, on the first frame after.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    sealed class ClipData
    {
        public Sound Sound;
        public bool HasSound;
        public unsafe byte* Encoded;
        public int EncodedLength;
        public bool Broken;
    }

    sealed class DeviceVoice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic, Loop, Paused;
    }

    readonly EngineLog m_log;
    readonly VirtualAudioBackend m_clock;
    readonly Dictionary<int, DeviceVoice> m_voices = new();
    readonly List<AudioClip> m_clips = new();
    readonly List<int> m_ended = new();
    readonly List<(int Voice, AudioClip Clip)> m_waiting = new();
    Task<bool>? m_opening;
    bool m_device;

    /// <summary>Starts opening the sound device; without one it only keeps time.</summary>
    /// <param name="clock">The voices' clock; the host's own virtual backend, so voices started before keep their time.</param>
    public RaylibAudioBackend(EngineLog log, VirtualAudioBackend clock)
    {
        m_log = log;
        m_clock = clock;
        m_opening = Task.Run(static () =>
        {
            // The log level is the main thread's too (a shader's compile errors come through it), so raylib's warnings
            // while the device opens are let through and marked as the device's instead.
            s_opening = true;
            try
            {
                RL.InitAudioDevice();
                return (bool)RL.IsAudioDeviceReady();
            }
            finally
            {
                s_opening = false;
            }
        });
    }

    static volatile bool s_opening;

    /// <summary>
    /// Whether a raylib warning is the sound device's complaint while it opens: a machine without sound is an ordinary
    /// case, told by one info line ("no sound device"), not by warnings.
    /// </summary>
    public static bool IsOpeningNotice(string message) => s_opening && message.StartsWith("AUDIO:", StringComparison.Ordinal);

    /// <summary>Whether the device opened; waits for it to finish opening.</summary>
    public bool HasDevice
    {
        get
        {
            Settle(wait: true);
            return m_device;
        }
    }

    // Takes the opened device on the main thread, and starts there the voices that waited for it.
    void Settle(bool wait)
    {
        if (m_opening == null || (!wait && !m_opening.IsCompleted)) return;
        m_device = m_opening.GetAwaiter().GetResult();
        m_opening = null;
        if (m_device) m_log.Info("sound device open");
        else m_log.Info("no sound device: audio runs on a virtual clock");
        foreach (var (id, clip) in m_waiting)
        {
            if (!m_device || !m_clock.IsActive(id) || Start(clip, m_clock.GetVolume(id), m_clock.GetPitch(id), m_clock.IsLooping(id)) is not { } v) continue;
            m_voices[id] = v;
            float at = m_clock.GetTime(id);
            if (v.IsMusic && at > 0) RL.SeekMusicStream(v.Music, at);
            if (m_clock.IsPlaying(id)) continue;
            v.Paused = true;
            if (v.IsMusic) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Sound);
        }
        m_waiting.Clear();
    }

    /// <summary>The virtual clock the voices follow.</summary>
    public VirtualAudioBackend Clock => m_clock;

    public int DeviceVoiceCount => m_voices.Count;

    /// <summary>Decodes the clip for the device; before the device is open a clip counts as loadable and is decoded when played.</summary>
    public bool Load(AudioClip clip)
    {
        Settle(wait: false);
        return m_opening != null || !m_device || Prepare(clip) != null;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Settle(wait: false);
        int id = m_clock.Play(clip, volume, pitch, loop);
        if (m_opening != null) m_waiting.Add((id, clip));
        else if (m_device && Start(clip, volume, pitch, loop) is { } v) m_voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        m_clock.Stop(voice);
        Drop(voice);
    }

    public void Pause(int voice)
    {
        m_clock.Pause(voice);
        if (!m_voices.TryGetValue(voice, out var v)) return;
        v.Paused = true;
        if (v.IsMusic) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        m_clock.Resume(voice);
        if (!m_voices.TryGetValue(voice, out var v)) return;
        v.Paused = false;
        if (v.IsMusic) RL.ResumeMusicStream(v.Music); else RL.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        m_clock.SetVolume(voice, volume);
        if (!m_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) RL.SetMusicVolume(v.Music, volume); else RL.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        m_clock.SetPitch(voice, pitch);
        if (!m_voices.TryGetValue(voice, out var v)) return;
        if (v.IsMusic) RL.SetMusicPitch(v.Music, pitch); else RL.SetSoundPitch(v.Sound, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        m_clock.SetLoop(voice, loop);
        if (!m_voices.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        if (v.IsMusic) v.Music.Looping = loop;
    }

    public bool IsPlaying(int voice) => m_clock.IsPlaying(voice);

    public bool IsActive(int voice) => m_clock.IsActive(voice);

    public float GetTime(int voice) => m_clock.GetTime(voice);

    public void SetTime(int voice, float seconds)
    {
        m_clock.SetTime(voice, seconds);
        if (m_voices.TryGetValue(voice, out var v) && v.IsMusic) RL.SeekMusicStream(v.Music, seconds);
    }

    public void Update()
    {
        Settle(wait: false);
        foreach (var (id, v) in m_voices)
        {
            if (!m_clock.IsActive(id)) { m_ended.Add(id); continue; }
            if (v.IsMusic) RL.UpdateMusicStream(v.Music);
            // A sound plays once on the device; the clock says when a looping one goes round.
            else if (v.Loop && !v.Paused && !RL.IsSoundPlaying(v.Sound)) RL.PlaySound(v.Sound);
        }
        foreach (var id in m_ended) Drop(id);
        m_ended.Clear();
        m_clock.Update();
    }

    public unsafe void Release(AudioClip clip)
    {
        m_clock.Release(clip);
        m_waiting.RemoveAll(w => w.Clip == clip);
        if (clip.BackendHandle is not ClipData data) return;
        clip.BackendHandle = null;
        m_clips.Remove(clip);
        if (data.HasSound) RL.UnloadSound(data.Sound);
        if (data.Encoded != null) NativeMemory.Free(data.Encoded);
        data.Encoded = null;
        data.HasSound = false;
    }

    /// <summary>Closes the device; the voices go on timing on the clock, which is returned.</summary>
    public VirtualAudioBackend Close()
    {
        Dispose();
        return m_clock;
    }

    public void Dispose()
    {
        // The device must not close while it is still opening on the worker.
        m_waiting.Clear();
        Settle(wait: true);
        if (!m_device) return;
        foreach (var id in m_voices.Keys) m_ended.Add(id);
        foreach (var id in m_ended) Drop(id);
        m_ended.Clear();
        for (int i = m_clips.Count - 1; i >= 0; i--) Release(m_clips[i]);
        RL.CloseAudioDevice();
        m_device = false;
        m_log.Info("sound device closed");
    }

    unsafe DeviceVoice? Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        var data = Prepare(clip);
        if (data == null) return null;
        var v = new DeviceVoice { Loop = loop };
        if (clip.Extension == ".wav")
        {
            v.Sound = RL.LoadSoundAlias(data.Sound);
            RL.SetSoundVolume(v.Sound, volume);
            RL.SetSoundPitch(v.Sound, pitch);
            RL.PlaySound(v.Sound);
            return v;
        }
        fixed (byte* type = ExtensionBytes(clip.Extension))
            v.Music = RL.LoadMusicStreamFromMemory((sbyte*)type, data.Encoded, data.EncodedLength);
        if (!RL.IsMusicValid(v.Music))
        {
            m_log.Warning($"audio clip '{clip.Name}' could not be streamed on the sound device");
            return null;
        }
        v.IsMusic = true;
        v.Music.Looping = loop;
        RL.SetMusicVolume(v.Music, volume);
        RL.SetMusicPitch(v.Music, pitch);
        RL.PlayMusicStream(v.Music);
        return v;
    }

    unsafe ClipData? Prepare(AudioClip clip)
    {
        if (clip.BackendHandle is ClipData known) return known.Broken ? null : known;
        var data = new ClipData();
        clip.BackendHandle = data;
        m_clips.Add(clip);
        var encoded = clip.EncodedData;
        if (clip.Extension == ".wav")
        {
            Wave wave;
            fixed (byte* type = ExtensionBytes(clip.Extension))
            fixed (byte* bytes = encoded)
                wave = RL.LoadWaveFromMemory((sbyte*)type, bytes, encoded.Length);
            if (RL.IsWaveValid(wave))
            {
                data.Sound = RL.LoadSoundFromWave(wave);
                data.HasSound = RL.IsSoundValid(data.Sound);
                RL.UnloadWave(wave);
            }
            data.Broken = !data.HasSound;
        }
        else
        {
            // The stream decodes from this memory for as long as it plays.
            data.EncodedLength = encoded.Length;
            data.Encoded = (byte*)NativeMemory.Alloc((nuint)encoded.Length);
            encoded.CopyTo(new Span<byte>(data.Encoded, encoded.Length));
        }
        if (data.Broken) m_log.Warning($"audio clip '{clip.Name}' could not be decoded for the sound device");
        return data.Broken ? null : data;
    }

    void Drop(int voice)
    {
        if (!m_voices.Remove(voice, out var v)) return;
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
        }
        else
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    static byte[] ExtensionBytes(string extension) => extension switch
    {
        ".ogg" => ".ogg\0"u8.ToArray(),
        ".mp3" => ".mp3\0"u8.ToArray(),
        _ => ".wav\0"u8.ToArray(),
    };
}
