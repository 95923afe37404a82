/*
 * Derives this sprite's sorting order from the reference sprite's order at the moment of the call.
 * Nothing tracks later changes, so whoever changes the reference must call UpdateOrder afterwards,
 * as UIDepth does once it has written its own order to the renderers below it.
 */
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Keeps this object's sprite a fixed number of steps above a reference object's sprite.</summary>
public class SpriteOrderUtil : ScriptBehaviour
{
    public GameObject? referenceObj;
    public int orderOffset = 1;
    public SpriteRenderer? selfSpriteRenderer;
    public SpriteRenderer? referenceSpriteRenderer;

    protected override void Start() => UpdateOrder();

    public void UpdateOrder()
    {
        if (!EngineObject.IsAlive(selfSpriteRenderer)) selfSpriteRenderer = GetComponent<SpriteRenderer>();
        if (!EngineObject.IsAlive(referenceSpriteRenderer) && EngineObject.IsAlive(referenceObj)) referenceSpriteRenderer = referenceObj!.GetComponent<SpriteRenderer>();
        // With either renderer missing the order stays as it was; otherwise a reference at 10 with
        // offset 1 gives 11.
        if (!EngineObject.IsAlive(selfSpriteRenderer) || !EngineObject.IsAlive(referenceSpriteRenderer)) return;
        selfSpriteRenderer!.SortingOrder = referenceSpriteRenderer!.SortingOrder + orderOffset;
    }
}
