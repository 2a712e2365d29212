/*
 * Enforces the one-on rule over the toggles that have registered themselves. A toggle switched on
 * calls NotifyToggleOn to turn off the rest, while joining and leaving end in EnsureValidState,
 * which fills the gap when none is on. Changes go back through Toggle.SetFromGroup, which does not
 * call the group again.
 */
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>Keeps at most one of its toggles on, and exactly one unless <see cref="AllowSwitchOff"/>.</summary>
public sealed class ToggleGroup : Behaviour
{
    [NonSerialized]
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.Find(t => t.IsOn);

    public bool IsRegistered(Toggle toggle) => _toggles.Contains(toggle);

    public int OnCount()
    {
        var n = 0;
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                n++;
            }
        }

        return n;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        var keep = AllowSwitchOff;
        // Raised during the loop so that a listener making a toggle join or leave does not cause
        // EnsureValidState to switch one on midway.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            t.SetFromGroup(false, notify);
        }

        AllowSwitchOff = keep;
    }

    internal void Register(Toggle toggle)
    {
        // Both the Group setter and OnEnable register, so a repeat must do nothing.
        if (_toggles.Contains(toggle))
        {
            return;
        }

        _toggles.Add(toggle);
        if (toggle.IsOn && OnCount() > 1)
        {
            // A second toggle joining switched on: the newcomer wins.
            NotifyToggleOn(toggle, true);
        }

        EnsureValidState();
    }

    internal void Unregister(Toggle toggle)
    {
        if (_toggles.Remove(toggle))
        {
            EnsureValidState();
        }
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Loops over a copy because listeners run inside and may change the list.
        foreach (var t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, on))
            {
                t.SetFromGroup(false, notify);
            }
        }
    }

    /// <summary>Without switch-off, turns the first toggle on when none is.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && _toggles.Count > 0 && OnCount() == 0)
        {
            // The first in order of registration is chosen, and its listeners are told.
            _toggles[0].SetFromGroup(true, true);
        }
    }
}
