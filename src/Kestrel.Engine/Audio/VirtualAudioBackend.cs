namespace Kestrel.Engine;

/// <summary>
/// Keeps voices' time on a clock without making sound: a clip plays for its length over the pitch
/// in the clock's seconds, and a looping clip goes on. The engine host's clock is its unscaled frame time.
/// </summary>
public sealed class VirtualAudioBackend : IAudioBackend
{
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Volume, Pitch;
        public bool Loop, Paused;
        public double Position;     // clip seconds at Since
        public double Since;        // clock seconds
    }

    readonly Func<double> m_now;
    readonly Dictionary<int, Voice> m_voices = new();
    readonly Stack<Voice> m_spare = new();
    readonly List<int> m_ended = new();
    int m_nextVoice;

    /// <param name="now">Seconds on the clock the voices follow.</param>
    public VirtualAudioBackend(Func<double> now) => m_now = now;

    /// <summary>Follows the host's unscaled frame time.</summary>
    public VirtualAudioBackend(EngineTime time) : this(() => time.UnscaledTime) { }

    public bool HasDevice => false;

    public int VoiceCount => m_voices.Count;

    public bool Load(AudioClip clip) => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Sweep();
        var v = m_spare.Count > 0 ? m_spare.Pop() : new Voice();
        v.Clip = clip;
        v.Volume = volume;
        v.Pitch = Math.Max(0, pitch);
        v.Loop = loop;
        v.Paused = false;
        v.Position = 0;
        v.Since = m_now();
        int id = ++m_nextVoice;
        if (id <= 0) id = m_nextVoice = 1;
        m_voices[id] = v;
        return id;
    }

    public void Stop(int voice)
    {
        if (m_voices.Remove(voice, out var v)) Recycle(v);
    }

    public void Pause(int voice)
    {
        if (Find(voice) is { Paused: false } v)
        {
            Rebase(v);
            v.Paused = true;
        }
    }

    public void Resume(int voice)
    {
        if (Find(voice) is { Paused: true } v)
        {
            v.Paused = false;
            v.Since = m_now();
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice) is { } v) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Find(voice) is not { } v) return;
        Rebase(v);
        v.Pitch = Math.Max(0, pitch);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Find(voice) is not { } v) return;
        Rebase(v);
        // Turning looping off lets the current pass finish.
        if (v.Loop && !loop && v.Clip.Length > 0) v.Position %= v.Clip.Length;
        v.Loop = loop;
    }

    public bool IsPlaying(int voice) => Find(voice) is { Paused: false };

    public bool IsActive(int voice) => Find(voice) != null;

    public float GetTime(int voice)
    {
        if (Find(voice) is not { } v) return 0;
        double p = PositionOf(v), length = v.Clip.Length;
        return (float)(length <= 0 ? 0 : v.Loop ? p % length : Math.Min(p, length));
    }

    public void SetTime(int voice, float seconds)
    {
        if (Find(voice) is not { } v) return;
        v.Position = Math.Clamp(seconds, 0, v.Clip.Length);
        v.Since = m_now();
    }

    /// <summary>The voice's volume as last set, for tests and the device backend.</summary>
    public float GetVolume(int voice) => Find(voice)?.Volume ?? 0;

    public float GetPitch(int voice) => Find(voice)?.Pitch ?? 0;

    public bool IsLooping(int voice) => Find(voice)?.Loop ?? false;

    public void Update() => Sweep();

    public void Release(AudioClip clip) { }

    public void Dispose() => m_voices.Clear();

    /// <summary>The voice if it has not ended; an ended one is dropped here.</summary>
    Voice? Find(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return null;
        if (!Ended(v)) return v;
        m_voices.Remove(voice);
        Recycle(v);
        return null;
    }

    bool Ended(Voice v) => !v.Loop && PositionOf(v) >= v.Clip.Length;

    double PositionOf(Voice v) => v.Paused ? v.Position : v.Position + (m_now() - v.Since) * v.Pitch;

    void Rebase(Voice v)
    {
        if (v.Paused) return;
        double now = m_now();
        v.Position += (now - v.Since) * v.Pitch;
        v.Since = now;
    }

    void Sweep()
    {
        foreach (var (id, v) in m_voices)
            if (Ended(v)) m_ended.Add(id);
        foreach (var id in m_ended) Stop(id);
        m_ended.Clear();
    }

    void Recycle(Voice v)
    {
        v.Clip = null!;
        m_spare.Push(v);
    }
}
