using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Float glides for scripts: a value from start to end over a duration in game seconds, eased out (quadratic, the
/// tweening default), reported to a function every frame; a second function hears the end. They run as routines of
/// the engine, so no object's end cuts one short with its functions unreleased.
/// </summary>
internal static class LuaGlides
{
    /// <summary>Starts a glide; the functions are the glide's to release.</summary>
    public static void Start(float from, float to, float duration, LuaFunction update, LuaFunction? done) =>
        EngineHost.Require().Routines.Start(Run(from, to, duration, update, done));

    static IEnumerator Run(float from, float to, float duration, LuaFunction update, LuaFunction? done)
    {
        try
        {
            float elapsed = 0;
            while (true)
            {
                yield return null;
                elapsed += Time.DeltaTime;
                float k = duration <= 0 ? 1f : Math.Min(1f, elapsed / duration);
                // A closed Lua host leaves nobody to tell.
                if (!update.IsAlive) yield break;
                update.Invoke(from + (to - from) * ScriptTween.Ease(k));
                if (k >= 1f) break;
            }
            done?.Invoke();
        }
        finally
        {
            update.Dispose();
            done?.Dispose();
        }
    }
}
