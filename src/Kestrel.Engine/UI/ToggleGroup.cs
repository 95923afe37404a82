/*
 * Holds the toggles that have registered themselves and turns the others off when one reports that
 * it is on. Toggles register when enabled and leave when disabled, so the queries cover only
 * enabled members. The rule against switching the last one off is checked in Toggle.Set, not here.
 */
namespace Kestrel.Engine;

/// <summary>Keeps at most one of its toggles on; with switching off not allowed, exactly one once any is on.</summary>
public class ToggleGroup : Behaviour
{
    List<Toggle> m_toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => m_toggles;

    internal void Register(Toggle toggle)
    {
        if (!m_toggles.Contains(toggle)) m_toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => m_toggles.Remove(toggle);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Looping by index tolerates listeners that add or remove toggles during a callback, where
        // foreach would throw.
        for (int i = 0; i < m_toggles.Count; i++)
            if (!ReferenceEquals(m_toggles[i], toggle) && m_toggles[i].IsOn) m_toggles[i].SetFromGroup(false, sendCallback);
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < m_toggles.Count; i++)
            if (m_toggles[i].IsOn) return true;
        return false;
    }

    internal bool AnyOtherOn(Toggle toggle)
    {
        for (int i = 0; i < m_toggles.Count; i++)
            if (!ReferenceEquals(m_toggles[i], toggle) && m_toggles[i].IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        // Iterates over a copy, since the caller's code runs between items and may change the
        // list.
        foreach (var t in m_toggles.ToArray())
            if (t.IsOn) yield return t;
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < m_toggles.Count; i++)
            if (m_toggles[i].IsOn) return m_toggles[i];
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Ignores AllowSwitchOff; toggles already off raise no event.
        foreach (var t in m_toggles.ToArray()) t.SetFromGroup(false, sendCallback);
    }

    internal override Component CloneFor(GameObject target)
    {
        var copy = (ToggleGroup)base.CloneFor(target);
        // The copy starts empty, and toggles add themselves when they join it.
        copy.m_toggles = new List<Toggle>();
        return copy;
    }
}
