using System.Text.Json;
namespace Kestrel.Engine;

/// <summary>Fades, disables and hides from ray casts a whole UI subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the walk up to groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the groups over an object, and whether all of them let input and ray casts through.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(GameObject go)
    {
        float alpha = 1f;
        bool interactable = true, blocks = true;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.IsActiveAndEnabled) continue;
            alpha *= g.Alpha;
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        return (alpha, interactable, blocks);
    }

    internal static bool SetField(CanvasGroup c, string f, JsonElement v)
    {
        switch (f)
        {
            case "alpha": c.Alpha = v.GetSingle(); return true;
            case "interactable": c.Interactable = v.GetBoolean(); return true;
            case "blocksRaycasts": c.BlocksRaycasts = v.GetBoolean(); return true;
            case "ignoreParentGroups": c.IgnoreParentGroups = v.GetBoolean(); return true;
            default: return false;
        }
    }
}
