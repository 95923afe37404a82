using Kestrel.Lua;

namespace Kestrel;

/// <summary>Manager of the second update path; registered under ManagerName. It has the base manager behaviour so far.</summary>
[LuaBind]
public class UpdateManager : BaseManager { }
