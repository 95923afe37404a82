namespace Kestrel.Engine;

/// <summary>
/// Plays a clip through the host's audio backend. Play state and time follow the backend's clock,
/// so they behave the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    AudioClip? m_clip;
    AudioMixerGroup? m_group;
    float m_volume = 1f, m_pitch = 1f, m_spatialBlend;
    bool m_loop, m_mute;
    int m_voice;
    IAudioBackend? m_backend;

    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value)) return;
            Stop();
            m_clip = value;
        }
    }

    public bool Loop
    {
        get => m_loop;
        set
        {
            m_loop = value;
            if (m_voice != 0) m_backend!.SetLoop(m_voice, value);
        }
    }

    public bool Mute
    {
        get => m_mute;
        set
        {
            m_mute = value;
            ApplyVolume();
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed; 2 plays a clip in half its length. Not below 0.</summary>
    public float Pitch
    {
        get => m_pitch;
        set
        {
            m_pitch = float.IsNaN(value) ? 1 : Math.Max(0f, value);
            if (m_voice != 0) m_backend!.SetPitch(m_voice, m_pitch);
        }
    }

    /// <summary>0 is flat 2D sound, 1 fully positional; kept for the scripts, the backends play every source flat.</summary>
    public float SpatialBlend
    {
        get => m_spatialBlend;
        set => m_spatialBlend = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => m_group;
        set
        {
            if (ReferenceEquals(m_group, value)) return;
            m_group?.Leave(this);
            m_group = value;
            m_group?.Join(this);
            ApplyVolume();
        }
    }

    /// <summary>Plays when the source becomes active and enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Volume × group volume, or 0 when muted.</summary>
    public float EffectiveVolume => m_mute ? 0f : m_volume * (m_group?.EffectiveVolume ?? 1f);

    /// <summary>Playing and not paused; false once a non-looping clip has played through.</summary>
    public bool IsPlaying => m_voice != 0 && m_backend!.IsPlaying(m_voice);

    /// <summary>Seconds into the clip; 0 when nothing plays.</summary>
    public float Time
    {
        get => m_voice != 0 ? m_backend!.GetTime(m_voice) : 0f;
        set
        {
            if (m_voice != 0) m_backend!.SetTime(m_voice, float.IsNaN(value) ? 0 : value);
        }
    }

    /// <summary>The backend's voice while one is held, for tests and tools; 0 when none.</summary>
    public int Voice => m_voice != 0 && m_backend!.IsActive(m_voice) ? m_voice : 0;

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        var host = EngineHost.Require();
        if (m_clip == null)
        {
            host.Log.Warning($"audio source '{Name}' has no clip to play");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            host.Log.Warning($"audio source '{Name}' is inactive or disabled and cannot play");
            return;
        }
        Stop();
        m_backend = host.Audio;
        m_voice = m_backend.Play(m_clip, EffectiveVolume, m_pitch, m_loop);
    }

    public void Stop()
    {
        if (m_voice == 0) return;
        m_backend!.Stop(m_voice);
        m_voice = 0;
    }

    public void Pause()
    {
        if (m_voice != 0) m_backend!.Pause(m_voice);
    }

    public void UnPause()
    {
        if (m_voice != 0) m_backend!.Resume(m_voice);
    }

    internal void ApplyVolume()
    {
        if (m_voice != 0) m_backend!.SetVolume(m_voice, EffectiveVolume);
    }

    internal override void OnActivated()
    {
        if (Enabled && PlayOnAwake && m_clip != null && !IsPlaying) Play();
    }

    internal override void OnDeactivated() => Stop();

    internal override void OnDestroyed()
    {
        Stop();
        m_group?.Leave(this);
    }

    internal override void OnEnabledChanged()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        if (Enabled) OnActivated(); else Stop();
    }

    internal override void ResetForClone()
    {
        m_voice = 0;
        m_backend = null;
        m_group?.Join(this);
    }
}
