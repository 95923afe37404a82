namespace Kestrel;

/// <summary>Manager of the script-facing resource manager; registered under ManagerName. It has the base manager behaviour so far.</summary>
public class ResourceManager : BaseManager { }
