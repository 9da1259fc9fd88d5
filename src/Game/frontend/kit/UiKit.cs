/*
 * Builds the front end's screens from scene objects: each static builder creates a child object,
 * places its rectangle, attaches a graphic and returns something the caller can adjust further.
 * Rectangles made at an anchor come from one node helper, and the richer pieces are assembled from
 * the simpler ones. The round icon button goes furthest, making an ordinary button and then
 * finding its children by name to reshape them. Vector shapes are point arrays on a -1..1 scale,
 * which the polygon graphic stretches to its rectangle and transforms to the screen when it draws.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>A flat polygon in a UI rectangle: points in units of the rectangle's half size (-1..1), with an outline.</summary>
public sealed class UiPolygon : Graphic
{
    /// <summary>
    /// Corners in order around the shape, with y upwards; the last joins back to the first, so the
    /// first point is not repeated. The array may be shared with other polygons, so replace it
    /// rather than editing its elements.
    /// </summary>
    public Vector2[] Points = [];
    public Color OutlineColor = Color.Clear;
    /// <summary>
    /// Width in the rectangle's own units, scaled to the screen while drawing; zero gives no
    /// outline.
    /// </summary>
    public float OutlineWidth;

    public override void DrawUi(UiDrawContext ctx)
    {
        // Fewer than three points enclose no area, so neither fill nor outline is drawn.
        if (Points.Length < 3) return;
        var rt = RectTransform;
        var r = rt.Rect;
        var m = rt.ScreenMatrix;
        var half = r.Size * 0.5f;
        var pts = new Vector2[Points.Length];
        // Scales the point by the half size, shifts it to the rectangle's centre, then transforms
        // it to the screen. In a 100 by 40 rectangle centred on the origin, (0.5, -1) becomes (25,
        // -20) before the matrix applies.
        for (int i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(r.Center + Points[i] * half, m);
        var fill = Effective(ctx, Color);
        if (fill.A > 0) ctx.List.Polygon(pts, fill);
        // Tested apart from the fill, so a shape with a transparent fill can still show its
        // outline.
        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            // The determinant is the matrix's area factor, so its root is the average length
            // factor: doubling both axes gives 4, hence 2. The absolute value keeps a mirrored
            // matrix, whose determinant is negative, from yielding NaN.
            float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
            ctx.List.Polyline(pts, OutlineWidth * scale, Effective(ctx, OutlineColor), closed: true);
        }
    }

    /// <summary>
    /// Turning the target flag off lets decorative shapes ignore the pointer; the points themselves
    /// are not consulted here.
    /// </summary>
    public override bool Raycast(Vector2 screenPoint) => RaycastTarget && base.Raycast(screenPoint);
}

/// <summary>The front end's palette and the builders of its common pieces (panels, labels, kit buttons, icons).</summary>
public static class Ui
{
    // An eighth note: stem with its flag, then the head.
    public static readonly Vector2[] NoteGlyph = [new(0.12f, -0.55f), new(0.12f, 0.40f), new(0.40f, 0.22f), new(0.62f, 0.00f), new(0.62f, 0.30f), new(0.45f, 0.58f), new(0.12f, 0.90f), new(0.00f, 0.90f), new(0.00f, -0.45f), new(-0.13f, -0.35f), new(-0.33f, -0.32f), new(-0.52f, -0.37f), new(-0.66f, -0.47f), new(-0.72f, -0.61f), new(-0.68f, -0.75f), new(-0.55f, -0.86f), new(-0.36f, -0.92f), new(-0.16f, -0.90f), new(0.01f, -0.82f), new(0.11f, -0.70f)];
    public static readonly Vector2[] SpeakerGlyph = [new(-0.9f, -0.35f), new(-0.4f, -0.35f), new(0.4f, -0.9f), new(0.4f, 0.9f), new(-0.4f, 0.35f), new(-0.9f, 0.35f)];

    /// <summary>
    /// Also the outline colour that the panel, circle, polygon and label builders fall back on, and
    /// the base of button shadows, so a change here shows widely.
    /// </summary>
    public static readonly Color Ink = Color.Hex("#0b0f16");
    public static readonly Color Night = Color.Hex("#121a27");
    public static readonly Color PanelColor = Color.Hex("#223047");
    public static readonly Color PanelLightColor = Color.Hex("#31435f");
    public static readonly Color Steel = Color.Hex("#9fb7d9");
    public static readonly Color SteelLight = Color.Hex("#d6e2f2");
    public static readonly Color Blue = Color.Hex("#3d7bd9");
    public static readonly Color BlueDark = Color.Hex("#24508f");
    public static readonly Color Gold = Color.Hex("#f2c14e");
    public static readonly Color Gem = Color.Hex("#5fd4e8");
    public static readonly Color Red = Color.Hex("#c5483d");
    public static readonly Color Green = Color.Hex("#4caf6a");
    public static readonly Color Parchment = Color.Hex("#efe0bb");
    public static readonly Color TextLight = Color.Hex("#eef3fa");
    public static readonly Color TextDim = Color.Hex("#9aabc4");

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A screen canvas root with its sorting order.</summary>
    public static Canvas Canvas(string name, int order, SceneObject? parent = null)
    {
        // Without a parent the canvas becomes a root object of its own.
        var o = parent == null ? new SceneObject(name) : parent.CreateChild(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        c.ScaleMode = CanvasScaleMode.Expand; // every layout of 1920x1080 fits whole in any window
        return c;
    }

    /// <summary>An empty rectangle placed at an anchor of its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 pos = default, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        // The pivot is nullable because a plain default would be (0, 0), a corner. With the centre
        // as fallback, pos measures from the anchor to the middle of the rectangle.
        o.AddComponent<RectTransform>().Place(anchor, size, pos, pivot ?? Center);
        return o;
    }

    /// <summary>A rectangle stretched over its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Color color,
        float radius = 18f, float outline = 4f, Color? outlineColor = null)
    {
        var img = Node(parent, name, anchor, size, pos).AddComponent<Image>();
        Style(img, color, radius, outline, outlineColor);
        return img;
    }

    /// <summary>
    /// Sets the colour, shape, radius and both outline values every time, so an argument left out
    /// returns to its default instead of keeping what the image had. Raycasting is left as it was.
    /// </summary>
    public static Image Style(Image img, Color color, float radius = 18f, float outline = 4f, Color? outlineColor = null)
    {
        img.Color = color;
        img.Shape = radius > 0 ? ImageShape.RoundedRect : ImageShape.Rect;
        img.CornerRadius = radius;
        img.OutlineWidth = outline;
        img.OutlineColor = outlineColor ?? Ink;
        return img;
    }

    public static Image Circle(SceneObject parent, string name, Vector2 anchor, float diameter, Vector2 pos, Color color, float outline = 4f)
    {
        var img = Node(parent, name, anchor, new Vector2(diameter), pos).AddComponent<Image>();
        img.Shape = ImageShape.Circle;
        img.Color = color;
        img.OutlineWidth = outline;
        img.OutlineColor = Ink;
        return img;
    }

    /// <summary>
    /// Keeps a reference to the given array, so polygons built from the same glyph share their
    /// points.
    /// </summary>
    public static UiPolygon Poly(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Color color, Vector2[] points, float outline = 4f)
    {
        var p = Node(parent, name, anchor, size, pos).AddComponent<UiPolygon>();
        p.Points = points;
        p.Color = color;
        p.OutlineColor = Ink;
        p.OutlineWidth = outline;
        return p;
    }

    public static Text Label(SceneObject parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 size,
        Vector2 pos = default, TextAnchor align = TextAnchor.MiddleCenter, bool outline = false)
    {
        var t = Node(parent, name, anchor, size, pos).AddComponent<Text>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        // Text would otherwise be able to take the pointer from the button face beneath it.
        t.RaycastTarget = false;
        t.BestFit = true;
        // Keeps the lower limit of best fit from exceeding the requested size: 44 may shrink to
        // 18, while 14 stays at 14.
        t.MinFontSize = Math.Min(18f, fontSize);
        if (outline)
        {
            t.OutlineColor = Ink;
            // The outline grows with the text, 2.75 at size 44, and stays at 2 for sizes of 32 and
            // below.
            t.OutlineWidth = Math.Max(2f, fontSize / 16f);
        }
        return t;
    }

    /// <summary>
    /// A kit button: a drop shadow, a rounded face with an outline and a label; <paramref name="onCompleted"/> runs
    /// when its click animation has ended.
    /// </summary>
    public static BBUIButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 pos,
        Color face, Action? onCompleted, float fontSize = 44f, Color? textColor = null)
    {
        var o = Node(parent, name, anchor, size, pos);
        // Same size as the face but 8 units lower, so a strip shows under it. The child names
        // Shadow, Face and Shine are looked up later by FaceOf and IconButton; renaming one here
        // breaks those lookups.
        var shadow = Node(o, "Shadow", Center, size, new Vector2(0, -8)).AddComponent<Image>();
        // The radius follows the height up to a cap: 60 high gives 18, 80 or more gives 24. The
        // face uses the same formula so that their corners match.
        Style(shadow, Ink.WithAlpha(0.6f), Math.Min(24f, size.Y * 0.3f), 0f);
        shadow.RaycastTarget = false;
        var faceImg = Node(o, "Face", Center, size).AddComponent<Image>();
        Style(faceImg, face, Math.Min(24f, size.Y * 0.3f), 5f);
        // A child of the face, hung from its top edge, so it follows the face; the width leaves 12
        // units on either side.
        var shine = Node(faceImg.SceneObject, "Shine", new Vector2(0.5f, 1f), new Vector2(size.X - 24, size.Y * 0.28f), new Vector2(0, -10)).AddComponent<Image>();
        Style(shine, Color.White.WithAlpha(0.15f), size.Y * 0.12f, 0f);
        shine.RaycastTarget = false;
        // An empty label creates no text object, which leaves the face free for IconButton's
        // glyph.
        if (label.Length > 0)
        {
            var t = Label(faceImg.SceneObject, "Label", label, fontSize, textColor ?? TextLight, Center, size - new Vector2(30, 12), default, TextAnchor.MiddleCenter, outline: true);
            t.RaycastTarget = false;
        }
        var b = o.AddComponent<Button>();
        b.TargetGraphic = faceImg;
        var kb = o.AddComponent<BBUIButton>();
        // With no callback the button is still complete, and the caller can add a listener to the
        // returned component.
        if (onCompleted != null) kb.OnPointerClickCallBack_Completed.AddListener(onCompleted);
        return kb;
    }

    /// <summary>The face image of a kit button made by <see cref="Button"/>.</summary>
    public static Image? FaceOf(BBUIButton b) => b.SceneObject.Transform.Find("Face")?.SceneObject.GetComponent<Image>();

    /// <summary>The label of a kit button made by <see cref="Button"/>.</summary>
    public static Text? LabelOf(BBUIButton b) => b.SceneObject.GetComponentInChildren<Text>(true);

    /// <summary>A gem: a diamond with a light facet.</summary>
    public static SceneObject GemIcon(SceneObject parent, Vector2 anchor, float size, Vector2 pos)
    {
        var g = Poly(parent, "GemIcon", anchor, new Vector2(size), pos, Gem,
            [new(0, -1), new(-1, 0.25f), new(-0.55f, 0.8f), new(0.55f, 0.8f), new(1, 0.25f)], 3f);
        // The facet has the gem's size and centre, so its points are on the same scale and lie
        // within the gem's outline.
        Poly(g.SceneObject, "Facet", Center, new Vector2(size), Vector2.Zero, Color.Hex("#c9f4fb"),
            [new(0, -0.7f), new(-0.45f, 0.25f), new(0.1f, 0.6f)], 0f).RaycastTarget = false;
        g.RaycastTarget = false;
        return g.SceneObject;
    }

    /// <summary>An upgrade point: a blue hammer-and-star badge.</summary>
    /// <summary>An upgrade point: a gold arrow pointing up on a blue disc (the stars are the loot boxes').</summary>
    public static SceneObject PointIcon(SceneObject parent, Vector2 anchor, float size, Vector2 pos)
    {
        var c = Circle(parent, "PointIcon", anchor, size, pos, Blue, 3f);
        c.RaycastTarget = false;
        // Sized from the disc: a 100-unit icon gets a 60-unit arrow raised by 2.
        var arrow = Poly(c.SceneObject, "UpArrow", Center, new Vector2(size * 0.6f), new Vector2(0f, size * 0.02f), Gold, UpgradeArrow, 2f);
        arrow.RaycastTarget = false;
        return c.SceneObject;
    }

    public static readonly Vector2[] UpgradeArrow =
        [new(0f, 1f), new(0.9f, 0.05f), new(0.38f, 0.05f), new(0.38f, -0.9f), new(-0.38f, -0.9f), new(-0.38f, 0.05f), new(-0.9f, 0.05f)];

    /// <summary>
    /// Returns two points per tip, alternating outer and inner radius, ready to use as polygon
    /// points; zero tips gives an empty array.
    /// </summary>
    public static Vector2[] StarPoints(int tips, float outer, float inner)
    {
        var pts = new Vector2[tips * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Starts straight up and turns counter-clockwise by half a tip's spacing. With 5 tips,
            // point 0 is an outer one at 90 degrees, point 1 an inner one at 126.
            float a = MathF.PI / 2 + i * MathF.PI / tips;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return pts;
    }

    /// <summary>A back arrow pointing left.</summary>
    public static readonly Vector2[] ArrowLeft = [new(-1, 0), new(-0.1f, 0.8f), new(-0.1f, 0.3f), new(0.9f, 0.3f), new(0.9f, -0.3f), new(-0.1f, -0.3f), new(-0.1f, -0.8f)];

    /// <summary>A round icon button (back, close) with a polygon glyph.</summary>
    public static BBUIButton IconButton(SceneObject parent, string name, Vector2 anchor, float size, Vector2 pos, Color face, Vector2[] glyph, Action? onCompleted)
    {
        // The empty label skips the text; the steps below turn the square button into a round one.
        var kb = Button(parent, name, "", anchor, new Vector2(size), pos, face, onCompleted);
        var f = FaceOf(kb)!;
        f.Shape = ImageShape.RoundedRect;
        // Half the side makes the square a circle; the button's own radius stops at 24, which on a
        // 120-unit side would only round the corners.
        f.CornerRadius = size * 0.5f;
        var sh = kb.SceneObject.Transform.Find("Shadow")!.SceneObject.GetComponent<Image>()!;
        // The shadow needs the same radius, or its squarer corners would show around the round
        // face.
        sh.CornerRadius = size * 0.5f;
        // The shine sits inside the round face.
        var shine = f.SceneObject.Transform.Find("Shine")!.SceneObject;
        // For size 100 the shine shrinks from 76 by 28 to 52 by 16.
        shine.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(size * 0.52f, size * 0.16f), new Vector2(0, -size * 0.16f));
        // Half the shine's height, giving it fully rounded ends.
        shine.GetComponent<Image>()!.CornerRadius = size * 0.08f;
        var g = Poly(f.SceneObject, "Glyph", Center, new Vector2(size * 0.5f), Vector2.Zero, TextLight, glyph, 3f);
        g.RaycastTarget = false;
        return kb;
    }

    /// <summary>A cross for close buttons.</summary>
    public static readonly Vector2[] Cross =
    [
        new(-0.7f, -1), new(0, -0.3f), new(0.7f, -1), new(1, -0.7f), new(0.3f, 0), new(1, 0.7f),
        new(0.7f, 1), new(0, 0.3f), new(-0.7f, 1), new(-1, 0.7f), new(-0.3f, 0), new(-1, -0.7f),
    ];

    /// <summary>The kit's full-screen backdrop: a deep gradient of bands with a soft glow and a vignette.</summary>
    public static void Backdrop(SceneObject canvasRoot, Color top, Color bottom)
    {
        var root = Fill(canvasRoot, "Backdrop");
        const int bands = 12;
        for (int i = 0; i < bands; i++)
        {
            // Each band a share of the canvas's height, whatever the window's shape (a little overlap hides seams).
            var bandObj = root.CreateChild("Band" + i);
            var rt = bandObj.AddComponent<RectTransform>();
            // Band 0 is at the bottom, and each band's upper anchor equals the next one's lower
            // anchor, so together they cover the full height.
            rt.AnchorMin = new Vector2(0f, i / (float)bands);
            rt.AnchorMax = new Vector2(1f, (i + 1) / (float)bands);
            // Relative to the anchored area: no extra width, 2 units of extra height for the
            // overlap.
            rt.SizeDelta = new Vector2(0f, 2f);
            var band = bandObj.AddComponent<Image>();
            // Dividing by one less than the count lets the last band reach the top colour exactly,
            // 11/11 rather than 11/12. The count must therefore stay above 1.
            band.Color = Color.Lerp(bottom, top, i / (float)(bands - 1));
            band.RaycastTarget = false;
        }
    }
}
