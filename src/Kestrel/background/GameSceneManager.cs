namespace Kestrel;

/// <summary>Manager of the scene loading; registered under ManagerName. It has the base manager behaviour so far.</summary>
public class GameSceneManager : BaseManager { }
