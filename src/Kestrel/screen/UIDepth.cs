using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Puts an object at a sorting order: a UI element through a canvas of its own with its own sorting, or a
/// world object through the orders of all its sprite renderers.
/// </summary>
[LuaBind]
public class UIDepth : ScriptBehaviour
{
    public int order;
    public bool isUI = true;
    public bool needPassTexcoord1;

    protected override void Start()
    {
        if (isUI)
        {
            var canvas = OwnCanvas();
            if (GetComponent<GraphicRaycaster>() == null) GameObject.AddComponent<GraphicRaycaster>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
        }
        else SetWorldOrders();
    }

    public void UpdateOrder()
    {
        if (isUI)
        {
            var canvas = OwnCanvas();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            if (needPassTexcoord1) canvas.AdditionalShaderChannelTexCoord1 = true;
            return;
        }
        SetWorldOrders();
        foreach (var controller in GameObject.GetComponentsInChildren<KZ_RelativeOrderController>(true)) controller.Refresh(order);
    }

    Canvas OwnCanvas() => GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();

    void SetWorldOrders()
    {
        foreach (var renderer in GameObject.GetComponentsInChildren<SpriteRenderer>(true)) renderer.SortingOrder = order;
        foreach (var follower in GameObject.GetComponentsInChildren<SpriteOrderUtil>(true)) follower.UpdateOrder();
    }
}
