using Kestrel.Engine;

namespace Kestrel;

/// <summary>The first scene's pool component. It has no pools so far.</summary>
public class PoolManager : ScriptBehaviour { }
