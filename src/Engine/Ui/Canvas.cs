using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Something a canvas draws while it walks its tree (images, texts, a skeleton shown in the UI).</summary>
public interface IUiDrawable
{
    void DrawUi(UiDrawContext context);
}

/// <summary>Something that clips what is drawn under it and the pointer hits there to a rectangle.</summary>
public interface IUiClipper
{
    /// <summary>The clip rectangle in window pixels, or null to clip nothing now.</summary>
    UiRect? ClipRect { get; }
}

/// <summary>What a UI element needs while it draws: the list, the alpha of the groups above it, the canvas scale.</summary>
public sealed class UiDrawContext
{
    public DrawList List { get; internal set; } = null!;
    public Canvas Canvas { get; internal set; } = null!;
    /// <summary>Product of the alphas of the canvas groups above the element (0..1).</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>Reference pixels to window pixels.</summary>
    public float ScaleFactor => Canvas.ScaleFactor;

    /// <summary>A colour with the groups' alpha applied.</summary>
    public Color Fade(Color c) => Alpha >= 1f ? c : c.MultiplyAlpha(Alpha);
}

public enum CanvasScaleMode
{
    /// <summary>Reference pixels scaled to the window from the reference resolution.</summary>
    ScaleWithScreenSize,
    /// <summary>One unit is one window pixel (a full-screen drag surface sized in pixels).</summary>
    ConstantPixelSize,
    /// <summary>
    /// Reference pixels scaled by the smaller of the width and height ratios, so the whole reference rectangle fits
    /// any window: the canvas is at least the reference size both ways and grows along the longer side.
    /// </summary>
    Expand,
}

/// <summary>
/// A screen-space UI root. Its rectangle covers the window; children lay out in reference pixels scaled from
/// <see cref="ReferenceResolution"/> to the window (width and height weighed by <see cref="MatchWidthOrHeight"/> in log
/// space). It draws its whole tree in hierarchy order after the world; canvases order among themselves by
/// <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Component, IDrawable
{
    public static readonly Vector2 DefaultReferenceResolution = new(1920, 1080);
    /// <summary>Screen draw commands of canvases use sorting layer BaseSortingLayer + SortingOrder.</summary>
    public const int BaseSortingLayer = 1000;

    readonly UiDrawContext context = new();
    internal int drawSequence = -1;
    internal int registration;

    /// <summary>How reference pixels map to the window: scaled from <see cref="ReferenceResolution"/>, or one to one.</summary>
    public CanvasScaleMode ScaleMode { get => scaleMode; set { scaleMode = value; UiTree.Changed(); } }
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; UiTree.Changed(); } }
    /// <summary>0 scales by width, 1 by height, between blends the two in log space.</summary>
    public float MatchWidthOrHeight { get => match; set { match = value; UiTree.Changed(); } }
    /// <summary>Orders canvases: higher draws later (on top) and is hit first.</summary>
    public int SortingOrder { get => sortingOrder; set { sortingOrder = value; UiTree.Changed(); } }
    /// <summary>Whether pointers hit this canvas's elements at all.</summary>
    public bool BlocksRaycasts { get => blocksRaycasts; set { blocksRaycasts = value; UiTree.Changed(); } }
    /// <summary>
    /// Whether a pointer over this canvas's elements counts for <see cref="UiEventSystem.IsPointerOverUi"/>.
    /// A full-screen background control (a drag surface behind the HUD) turns it off so the battlefield still sees taps.
    /// </summary>
    public bool CountsAsPointerOverUi { get => countsAsOverUi; set { countsAsOverUi = value; UiTree.Changed(); } }

    CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    Vector2 referenceResolution = DefaultReferenceResolution;
    float match = 0.5f;
    int sortingOrder;
    bool blocksRaycasts = true, countsAsOverUi = true;

    /// <summary>True unless another canvas lies above it (nested canvases draw as part of their root).</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    ScreenState? ScreenOf() => SceneObject?.World?.Screen ?? (World.HasCurrent ? World.Current.Screen : null);

    public Vector2 ScreenSize
    {
        get
        {
            var s = ScreenOf();
            return s == null ? ReferenceResolution : new Vector2(s.Width, s.Height);
        }
    }

    /// <summary>Window pixels per reference pixel.</summary>
    public float ScaleFactor => ScaleMode switch
    {
        CanvasScaleMode.ConstantPixelSize => 1f,
        CanvasScaleMode.Expand => ExpandScale(ScreenSize, ReferenceResolution),
        _ => ComputeScale(ScreenSize, ReferenceResolution, MatchWidthOrHeight),
    };

    public static float ExpandScale(Vector2 screen, Vector2 reference)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>The canvas rectangle in reference pixels: origin bottom left, the window's size over the scale.</summary>
    public UiRect CanvasRect
    {
        get
        {
            var size = ScreenSize / ScaleFactor;
            return new UiRect(0, 0, size.X, size.Y);
        }
    }

    internal Matrix3x2 CanvasMatrix => Matrix3x2.CreateScale(ScaleFactor);

    /// <summary>Window pixels to reference pixels of this canvas.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    protected internal override void OnEnable() => SceneObject.World?.System<UiEventSystem>().Register(this);
    protected internal override void OnDisable() => SceneObject.World?.GetSystem<UiEventSystem>()?.Unregister(this);

    public void Draw(DrawList list)
    {
        if (!IsRoot) return;
        var ui = SceneObject.World?.GetSystem<UiEventSystem>();
        if (ui != null) drawSequence = ui.NextDrawSequence();
        list.Space = DrawSpace.Screen;
        list.SortingLayer = BaseSortingLayer + SortingOrder;
        list.Order = 0;
        list.Z = 0;
        context.List = list;
        context.Canvas = this;
        context.Alpha = 1f;
        UiTree.BeginPass();
        try { DrawTree(SceneObject, 1f, list); }
        finally { UiTree.EndPass(); }
        list.Space = DrawSpace.World;
    }

    void DrawTree(SceneObject o, float alpha, DrawList list)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        if (alpha <= 0f) return;
        context.Alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IUiDrawable d && comps[i].IsActiveAndEnabled)
            {
                try { d.DrawUi(context); }
                catch (Exception e) { Debug.LogError("Drawing " + comps[i] + " failed", e); }
            }
        }
        int clips = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IUiClipper c && comps[i].IsActiveAndEnabled && c.ClipRect is { } r)
            {
                list.PushClip(r.Min, r.Max);
                clips++;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(children[i], alpha, list);
        for (int i = 0; i < clips; i++) list.PopClip();
    }
}

/// <summary>
/// Fades a subtree (its alpha multiplies every colour drawn under it) and can make it non-interactable or let pointers
/// pass through it.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>When false, the selectables under it do not react.</summary>
    public bool Interactable { get => interactable; set { interactable = value; Recount(); } }

    bool interactable = true;
    bool counted;
    static int nonInteractable;

    /// <summary>
    /// How many live groups forbid interaction (an upper bound: a group dropped without its OnDestroy stays counted).
    /// While none do, no group walk can say no.
    /// </summary>
    internal static int NonInteractableCount => Volatile.Read(ref nonInteractable);

    void Recount()
    {
        bool should = !interactable && !IsDestroyed;
        if (should == counted) return;
        counted = should;
        if (should) Interlocked.Increment(ref nonInteractable); else Interlocked.Decrement(ref nonInteractable);
    }

    protected internal override void OnCloned(Component source)
    {
        counted = false; // the copy's flag came from the source; the copy itself is not counted yet
        Recount();
    }

    protected internal override void OnDestroy() => Recount();
    /// <summary>When false, pointers pass through everything under it.</summary>
    public bool BlocksRaycasts { get => blocksRaycasts; set { blocksRaycasts = value; UiTree.Changed(); } }
    /// <summary>When true, the groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups { get => ignoreParentGroups; set { ignoreParentGroups = value; UiTree.Changed(); } }

    bool blocksRaycasts = true, ignoreParentGroups;

    /// <summary>Whether the groups over an object let it interact.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        if (NonInteractableCount == 0) return true;
        for (var p = o; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        return true;
    }

    /// <summary>Whether the groups over an object let pointers hit it.</summary>
    public static bool AllowsRaycasts(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            foreach (var c in p.Components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        return true;
    }
}
