using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ironvale.Engine;

/// <summary>
/// Routes pointers to the UI at the start of each frame. For each pointer (the mouse is pointer 0, other touches keep
/// their finger ids) it finds the top-most raycast target (higher canvas order first; within a canvas, later siblings
/// over earlier ones, children over their parent) and sends enter/exit, down, up, click (down and up on the same
/// object), drag begin/drag/drag end and scroll to the components implementing the handler interfaces, looking up the
/// hierarchy from the element hit. It also keeps the selected object and answers whether a pointer is over the UI.
/// Canvases register themselves, so the system exists as soon as a canvas is enabled.
/// </summary>
public sealed class UiEventSystem : IWorldSystem
{
    readonly List<Canvas> canvases = new();
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly HashSet<int> overUi = new();
    readonly List<int> finished = new();
    readonly HashSet<int> pressing = new();
    World? world;
    int registrations;
    int drawSequence;

    /// <summary>Distance in window pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Presses closer together than this (unscaled seconds) count as a double click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;
    /// <summary>The object keys go to (a text field being edited), or null.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>The UI event system of the current world (made on first use).</summary>
    public static UiEventSystem Current => World.Current.System<UiEventSystem>();

    internal void Register(Canvas c)
    {
        world ??= c.SceneObject.World;
        if (canvases.Contains(c)) return;
        c.registration = registrations++;
        canvases.Add(c);
        UiTree.Changed();
    }

    internal void Unregister(Canvas c)
    {
        if (canvases.Remove(c)) UiTree.Changed();
    }

    internal int NextDrawSequence() => drawSequence++;

    /// <summary>Whether the pointer (finger id; the mouse is 0, and -1 means the mouse too) is over a UI element this frame.</summary>
    public bool IsPointerOverUi(int fingerId = 0) => overUi.Contains(fingerId < 0 ? 0 : fingerId);

    /// <summary>The pointer's state, or null if it is not down and not the mouse.</summary>
    public PointerEventData? GetPointer(int fingerId) => pointers.GetValueOrDefault(fingerId < 0 ? 0 : fingerId);

    void IWorldSystem.BeginFrame()
    {
        var w = world ?? World.Current;
        world = w;
        var input = w.Input;
        overUi.Clear();
        if (Selected != null && (Selected.IsDestroyed || !Selected.ActiveInHierarchy)) SetSelected(null);

        // The mouse is always there (it hovers without a button); touch 0 is its left button.
        var mouse = Pointer(0, true);
        ProcessPointer(mouse, input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.GetMouseButton(0), w);

        // By index: a foreach over the read-only list would box its enumerator every frame.
        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.FingerId == 0) continue;
            var p = Pointer(t.FingerId, false);
            bool began = t.Phase == TouchPhase.Began;
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPointer(p, t.Position, began, ended, !ended, w);
            if (ended) finished.Add(t.FingerId);
        }
        foreach (var id in finished)
        {
            if (pointers.TryGetValue(id, out var p)) UpdateHover(p, null);
            pointers.Remove(id);
        }
        finished.Clear();

        if (input.MouseWheel != 0 && mouse.PointerCurrentRaycast != null) Scroll(mouse, input.MouseWheel);

        if (Selected != null) Execute<IUpdateSelectedHandler>(Selected, h => h.OnUpdateSelected());
    }

    // Apart from BeginFrame so the handler's closure is made only when the wheel turns.
    void Scroll(PointerEventData mouse, float wheel)
    {
        mouse.ScrollDelta = new Vector2(0, wheel);
        ExecuteHierarchy<IScrollHandler>(mouse.PointerCurrentRaycast!, h => h.OnScroll(mouse));
        mouse.ScrollDelta = Vector2.Zero;
    }

    PointerEventData Pointer(int id, bool mouse)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData { PointerId = id, IsMouse = mouse };
            pointers[id] = p;
        }
        return p;
    }

    void ProcessPointer(PointerEventData p, Vector2 pos, bool pressed, bool released, bool held, World w)
    {
        p.Delta = pos - p.Position;
        p.Position = pos;
        p.Used = false;
        var hit = CachedRaycast(p, pos, pressed || released, out var canvas);
        p.PointerCurrentRaycast = hit;
        if (hit != null)
        {
            if (canvas!.CountsAsPointerOverUi) overUi.Add(p.PointerId);
        }
        UpdateHover(p, hit);

        if (pressed)
        {
            p.PressPosition = pos;
            p.Delta = Vector2.Zero;
            p.EligibleForClick = true;
            p.Dragging = false;
            // A press anywhere but on the selected object (or something else that takes selection) ends the selection.
            var selectable = FindHandler<ISelectHandler>(hit);
            if (selectable != Selected) SetSelected(null);
            var press = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(p)) ?? FindHandler<IPointerClickHandler>(hit);
            float now = w.Time.UnscaledTime;
            p.ClickCount = press != null && press == p.PointerPress && now - p.ClickTime < MultiClickTime ? p.ClickCount + 1 : 1;
            p.ClickTime = now;
            p.PointerPress = press;
            p.PointerDrag = FindHandler<IDragHandler>(hit);
            if (p.PointerDrag != null) Execute<IInitializePotentialDragHandler>(p.PointerDrag, h => h.OnInitializePotentialDrag(p));
            SetPressing(p, true);
            return;
        }

        if (released)
        {
            if (!IsPressing(p)) return;
            SetPressing(p, false);
            var press = p.PointerPress;
            if (press != null) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(p));
            var clickHandler = FindHandler<IPointerClickHandler>(hit);
            if (press != null && press == clickHandler && p.EligibleForClick)
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(p));
            if (p.Dragging && p.PointerDrag != null) Execute<IEndDragHandler>(p.PointerDrag, h => h.OnEndDrag(p));
            p.EligibleForClick = false;
            p.Dragging = false;
            p.PointerDrag = null;
            return;
        }

        if (held && IsPressing(p) && p.PointerDrag != null)
        {
            var drag = p.PointerDrag;
            if (!p.Dragging && Vector2.Distance(pos, p.PressPosition) >= DragThreshold)
            {
                Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(p));
                p.Dragging = true;
                // Another object took the drag: the pressed one is released without a click.
                if (p.PointerPress != null && p.PointerPress != drag)
                {
                    Execute<IPointerUpHandler>(p.PointerPress, h => h.OnPointerUp(p));
                    p.EligibleForClick = false;
                    p.PointerPress = null;
                }
            }
            if (p.Dragging && p.Delta != Vector2.Zero && !drag.IsDestroyed)
                Execute<IDragHandler>(drag, h => h.OnDrag(p));
        }
    }

    bool IsPressing(PointerEventData p) => pressing.Contains(p.PointerId);
    void SetPressing(PointerEventData p, bool on)
    {
        if (on) pressing.Add(p.PointerId);
        else pressing.Remove(p.PointerId);
    }

    readonly List<SceneObject> hoverNow = new();

    void UpdateHover(PointerEventData p, SceneObject? hit)
    {
        var now = hoverNow;
        now.Clear();
        for (var o = hit; o != null; o = o.Parent) now.Add(o);
        p.PointerEnter = hit;
        // Exit the objects left (deepest first), then enter the new ones (outermost first).
        for (int i = 0; i < p.hovered.Count; i++)
        {
            var o = p.hovered[i];
            if (now.Contains(o) || o.IsDestroyed) continue;
            Execute<IPointerExitHandler>(o, h => h.OnPointerExit(p));
        }
        for (int i = now.Count - 1; i >= 0; i--)
        {
            var o = now[i];
            if (p.hovered.Contains(o)) continue;
            Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(p));
        }
        p.hovered.Clear();
        p.hovered.AddRange(now);
    }

    /// <summary>Makes an object the selected one: the old one is told first (deselect), then the new one (select).</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (obj == Selected) return;
        var old = Selected;
        Selected = obj;
        if (old != null && !old.IsDestroyed) Execute<IDeselectHandler>(old, h => h.OnDeselect(obj));
        if (obj != null && Selected == obj) Execute<ISelectHandler>(obj, h => h.OnSelect(old));
    }

    // ---- raycasting ------------------------------------------------------------------------------
    Canvas[] orderBuffer = [];
    readonly List<Canvas> lastOrder = new();
    int orderVersion;
    int lastScreenWidth = -1, lastScreenHeight = -1;

    /// <summary>
    /// The pointer's raycast, cast again only when its answer can differ from the last one: the pointer moved or
    /// pressed or released, the UI changed (<see cref="UiTree.Version"/>), the window was resized or the canvases
    /// came to draw in another order.
    /// </summary>
    SceneObject? CachedRaycast(PointerEventData p, Vector2 pos, bool buttonChanged, out Canvas? canvas)
    {
        int order = CanvasOrderVersion();
        int version = UiTree.Version;
        if (p.castValid && !buttonChanged && p.castPosition == pos && p.castVersion == version && p.castOrder == order)
        {
            canvas = p.castCanvas;
            return p.castHit;
        }
        var hit = Raycast(pos, out canvas);
        p.castValid = true;
        p.castPosition = pos;
        p.castVersion = version;
        p.castOrder = order;
        p.castHit = hit;
        p.castCanvas = canvas;
        return hit;
    }

    /// <summary>Bumps when the canvases would be searched in another order, or the window size changed.</summary>
    int CanvasOrderVersion()
    {
        var screen = world?.Screen;
        int sw = screen?.Width ?? -1, sh = screen?.Height ?? -1;
        if (sw != lastScreenWidth || sh != lastScreenHeight)
        {
            lastScreenWidth = sw;
            lastScreenHeight = sh;
            orderVersion++;
        }
        int count = canvases.Count;
        if (orderBuffer.Length < count) orderBuffer = new Canvas[Math.Max(count, 2 * orderBuffer.Length)];
        canvases.CopyTo(orderBuffer);
        if (count > 1) Array.Sort(orderBuffer, 0, count, CanvasComparer);
        bool same = lastOrder.Count == count;
        for (int i = 0; same && i < count; i++) same = ReferenceEquals(lastOrder[i], orderBuffer[i]);
        if (!same)
        {
            lastOrder.Clear();
            for (int i = 0; i < count; i++) lastOrder.Add(orderBuffer[i]);
            orderVersion++;
        }
        return orderVersion;
    }

    static readonly CanvasOrderComparer CanvasComparer = new();

    sealed class CanvasOrderComparer : IComparer<Canvas>
    {
        public int Compare(Canvas? a, Canvas? b) => CanvasOrder(a!, b!);
    }

    /// <summary>The top-most UI element under a window-pixel point, or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint) => Raycast(screenPoint, out _);

    public SceneObject? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        canvas = null;
        int count = canvases.Count;
        if (count == 0) return null;
        // Its own buffer each call: a handler may raycast while another raycast's order is in use.
        var order = canvases.ToArray();
        if (count > 1) Array.Sort(order, CanvasOrder);
        UiTree.BeginPass();
        try
        {
            foreach (var cv in order)
            {
                if (!cv.IsActiveAndEnabled || !cv.BlocksRaycasts || !cv.IsRoot) continue;
                var hit = RaycastTree(cv.SceneObject, screenPoint, false);
                if (hit != null) { canvas = cv; return hit; }
            }
            return null;
        }
        finally { UiTree.EndPass(); }
    }

    /// <summary>Highest sorting order first; among equals the one drawn later (registered later before any draw).</summary>
    static readonly Comparison<Canvas> CanvasOrder = (a, b) =>
    {
        int c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c != 0) return c;
        c = b.drawSequence.CompareTo(a.drawSequence);
        return c != 0 ? c : b.registration.CompareTo(a.registration);
    };

    internal const byte KindGroupOrClipper = 1, KindGraphic = 2, KindGraphics = 4, KindRect = 8;

    /// <summary>Which kinds of raycast-relevant components the object has; worked out again when its components change.</summary>
    internal static byte KindsOf(SceneObject o)
    {
        if (o.uiKindsVersion == o.componentsVersion) return o.uiKinds;
        byte k = 0;
        Graphic? only = null;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is CanvasGroup or IUiClipper) k |= KindGroupOrClipper;
            if (c is RectTransform or Canvas) k |= KindRect;
            if (c is Graphic g)
            {
                // One graphic (the usual case) is kept to test directly; with more, all are looked at in order.
                if ((k & KindGraphic) == 0) { k |= KindGraphic; only = g; }
                else { k |= KindGraphics; only = null; }
            }
        }
        o.uiKinds = k;
        o.uiGraphic = only;
        o.uiKindsVersion = o.componentsVersion;
        return k;
    }

    /// <summary>
    /// Same answer as <see cref="CanvasGroup.AllowsInteraction"/>, walking past objects that have no group
    /// without looking at their components (selectables ask every frame).
    /// </summary>
    internal static bool GroupsAllowInteraction(SceneObject o)
    {
        if (CanvasGroup.NonInteractableCount == 0) return true;
        for (var p = o; p != null; p = p.Parent)
        {
            if ((KindsOf(p) & KindGroupOrClipper) == 0) continue;
            var comps = p.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        }
        return true;
    }

    static SceneObject? RaycastTree(SceneObject o, Vector2 pt, bool blocked)
    {
        if (!o.ActiveInHierarchy) return null;
        var comps = o.ComponentList;
        byte kinds = KindsOf(o);
        if ((kinds & KindGroupOrClipper) != 0)
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is CanvasGroup g) blocked = g.IgnoreParentGroups ? !g.BlocksRaycasts : blocked || !g.BlocksRaycasts;
                else if (c is IUiClipper clip && clip.ClipRect is { } r && !r.Contains(pt)) return null;
            }
        var children = o.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var h = RaycastTree(children[i], pt, blocked);
            if (h != null) return h;
        }
        if (blocked || (kinds & KindGraphic) == 0) return null;
        if ((kinds & KindGraphics) == 0)
        {
            var one = Unsafe.As<Graphic>(o.uiGraphic!);
            return one.RaycastTarget && one.IsActiveAndEnabled && one.Raycast(pt) ? o : null;
        }
        for (int i = comps.Count - 1; i >= 0; i--)
            if (comps[i] is Graphic gr && gr.RaycastTarget && gr.IsActiveAndEnabled && gr.Raycast(pt)) return o;
        return null;
    }

    // ---- dispatch --------------------------------------------------------------------------------

    /// <summary>The nearest object from <paramref name="o"/> upwards with an enabled component implementing T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return p;
        }
        return null;
    }

    /// <summary>Calls every enabled component of the object that implements T; true if there was one.</summary>
    public static bool Execute<T>(SceneObject o, Action<T> call) where T : class
    {
        if (o.IsDestroyed) return false;
        bool any = false;
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Debug.LogError(typeof(T).Name + " on " + c + " failed", e); }
        }
        return any;
    }

    static SceneObject? ExecuteHierarchy<T>(SceneObject? o, Action<T> call) where T : class
    {
        var target = FindHandler<T>(o);
        if (target != null) Execute(target, call);
        return target;
    }
}

/// <summary>Static queries of the current world's UI event system, for game code.</summary>
public static class EventSystem
{
    public static UiEventSystem current => UiEventSystem.Current;

    /// <summary>Whether the mouse is over a UI element this frame.</summary>
    public static bool IsPointerOverGameObject() => UiEventSystem.Current.IsPointerOverUi(0);

    /// <summary>Whether the pointer with this finger id (-1 or 0: the mouse) is over a UI element this frame.</summary>
    public static bool IsPointerOverGameObject(int pointerId) => UiEventSystem.Current.IsPointerOverUi(pointerId);
}
