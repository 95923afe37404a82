namespace Kestrel.Engine;

/// <summary>
/// Plays clips as voices. A voice is a handle above 0; a handle that ended or was stopped reads as
/// not playing, and calls on it do nothing.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether sound reaches a device; without one, voices still keep time.</summary>
    bool HasDevice { get; }

    /// <summary>Decodes the clip for the device ahead of its first play; false when the device cannot read it.</summary>
    bool Load(AudioClip clip);

    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);

    /// <summary>Playing and not paused.</summary>
    bool IsPlaying(int voice);

    /// <summary>Whether the voice is playing or paused (it has not ended or been stopped).</summary>
    bool IsActive(int voice);

    /// <summary>Seconds into the clip.</summary>
    float GetTime(int voice);
    void SetTime(int voice, float seconds);

    /// <summary>Called once a frame by a host that has a device.</summary>
    void Update();

    /// <summary>Frees what the backend holds for the clip.</summary>
    void Release(AudioClip clip);
}
