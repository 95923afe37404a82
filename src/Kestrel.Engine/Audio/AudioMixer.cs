namespace Kestrel.Engine;

/// <summary>A named set of groups under one master group.</summary>
public sealed class AudioMixer
{
    readonly List<AudioMixerGroup> m_groups = new();

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup("Master", null);
        m_groups.Add(Master);
    }

    public string Name { get; set; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => m_groups;

    /// <summary>Adds a group under the parent (the master when none is given).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        var group = new AudioMixerGroup(name, parent ?? Master);
        m_groups.Add(group);
        return group;
    }

    /// <summary>The first group with this name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in m_groups)
            if (g.Name == name) return g;
        return null;
    }
}

/// <summary>A bus that sources play into; its volume scales theirs, and a parent's scales its own.</summary>
public sealed class AudioMixerGroup
{
    readonly List<AudioSource> m_sources = new();
    readonly List<AudioMixerGroup> m_children = new();
    float m_volume = 1f;

    public AudioMixerGroup(string name, AudioMixerGroup? parent = null)
    {
        Name = name;
        Parent = parent;
        parent?.m_children.Add(this);
    }

    public string Name { get; set; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (value == m_volume) return;
            m_volume = value;
            Refresh();
        }
    }

    /// <summary>This group's volume times its parents'.</summary>
    public float EffectiveVolume => m_volume * (Parent?.EffectiveVolume ?? 1f);

    internal void Join(AudioSource s) => m_sources.Add(s);
    internal void Leave(AudioSource s) => m_sources.Remove(s);

    void Refresh()
    {
        for (int i = 0; i < m_sources.Count; i++) m_sources[i].ApplyVolume();
        for (int i = 0; i < m_children.Count; i++) m_children[i].Refresh();
    }

    public override string ToString() => Name;
}
