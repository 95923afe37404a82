namespace Kestrel;

/// <summary>Manager of the launcher texts and configuration bundles; registered under ManagerName. It has the base manager behaviour so far.</summary>
public class ConfigManager : BaseManager { }
