/*
 * Answers how large a rectangle wants to be along an axis, by asking the enabled components on its
 * object. A layout group in turn measures its children through these methods, so sizes come up
 * recursively from the deepest objects.
 */
namespace Kestrel.Engine;

/// <summary>The sizes layouts read from a rectangle's components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Sizes(rt, axis, 0);

    /// <summary>The preferred size, never below the minimum.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Sizes(rt, axis, 0), Sizes(rt, axis, 1));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Sizes(rt, axis, 2);

    /// <summary>
    /// The which argument picks minimum (0), preferred (1) or flexible (2). An object with nothing
    /// to measure gives 0.
    /// </summary>
    static float Sizes(RectTransform rt, int axis, int which)
    {
        float value = 0;
        var comps = rt.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is not Behaviour { Enabled: true }) continue;
            switch (c)
            {
                case LayoutGroup g:
                    g.Sizes(axis, out float min, out float pref, out float flex);
                    // The largest request wins, so content of 120 and a group of 90 give 120.
                    value = MathF.Max(value, which == 0 ? min : which == 1 ? pref : flex);
                    break;
                // Graphics contribute only a preferred size; their minimum and flexible sizes stay
                // 0 unless another component supplies one.
                case Graphic gr when which == 1:
                    value = MathF.Max(value, gr.PreferredSize(axis));
                    break;
            }
        }
        // A layout element's own value wins over what the content asks for.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not LayoutElement le || le.IsDestroyed || !le.Enabled) continue;
            float own = which switch
            {
                0 => axis == 0 ? le.MinWidth : le.MinHeight,
                1 => axis == 0 ? le.PreferredWidth : le.PreferredHeight,
                _ => axis == 0 ? le.FlexibleWidth : le.FlexibleHeight,
            };
            // Replaces the measured value even when smaller. With several elements, the last
            // non-negative one wins.
            if (own >= 0) value = own;
        }
        return value;
    }
}
