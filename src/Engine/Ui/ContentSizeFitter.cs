namespace Ironvale.Engine;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its rectangle to the preferred size of the text on the same object (height at the current width, and/or the
/// unwrapped width). It refits at the end of each frame; <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/>
/// refits at once (a cell measuring a message before it is shown).
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode VerticalFit { get; set; } = FitMode.PreferredSize;

    /// <summary>Applies the preferred size now.</summary>
    public void SetLayout()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        var text = SceneObject.GetComponent<TextGraphic>();
        if (rt == null || text == null) return;
        if (HorizontalFit == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, text.PreferredWidth);
        if (VerticalFit == FitMode.PreferredSize)
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, text.GetPreferredHeight(rt.Size.X));
    }

    protected internal override void OnLateFrame() => SetLayout();
}

public static class LayoutRebuilder
{
    /// <summary>Refits every enabled size fitter in the subtree, deepest first, so parents see their children's sizes.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root.SceneObject);

    static void Rebuild(SceneObject o)
    {
        foreach (var c in o.Children) Rebuild(c);
        foreach (var f in o.GetComponents<ContentSizeFitter>())
            if (f.IsActiveAndEnabled || o.IsTemplate) f.SetLayout();
    }
}
