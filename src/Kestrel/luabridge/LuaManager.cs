namespace Kestrel;

/// <summary>Manager of the Lua host; registered under ManagerName. It has the base manager behaviour so far.</summary>
public class LuaManager : BaseManager { }
