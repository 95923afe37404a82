namespace Kestrel.Tests;

/// <summary>Tests that start an engine host; only one host may run in the process at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public class EngineCollection { }
