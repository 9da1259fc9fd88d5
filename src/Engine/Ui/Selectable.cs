namespace Ironvale.Engine;

/// <summary>Tints of a selectable's target graphic in its states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White, new Color(236, 236, 236), new Color(196, 196, 196), new Color(190, 190, 190, 140));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>
/// Base of the controls a pointer works: interactable flag (also off under a non-interactable canvas group),
/// hover and press state, and a tint of its target graphic for each state.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    Graphic? targetGraphic;
    bool targetSet;
    bool hovered;
    bool pressed;

    public bool Interactable { get; set; } = true;
    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the state tints apply to: the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => targetSet ? targetGraphic : SceneObject.GetComponent<Graphic>();
        set { targetGraphic = value; targetSet = true; }
    }

    public bool IsPointerInside => hovered;
    public bool IsPointerDown => pressed;

    /// <summary>Interactable and not under a canvas group that forbids interaction.</summary>
    public bool IsInteractable() => Interactable && UiEventSystem.GroupsAllowInteraction(SceneObject);

    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled :
        pressed ? SelectionState.Pressed :
        hovered ? SelectionState.Highlighted : SelectionState.Normal;

    public virtual void OnPointerEnter(PointerEventData e) => hovered = true;
    public virtual void OnPointerExit(PointerEventData e) => hovered = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => pressed = false;

    protected internal override void OnLateFrame() => ApplyTint();

    protected internal override void OnDisable()
    {
        hovered = false;
        pressed = false;
        var g = TargetGraphic;
        if (g != null && Transition == SelectableTransition.ColorTint) g.StateTint = Color.White;
    }

    void ApplyTint()
    {
        if (Transition != SelectableTransition.ColorTint) return;
        var g = TargetGraphic;
        if (g == null) return;
        g.StateTint = CurrentState switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
    }
}

/// <summary>A control that fires <see cref="onClick"/> when pressed and released on it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    protected internal override void OnCloned(Component source) => onClick = onClick.CloneFor(source, this);
}
