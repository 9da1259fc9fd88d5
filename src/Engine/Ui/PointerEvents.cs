using System.Numerics;

namespace Ironvale.Engine;

/// <summary>One pointer's state as the UI sees it, handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Window pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The top-most element under the pointer now.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object the pointer last entered.</summary>
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that takes drags from this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Whether releasing now clicks the pressed object (cleared when another object takes the drag).</summary>
    public bool EligibleForClick { get; internal set; }
    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }
    /// <summary>A handler may set this to tell later ones the event has been dealt with.</summary>
    public bool Used { get; set; }

    internal bool IsMouse;
    internal readonly List<SceneObject> hovered = new();
    // The last raycast of this pointer and what it depended on; cast again only when one of them changes.
    internal bool castValid;
    internal Vector2 castPosition;
    internal int castVersion;
    internal int castOrder;
    internal SceneObject? castHit;
    internal Canvas? castCanvas;

    public void Use() => Used = true;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler { void OnSelect(SceneObject? previous); }
public interface IDeselectHandler { void OnDeselect(SceneObject? next); }
/// <summary>Called each frame on the selected object (text entry reads keys here).</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(); }
