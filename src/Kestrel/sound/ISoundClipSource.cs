using Kestrel.Engine;

namespace Kestrel;

/// <summary>Where the sound manager fetches clips and hands them back, by requester.</summary>
public interface ISoundClipSource
{
    /// <summary>The loaded clip, or null when it is missing or not loaded yet.</summary>
    AudioClip? GetClip(string path, string name, object requester);

    void ReturnAll(object requester);
}

/// <summary>The script-facing resource manager, found by its registry name on first use and kept.</summary>
sealed class ResourceManagerClipSource : ISoundClipSource
{
    ResourceManager? m_resManager;

    ResourceManager? Manager
    {
        get
        {
            if (!EngineObject.IsAlive(m_resManager)) m_resManager = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
            return m_resManager;
        }
    }

    public AudioClip? GetClip(string path, string name, object requester) =>
        Manager?.GetAsset(path, name, typeof(AudioClip), requester) as AudioClip;

    public void ReturnAll(object requester) => Manager?.ReturnAllByRequester(requester, true, true);
}
