using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// Builds widgets with the house look: flat rounded shapes with dark outlines, a steel-blue accent and light text,
/// readable at 1280x720. Every builder places the widget by one anchor point (0..1 of the parent, also its pivot), a size
/// and an offset in reference pixels, and returns the widget's main component.
/// </summary>
public static class UiKit
{
    public static class Palette
    {
        public static readonly Color Ink = Color.Hex("#0a0d13");
        public static readonly Color Panel = Color.Hex("#1b2230f2");
        public static readonly Color PanelRaised = Color.Hex("#263044");
        public static readonly Color Accent = Color.Hex("#3d6c9e");
        public static readonly Color AccentLip = Color.Hex("#23405f");
        public static readonly Color Highlight = Color.Hex("#9fb7d9");
        public static readonly Color Text = Color.Hex("#eef1f5");
        public static readonly Color TextDim = Color.Hex("#8a95a6");
        public static readonly Color Field = Color.Hex("#0f141d");
        public static readonly Color FieldOutline = Color.Hex("#3a4658");
        public static readonly Color Row = Color.Hex("#222b3b");
        public static readonly Color RowAlt = Color.Hex("#1d2533");
    }

    public const float OutlineWidth = 3f;
    public const float Radius = 16f;

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child object with a rectangle placed by an anchor point (also its pivot), a size and an offset.</summary>
    public static RectTransform Rect(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.Place(anchor, size, position);
        return rt;
    }

    /// <summary>A child rectangle stretched over its parent with insets (left, bottom, right, top).</summary>
    public static RectTransform Fill(SceneObject parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    static Image Shape(SceneObject o, Color fill, Color outline, float outlineWidth, float radius, bool raycast = true)
    {
        var img = o.AddComponent<Image>();
        img.Shape = radius > 0 ? ImageShape.RoundedRect : ImageShape.Rect;
        img.CornerRadius = radius;
        img.Color = fill;
        img.OutlineColor = outline;
        img.OutlineWidth = outlineWidth;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A rounded dark panel with a dark outline.</summary>
    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rt = Rect(parent, name, anchor, size, position);
        return Shape(rt.SceneObject, Palette.Panel, Palette.Ink, OutlineWidth, Radius * 1.25f);
    }

    /// <summary>Light text over the whole parent (insets in reference pixels), with a dark halo.</summary>
    public static Text Label(SceneObject parent, string text, float fontSize = 36f, TextAnchor alignment = TextAnchor.MiddleCenter,
        float inset = 0f)
    {
        var rt = Fill(parent, "Label", inset, 0, inset, 0);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = Palette.Text;
        t.OutlineColor = Palette.Ink.WithAlpha(0.8f);
        t.OutlineWidth = 2f;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// A raised button: a darker lip (the hit area) under a face that takes the hover and press tints, and a label.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position = default,
        Color? face = null)
    {
        var rt = Rect(parent, name, anchor, size, position);
        var o = rt.SceneObject;
        var faceColor = face ?? Palette.Accent;
        Shape(o, faceColor.Shade(0.6f), Palette.Ink, OutlineWidth, Radius);
        var faceRt = Fill(o, "Face", 0, 7, 0, 0);
        var faceImg = Shape(faceRt.SceneObject, faceColor, Palette.Ink, OutlineWidth, Radius, raycast: false);
        // A thin light edge along the top of the face.
        var shine = Fill(faceRt.SceneObject, "Shine", Radius, size.Y - 7 - 12, Radius, 5).SceneObject;
        Shape(shine, Color.White.WithAlpha(0.16f), Color.Clear, 0, 3, raycast: false);
        Label(faceRt.SceneObject, label, Math.Min(40f, size.Y * 0.45f));
        var b = o.AddComponent<Button>();
        b.TargetGraphic = faceImg;
        return b;
    }

    /// <summary>A check box with a label to its right; in a group it behaves as one of a set of options.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position = default,
        ToggleGroup? group = null)
    {
        var rt = Rect(parent, name, anchor, size, position);
        var o = rt.SceneObject;
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear; // the whole row takes the press
        float box = Math.Min(size.Y, 56f);
        var boxRt = Rect(o, "Box", new Vector2(0, 0.5f), new Vector2(box, box));
        var boxImg = Shape(boxRt.SceneObject, Palette.Field, Palette.Ink, OutlineWidth, box * 0.25f, raycast: false);
        var markRt = Fill(boxRt.SceneObject, "Check", box * 0.22f, box * 0.22f, box * 0.22f, box * 0.22f);
        var mark = Shape(markRt.SceneObject, Palette.Highlight, Color.Clear, 0, box * 0.14f, raycast: false);
        var text = Label(o, label, Math.Min(36f, size.Y * 0.6f), TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(box + 16, 0, 0, 0);
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = boxImg;
        t.Graphic = mark;
        t.Group = group;
        return t;
    }

    /// <summary>A panel that scrolls its content (returned by <see cref="ScrollRect.Content"/>), clipped to an inset viewport.</summary>
    public static ScrollRect ScrollView(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default,
        bool vertical = true)
    {
        var frame = Panel(parent, name, anchor, size, position);
        var viewport = Fill(frame.SceneObject, "Viewport", 10, 10, 10, 10);
        var hit = viewport.SceneObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var content = viewport.SceneObject.CreateChild("Content").AddComponent<RectTransform>();
        if (vertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = new Vector2(0, size.Y);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(size.X, 0);
        }
        var s = frame.SceneObject.AddComponent<ScrollRect>();
        s.Viewport = viewport;
        s.Content = content;
        s.Horizontal = !vertical;
        s.Vertical = vertical;
        return s;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField InputField(SceneObject parent, string name, string placeholder, Vector2 anchor, Vector2 size,
        Vector2 position = default)
    {
        var rt = Rect(parent, name, anchor, size, position);
        var o = rt.SceneObject;
        var bg = Shape(o, Palette.Field, Palette.FieldOutline, 2.5f, Radius * 0.75f);
        float fontSize = Math.Min(36f, size.Y * 0.5f);
        var hint = Label(o, placeholder, fontSize, TextAnchor.MiddleLeft, inset: 20);
        hint.SceneObject.Name = "Placeholder";
        hint.Color = Palette.TextDim;
        hint.OutlineColor = Color.Clear;
        var text = Label(o, "", fontSize, TextAnchor.MiddleLeft, inset: 20);
        text.SceneObject.Name = "Text";
        text.OutlineColor = Color.Clear;
        var f = o.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = hint;
        return f;
    }

    /// <summary>A scroll view with a recycling list over it, fed by <paramref name="source"/> (reload it once filled).</summary>
    public static RecyclingListView ListView(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position,
        IRecyclingListDataSource source)
    {
        var scroll = ScrollView(parent, name, anchor, size, position);
        var list = scroll.SceneObject.AddComponent<RecyclingListView>();
        list.Scroller = scroll;
        list.DataSource = source;
        list.Spacing = 6;
        return list;
    }

    /// <summary>A cell template for a list: a rounded row with a label; subclass cells add their own parts to it.</summary>
    public static T CellTemplate<T>(string name, float fontSize = 32f) where T : RecyclingListCell, new()
    {
        var o = SceneObject.CreateTemplate(name);
        o.AddComponent<RectTransform>();
        Shape(o, Palette.Row, Palette.Ink, 2f, Radius * 0.6f);
        Label(o, "", fontSize, TextAnchor.MiddleLeft, inset: 20);
        return o.AddComponent<T>();
    }
}
