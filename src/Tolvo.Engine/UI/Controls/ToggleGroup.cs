namespace Tolvo.Engine.UI;

/// <summary>
/// Toggles of which at most one is on: turning one on turns the others off. Without <see cref="AllowSwitchOff"/> a
/// click on the toggle that is on leaves it on, and a group whose toggles are all off turns its first one on when it
/// is enabled; code may still switch the last one off.
/// </summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    [TemplateField]
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles registered with the group (enabled toggles whose group is this one).</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first toggle that is on; null when none is.</summary>
    public Toggle? FirstActiveToggle() => _toggles.Find(static t => t.IsOn);

    /// <summary>Turns every toggle of the group off, raising their events when <paramref name="notify"/> is set.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        var keep = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                t.SetIsOn(false, notify);
            }
        }
        finally
        {
            AllowSwitchOff = keep;
        }
    }

    /// <summary><paramref name="toggle"/> was turned on: every other toggle of the group goes off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, toggle))
            {
                t.SetIsOn(false, notify);
            }
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    protected internal override void OnEnable() => EnsureValidState();

    protected internal override void Start() => EnsureValidState();

    /// <summary>At most one toggle on; without switch-off, exactly one when the group has toggles.</summary>
    private void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].SetIsOn(true, notify: true);
            return;
        }

        var first = FirstActiveToggle();
        if (first is not null)
        {
            NotifyToggleOn(first);
        }
    }
}
