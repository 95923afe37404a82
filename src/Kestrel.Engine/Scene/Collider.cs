namespace Kestrel.Engine;

/// <summary>An area that takes part in trigger enter and exit events.</summary>
public class Collider : Component
{
    public bool IsTrigger { get; set; }
}
