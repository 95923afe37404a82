/*
 * Turns a clip or an existing player into sound. GetAudio calls PlayBGMSource or PlayEffectSource
 * with a new clip or a pooled player; both set mute and volume before Play. Effect players stay in
 * m_audios for reuse, and Update drives PlayDue and CleanPool over the delayed plays and that
 * pool.
 */
using Kestrel.Engine;

namespace Kestrel;

// The players: made, started, found in the effect pool and cleaned out of it.
public partial class SoundManager
{
    /// <summary>
    /// The group is not used for music; it is there to fit GetAudio's callback.
    /// </summary>
    void PlayBGMSource(object source, int group)
    {
        string? name = source switch { AudioClip c => c.Name, AudioSource s => s.Name, _ => null };
        if (name == null) return;
        // Asking for the track already under the node leaves its player untouched, so the music
        // does not restart.
        if (m_bgmNode is { ChildCount: > 0 } && m_bgmNode.GetChild(0).GameObject.Name == name) return;
        DestroyChildren(m_bgmNode);
        var player = source as AudioSource ?? NewPlayer((AudioClip)source, m_bgmNode);
        player.Loop = true;
        if (m_bgmGroup != null) player.OutputAudioMixerGroup = m_bgmGroup;
        player.Mute = m_bgmMute;
        player.Volume = curbgmVol;
        player.Play();
    }

    void PlayEffectSource(object source, int group)
    {
        // A player passed in comes from the pool already, so only a clip adds an entry.
        var player = source switch { AudioClip c => NewPooledPlayer(c), AudioSource s => s, _ => null };
        if (player != null) StartEffect(player, group == 1);
    }

    void StartEffect(AudioSource player, bool inEffectGroup)
    {
        player.Loop = false;
        if (inEffectGroup && m_effectGroup != null)
        {
            player.OutputAudioMixerGroup = m_effectGroup;
            // Pitch follows the time scale at the start only: at 0.5 the effect plays at half
            // speed, and a later change waits for the next start.
            player.Pitch = Time.TimeScale;
        }
        player.Mute = m_effectMute;
        player.Volume = cureffVol;
        player.Play();
    }

    void PlayDue()
    {
        float now = Time.GameTime;
        // Due entries are copied out first, so the set is not changed while it is enumerated.
        foreach (var d in delayPlaySet!)
            if (d.playTime <= now) m_due.Add(d);
        foreach (var d in m_due)
        {
            // The entry goes whether or not a clip is found, so a clip not loaded yet is not
            // retried.
            delayPlaySet.Remove(d);
            GetAudio(d.path, d.name, true, d.group, PlayEffectSource);
        }
        m_due.Clear();
    }

    /// <summary>Per clip name keeps the newest player and every playing one; a dead entry is dropped and ends the pass.</summary>
    void CleanPool()
    {
        m_seenClips.Clear();
        // New players are appended, so walking backwards meets the newest first and makes removal
        // by index safe. With idle players a, b, a, the last a and b stay and the first a is
        // destroyed.
        for (int i = m_audios.Count - 1; i >= 0; i--)
        {
            var s = m_audios[i];
            if (!EngineObject.IsAlive(s))
            {
                m_audios.RemoveAt(i);
                // Older entries wait for the next pass, m_checkInterval later.
                break;
            }
            var clipName = s.Clip?.Name ?? "";
            if (m_seenClips.Contains(clipName) && !s.IsPlaying)
            {
                EngineObject.Destroy(s.GameObject);
                m_audios.RemoveAt(i);
            }
            else
            {
                m_seenClips.Add(clipName);
            }
        }
    }

    /// <summary>
    /// Matches the player's name without regard to case, oldest first, and returns a match even
    /// while it is playing.
    /// </summary>
    AudioSource? FindPooled(string name)
    {
        foreach (var s in m_audios)
            if (EngineObject.IsAlive(s) && string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    AudioSource NewPooledPlayer(AudioClip clip)
    {
        var player = NewPlayer(clip, m_effectNode);
        m_audios.Add(player);
        return player;
    }

    static AudioSource NewPlayer(AudioClip clip, Transform? parent)
    {
        // The object takes the clip's name, which PlayBGMSource later compares to recognise the
        // current track.
        var go = new GameObject(clip.Name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var player = go.AddComponent<AudioSource>();
        // Keeps the player silent until the caller has set mute and volume and calls Play.
        player.PlayOnAwake = false;
        player.Stop();
        player.Clip = clip;
        return player;
    }

    static Transform NewChild(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        return go.Transform;
    }

    // At once, so the music node never holds an old player next to the new one.
    static void DestroyChildren(Transform? node)
    {
        if (node == null) return;
        // Each child leaves the list at once, so counting down keeps the remaining indexes valid.
        for (int i = node.ChildCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(node.GetChild(i).GameObject);
    }
}
