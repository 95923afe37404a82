namespace Kestrel;

/// <summary>Manager of the named connections; registered under ManagerName. It has the base manager behaviour so far.</summary>
public class NetworkManager : BaseManager { }
