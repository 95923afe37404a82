namespace Kestrel;

/// <summary>Manager of the music and sound effects; registered under ManagerName. It has the base manager behaviour so far.</summary>
public class SoundManager : BaseManager { }
