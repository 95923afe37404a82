using Kestrel.Lua;

namespace Kestrel;

/// <summary>Manager of the worker thread; registered under ManagerName. It has the base manager behaviour so far.</summary>
[LuaBind]
public class ThreadManager : BaseManager { }
