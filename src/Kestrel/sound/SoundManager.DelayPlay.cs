namespace Kestrel;

public partial class SoundManager
{
    /// <summary>An effect to play at a game time; equal records are one entry.</summary>
    public readonly record struct DelayPlay(int group, string path, string name, float playTime);
}
