/*
 * Walks a subtree depth first, gathers its players into one shared list, then applies the setting
 * to each. The list is emptied after use, so the next call starts clean and holds no old players.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Sets volume or mute on every audio player in a subtree, without allocating.</summary>
static class AudioSources
{
    static readonly List<AudioSource> s_scratch = new();

    public static void SetVolume(Transform? root, float volume)
    {
        if (root == null) return;
        Collect(root);
        foreach (var s in s_scratch) s.Volume = volume;
        s_scratch.Clear();
    }

    public static void SetMute(Transform? root, bool mute)
    {
        if (root == null) return;
        Collect(root);
        foreach (var s in s_scratch) s.Mute = mute;
        s_scratch.Clear();
    }

    /// <summary>
    /// The recursion relies on GetComponents adding to the list rather than replacing its contents.
    /// </summary>
    static void Collect(Transform t)
    {
        t.GameObject.GetComponents(s_scratch);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
