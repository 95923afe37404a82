using System.Collections;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// A float eased from a start to an end over game seconds (quadratic ease-out, the tweening default), reported
/// every frame. It runs as a routine of the engine, so it ends, or is killed, with what it holds released.
/// </summary>
[LuaBind]
public sealed class ScriptTween
{
    readonly float m_from, m_to, m_duration;
    readonly Func<float, bool> m_update;
    readonly Action? m_done;
    readonly Action? m_release;
    Routine? m_routine;
    bool m_finished;

    ScriptTween(float from, float to, float duration, Func<float, bool> update, Action? done, Action? release)
    {
        (m_from, m_to, m_duration) = (from, to, duration);
        (m_update, m_done, m_release) = (update, done, release);
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Stops the tween where it is; its end is not reported.</summary>
    public void Kill()
    {
        if (!IsPlaying) return;
        m_routine?.Stop();
        Finish();
    }

    internal static float Ease(float k) => k * (2f - k);

    /// <summary>
    /// Starts a tween. <paramref name="update"/> answers false when there is nobody left to tell, which ends the
    /// tween without its end; <paramref name="release"/> runs once however it ends.
    /// </summary>
    internal static ScriptTween Start(float from, float to, float duration, Func<float, bool> update, Action? done = null, Action? release = null)
    {
        var tween = new ScriptTween(from, to, duration, update, done, release) { IsPlaying = true };
        tween.m_routine = EngineHost.Require().Routines.Start(tween.Run());
        return tween;
    }

    IEnumerator Run()
    {
        float elapsed = 0;
        while (true)
        {
            yield return null;
            if (!IsPlaying) yield break;
            elapsed += Time.DeltaTime;
            float k = m_duration <= 0 ? 1f : Math.Min(1f, elapsed / m_duration);
            if (!m_update(m_from + (m_to - m_from) * Ease(k)))
            {
                Finish();
                yield break;
            }
            if (k >= 1f) break;
        }
        // Killed from inside its own update.
        if (!IsPlaying) yield break;
        m_done?.Invoke();
        Finish();
    }

    void Finish()
    {
        if (m_finished) return;
        m_finished = true;
        IsPlaying = false;
        m_release?.Invoke();
    }
}
