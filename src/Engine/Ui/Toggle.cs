namespace Ironvale.Engine;

/// <summary>
/// An on/off control. A click flips it; <see cref="onValueChanged"/> fires when the value changes (by click or by code).
/// In a <see cref="ToggleGroup"/> at most one is on: turning one on turns the others off first, and each toggle turning
/// off is notified before the one turning on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;
    Graphic? graphic;

    public UiEvent<bool> onValueChanged { get; private set; } = new();

    /// <summary>Shown while the toggle is on (a check mark or a highlight); optional.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set { graphic = value; ShowGraphic(); }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (group != null && isOn) group.NotifyToggleOn(this, true);
        }
    }

    /// <summary>Sets the value without firing <see cref="onValueChanged"/> (the group still turns the others off, silently).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (value == isOn)
        {
            ShowGraphic();
            return;
        }
        if (!value && group != null && !group.AllowSwitchOff && group.IsLastOn(this))
            return; // a group that must keep one on refuses to turn its last one off
        isOn = value;
        if (isOn && group != null) group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(isOn);
    }

    internal void SetFromGroup(bool value, bool notify)
    {
        if (value == isOn) return;
        isOn = value;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(isOn);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        ShowGraphic();
        group?.Register(this);
    }

    protected internal override void OnDestroy() => group?.Unregister(this);

    protected internal override void OnCloned(Component source)
    {
        onValueChanged = onValueChanged.CloneFor(source, this);
        var g = group;
        group = null;
        Group = g; // the clone joins the same group (or its cloned counterpart, already remapped)
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, exactly one once any is.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsLastOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.IsOn) return false;
        return true;
    }

    /// <summary>Turns every other toggle off (each notified), because <paramref name="on"/> has turned on.</summary>
    public void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.SetFromGroup(false, notify);
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    /// <summary>Turns all toggles off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray()) t.SetFromGroup(false, notify);
    }

    protected internal override void Start()
    {
        // A group that cannot be all off starts with its first toggle on.
        if (!AllowSwitchOff && toggles.Count > 0 && !AnyTogglesOn()) toggles[0].IsOn = true;
    }
}
