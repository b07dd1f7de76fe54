/*
 * Holds toggles in registration order and works to keep at most one on; Toggle.Set calls
 * NotifyToggleOn, and Toggle.OnEnable calls EnsureValidState for a toggle that is on.
 */
namespace Engine;

public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff { get; set; }

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Walks a copy, since callbacks may enable or disable toggles and so change the list.
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, toggle)) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
    }

    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) { _toggles[0].isOn = true; NotifyToggleOn(_toggles[0]); }
        // Copied because ActiveToggles is lazy and the loop below changes what it would return.
        var on = ActiveToggles().ToList();
        if (on.Count > 1) { var first = GetFirstActiveToggle(); foreach (var t in on) if (!ReferenceEquals(t, first)) t.isOn = false; }
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Lets the last toggle go off; otherwise Toggle.Set would switch it straight back on.
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = old;
    }
}
