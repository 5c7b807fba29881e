/*
 * Keeps at most one of its registered toggles on. A toggle calls NotifyToggleOn when it comes on,
 * and consults AnyTogglesOn and AllowSwitchOff before it goes off.
 */
namespace Engine.UI;

public class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }

    /// <summary>
    /// Both the Group setter and OnEnable may register the same toggle, so duplicates are dropped.
    /// </summary>
    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Switch every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        // Works on a copy, as a listener may enable or disable toggles and so change the list.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on)) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // Without this, the last toggle would switch itself back on in its Set.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
        AllowSwitchOff = old;
    }
}
