using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Plays one music track under the music node and pooled effects under the effect node, with delayed
/// plays, two volume levels applied every frame and two mute switches kept in the stored preferences.
/// </summary>
[LuaBind]
public partial class SoundManager : BaseManager
{
    public const string NAME_SOUND_NODE = "SOUND_NODE";
    public const string NAME_BGM_NODE = "BGM_NODE";
    public const string NAME_EFFECT_NODE = "EFFECT_NODE";

    public static string KEY_MULT_BGM => "MULT_BGM";
    public static string KEY_MULT_EFFECT => "MULT_EFFECT";

    HashSet<DelayPlay>? delayPlaySet;
    public AudioMixerGroup? m_bgmGroup;
    public AudioMixerGroup? m_effectGroup;
    public float m_checkInterval = 3;
    float m_checkTimer;
    public int bgmVolume = 100;
    public int effVolume = 100;
    float cureffVol = 1;
    float curbgmVol = 1;
    public List<AudioSource> m_audios = new();
    Transform? m_bgmNode;
    Transform? m_effectNode;
    public bool m_bgmMute;
    public bool m_effectMute;
    ISoundClipSource? m_resManager;
    bool m_inited;

    readonly List<DelayPlay> m_due = new();
    readonly HashSet<string> m_seenClips = new(StringComparer.Ordinal);

    /// <summary>Where clips come from; the script-facing resource manager unless a test or tool sets another.</summary>
    [LuaHide]
    public ISoundClipSource ClipSource
    {
        get => m_resManager ??= new ResourceManagerClipSource();
        set => m_resManager = value;
    }

    /// <summary>Runs the set-up once: the nodes under the "GameManager" object and the stored mute switches.</summary>
    public bool Init
    {
        get
        {
            if (m_inited) return true;
            var root = GameObject.FindWithTag("GameManager");
            if (root != null)
            {
                var sound = NewChild(NAME_SOUND_NODE, root.Transform);
                m_bgmNode = NewChild(NAME_BGM_NODE, sound);
                m_effectNode = NewChild(NAME_EFFECT_NODE, sound);
            }
            else
            {
                Debug.LogError("Can not find Game Manager!!!");
            }
            m_checkTimer = 0;
            UpdateMuteState();
            m_inited = true;
            return true;
        }
    }

    public float CurBgmVolume => curbgmVol;
    public float CurEffVolume => cureffVol;

    /// <summary>The music node's transform; null when the set-up found no "GameManager" object.</summary>
    public Transform? BgmNode => m_bgmNode;
    public Transform? EffectNode => m_effectNode;

    /// <summary>The delayed plays waiting now.</summary>
    public int DelayedCount => delayPlaySet?.Count ?? 0;

    public bool BgmMute
    {
        get => m_bgmMute;
        set
        {
            m_bgmMute = value;
            AudioSources.SetMute(m_bgmNode, value);
            PlayerPrefs.SetInt(KEY_MULT_BGM, value ? 1 : 0);
        }
    }

    public bool EffectMute
    {
        get => m_effectMute;
        set
        {
            m_effectMute = value;
            AudioSources.SetMute(m_effectNode, value);
            PlayerPrefs.SetInt(KEY_MULT_EFFECT, value ? 1 : 0);
        }
    }

    protected override void Awake() => _ = Init;

    public void UpdateMuteState()
    {
        m_bgmMute = PlayerPrefs.GetInt(KEY_MULT_BGM, 0) == 1;
        m_effectMute = PlayerPrefs.GetInt(KEY_MULT_EFFECT, 0) == 1;
    }

    public void SetbgmVolume(int level)
    {
        bgmVolume = level;
        curbgmVol = level / 100f;
        AudioSources.SetVolume(m_bgmNode, curbgmVol);
    }

    public void SeteffVolume(int level)
    {
        effVolume = level;
        cureffVol = level / 100f;
        AudioSources.SetVolume(m_effectNode, cureffVol);
    }

    /// <summary>Music from the built-in resources under "AudioClips"; nothing when there is no such clip.</summary>
    public void PlayBGMFromRes(string name)
    {
        _ = Init;
        var path = Resources.Find(AppConst.Path_AudioClips + "/" + name, AudioClip.Extensions);
        if (path == null) return;
        var clip = AudioClip.LoadFile(path);
        if (clip != null) PlayBGMSource(clip, 0);
    }

    public void PlayBGM(string path, string name)
    {
        if (m_bgmMute) return;
        GetAudio(path, name, false, 0, PlayBGMSource);
    }

    /// <summary>Destroys every player under the music node.</summary>
    public void StopBGM() => DestroyChildren(m_bgmNode);

    /// <summary>Plays an effect now (delay ≤ 0) or after the delay in real seconds.</summary>
    public void PlayEffect(string path, string name, float delay, int group)
    {
        if (m_effectMute) return;
        if (delay <= 0)
        {
            GetAudio(path, name, true, group, PlayEffectSource);
            return;
        }
        delayPlaySet ??= new HashSet<DelayPlay>();
        delayPlaySet.Add(new DelayPlay(group, path, name, Time.GameTime + delay / Time.TimeScale));
    }

    /// <summary>Plays an effect as a positional sound attached to the parent.</summary>
    public void PlayEffectOnPerson(string path, string name, GameObject parent)
    {
        if (m_effectMute || !EngineObject.IsAlive(parent)) return;
        AudioSource? player = FindPooled(name);
        if (player != null)
        {
            player.Stop();
        }
        else
        {
            var clip = ClipSource.GetClip(path, name, this);
            if (clip == null) return;
            player = NewPooledPlayer(clip);
        }
        player.Transform.SetParent(parent.Transform, false);
        player.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        player.SpatialBlend = 1;
        StartEffect(player, inEffectGroup: true);
    }

    /// <summary>Stops the newest pooled player of that name and cancels its delayed plays.</summary>
    public void StopSoundEffect(string name)
    {
        for (int i = m_audios.Count - 1; i >= 0; i--)
        {
            var s = m_audios[i];
            if (!EngineObject.IsAlive(s)) continue;
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                s.Stop();
                break;
            }
        }
        delayPlaySet?.RemoveWhere(d => string.Equals(d.name, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Kept because the scripts call it; the pooled players keep playing.</summary>
    public void StopAllEffects() { }

    /// <summary>Drops the delayed plays and every pooled player.</summary>
    public void Renew()
    {
        delayPlaySet?.Clear();
        foreach (var s in m_audios)
        {
            if (!EngineObject.IsAlive(s)) continue;
            if (s.IsPlaying) s.Stop();
            EngineObject.Destroy(s.GameObject);
        }
        m_audios.Clear();
    }

    protected override void Update()
    {
        if (delayPlaySet is { Count: > 0 }) PlayDue();
        if (m_audios.Count > 0)
        {
            m_checkTimer += Time.DeltaTime;
            if (m_checkTimer >= m_checkInterval)
            {
                CleanPool();
                m_checkTimer = 0;
            }
        }
        SetbgmVolume(bgmVolume);
        SeteffVolume(effVolume);
    }

    protected override void OnDestroy() => m_resManager?.ReturnAll(this);

    internal void GetAudio(string path, string name, bool fromPool, int group, Action<object, int>? callback)
    {
        if (callback == null) return;
        if (fromPool && FindPooled(name) is { } pooled)
        {
            pooled.Stop();
            callback(pooled, group);
            return;
        }
        var clip = ClipSource.GetClip(path, name, this);
        if (clip != null) callback(clip, group);
    }
}
