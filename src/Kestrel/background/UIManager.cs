namespace Kestrel;

/// <summary>Manager of the page requests to the scripts; registered under ManagerName. It has the base manager behaviour so far.</summary>
public class UIManager : BaseManager { }
