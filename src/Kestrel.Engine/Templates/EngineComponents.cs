/*
 * Registers each component type with the setter that applies its template fields; a setter returns
 * false for a field it does not know, which TemplateInstantiator reports as a warning.
 */
namespace Kestrel.Engine.Templates;

/// <summary>The engine's own component types that templates may name.</summary>
static class EngineComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<Camera>("Camera", Camera.SetField);
        ComponentRegistry.Register<Collider>("Collider", static (c, f, v) =>
        {
            if (f != "isTrigger") return false;
            c.IsTrigger = v.GetBoolean();
            return true;
        });
        AudioComponents.Register();
        UIControls.Register();
        UIComponents.Register();
    }
}
