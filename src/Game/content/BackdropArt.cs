/*
 * Draws the battle scenery in code from colour palettes and registers it as templates.
 * RegisterTemplates walks Settings and hands over three builders per palette, then adds the sun
 * and calls RegisterNight. Each builder makes a template root and fills it with shapes from
 * BattleArt, often through Rect, Ridge, Tree or Castle. Variation in ridges, spacing and sizes
 * comes from sines of x and not from random numbers, so a palette gives the same scenery each time
 * it is built.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The battle's scenery settings, each as three layer templates ("LevelBackgrounds/NAME/Background", ".../Middleground",
/// ".../Foreground") that level definitions name, plus the sunset levels' sun. The background is laid out around the
/// camera (it rides with it), the foreground spans the playable field, the middleground is narrower than the field
/// and slides between the two.
/// </summary>
public static partial class BackdropArt
{
    public const string Root = "LevelBackgrounds/";
    public const float FieldLeft = 0f, FieldRight = 50f;
    /// <summary>How far the scenery runs past the field's ends (seen on wide screens and behind the castles).</summary>
    const float Margin = 12f;
    /// <summary>Width of the middleground: wider than any screen, narrower than the field.</summary>
    const float MiddleWidth = 32f;

    // Draw orders within the background sorting layer: sky, sun, far scenery, middleground, field.
    const int L = Game.LAYER_BACKGROUND;
    /// <summary>
    /// The gaps leave room for the offsets the builders add: the sun uses 6 to 8, the far scenery
    /// 10 to 12, the middleground 20 to 25 and the field 30 to 33. An offset that reaches the next
    /// base would mix two layers.
    /// </summary>
    public const int ORDER_SKY = 0, ORDER_SUN = 6, ORDER_FAR = 10, ORDER_MIDDLE = 20, ORDER_FIELD = 30;

    /// <summary>
    /// The sky needs at least one colour, because the last one also tints the clouds and the back
    /// range. farCap shows only with snowCaps or TreeKind.Rock.
    /// </summary>
    public sealed record Palette(
        Color[] sky, Color far, Color farCap, Color hills, Color hillsNear, Color trunk, Color tree, Color treeDark,
        Color meadow, Color field, Color fieldEdge, Color stone, Color nearGrass, bool snowCaps, TreeKind trees);

    /// <summary>
    /// Rock does more than swap the trees: it also turns on the caps of the front range and leaves
    /// out the farmstead.
    /// </summary>
    public enum TreeKind { Pine, Round, Rock, Dead }

    public static readonly Palette Meadow = new(
        [Color.Hex("#a8cde8"), Color.Hex("#bcd9ee"), Color.Hex("#d3e7f2")],
        Color.Hex("#7d93ae"), Color.Hex("#9fb2c6"), Color.Hex("#6f9a5a"), Color.Hex("#5f8a4c"), Color.Hex("#5b4330"),
        Color.Hex("#3f6b45"), Color.Hex("#2f5636"), Color.Hex("#86b35f"), Color.Hex("#a98d5f"), Color.Hex("#8f7650"),
        Color.Hex("#8c8a83"), Color.Hex("#5f8a45"), false, TreeKind.Pine);

    /// <summary>The sunset: the sky strip runs from day blue through gold and rose to evening violet.</summary>
    public static readonly Palette Dusk = new(
        [Color.Hex("#7fb0dc"), Color.Hex("#a9cbe6"), Color.Hex("#d8e4ea"), Color.Hex("#4d4f8c"), Color.Hex("#8c4f8a"),
         Color.Hex("#e0735a"), Color.Hex("#f6b35a")],
        Color.Hex("#6a5f86"), Color.Hex("#83779c"), Color.Hex("#5c6b47"), Color.Hex("#4b5a3b"), Color.Hex("#4a3526"),
        Color.Hex("#3c5138"), Color.Hex("#2c3d2b"), Color.Hex("#7a8f4f"), Color.Hex("#9a7a52"), Color.Hex("#7c6244"),
        Color.Hex("#7d7670"), Color.Hex("#4f6f3a"), false, TreeKind.Round);

    /// <summary>
    /// snowCaps whitens three things: the peaks of the front range, the tips of the pines and the
    /// roof of the house.
    /// </summary>
    public static readonly Palette Snow = new(
        [Color.Hex("#b9c9dc"), Color.Hex("#cdd8e6"), Color.Hex("#e4ebf2")],
        Color.Hex("#8a9bb3"), Color.Hex("#f4f7fb"), Color.Hex("#dfe7ef"), Color.Hex("#c9d5e2"), Color.Hex("#4b3a2e"),
        Color.Hex("#3b5a58"), Color.Hex("#2b4443"), Color.Hex("#e8eef4"), Color.Hex("#cfd8e1"), Color.Hex("#aab6c3"),
        Color.Hex("#7b8794"), Color.Hex("#f2f6fa"), true, TreeKind.Pine);

    public static readonly Palette Canyon = new(
        [Color.Hex("#e9b27a"), Color.Hex("#f1cb93"), Color.Hex("#f7e2b5")],
        Color.Hex("#b5674a"), Color.Hex("#c97d5c"), Color.Hex("#c98a55"), Color.Hex("#b07445"), Color.Hex("#6b4a32"),
        Color.Hex("#8d5a3b"), Color.Hex("#6f4430"), Color.Hex("#d9a86a"), Color.Hex("#c99a62"), Color.Hex("#a87a4a"),
        Color.Hex("#9a7258"), Color.Hex("#b8894f"), false, TreeKind.Rock);

    /// <summary>
    /// Each key becomes part of the template paths, case included, and its length also shapes the
    /// mountains in BuildBackground. Renaming one therefore breaks the levels that name it and may
    /// change its skyline.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Palette> Settings = new Dictionary<string, Palette>(StringComparer.Ordinal)
    {
        ["Meadow"] = Meadow, ["Dusk"] = Dusk, ["Snow"] = Snow, ["Canyon"] = Canyon,
    };

    public static void RegisterTemplates()
    {
        foreach (var (name, p) in Settings)
        {
            // name and p are fresh variables in each round, so each builder keeps its own palette
            // even if it runs after the loop. The sunset sky hangs on the name "Dusk", not on
            // anything in the palette.
            Register(Root + name + "/Background", () => BuildBackground(name, p, name == "Dusk"));
            Register(Root + name + "/Middleground", () => BuildMiddleground(p));
            Register(Root + name + "/Foreground", () => BuildForeground(p));
        }
        Register(Sunset.SUN_TEMPLATE, BuildSun);
        RegisterNight();
    }

    static void Register(string path, Func<SceneObject> build)
    {
        // The first registration of a path wins, so calling RegisterTemplates again leaves the
        // existing templates in place.
        if (!Templates.Has(path)) Templates.Register(path, build);
    }

    /// <summary>
    /// Takes edges and turns them into the size and centre that Shape wants: x from -10 to 10
    /// becomes width 20 around 0. The renderer is returned so that callers can tag it.
    /// </summary>
    static ShapeRenderer Rect(SceneObject o, string name, float x0, float x1, float y0, float y1, Color c, int order, int layer = L) =>
        BattleArt.Shape(o, name, ShapeKind.Rect, new Vector2(x1 - x0, y1 - y0), new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f), c, layer, order, 0f);

    /// <summary>A ridge line from x0 to x1 over a flat base, its height from a sum of sines (under 96 points).</summary>
    static ShapeRenderer Ridge(SceneObject o, string name, float x0, float x1, float baseY, float step, Func<float, float> height,
        Color c, int order, float outline = 0.05f, int layer = L)
    {
        // The outline starts and ends on the base line, which closes the shape with a flat bottom.
        var pts = new List<Vector2> { new(x0, baseY) };
        // The small tolerance keeps the last sample when adding up steps overshoots x1 by a
        // rounding error. From -10 to 10 in steps of 0.8 gives 26 samples, 28 points with the two
        // base corners. If the step does not divide the width, the ridge slants down from its last
        // sample to the corner.
        for (float x = x0; x <= x1 + 1e-3f; x += step) pts.Add(new Vector2(x, height(x)));
        pts.Add(new Vector2(x1, baseY));
        return BattleArt.Poly(o, name, pts.ToArray(), c, layer, order, outline);
    }

    // The background rides with the camera: local y 0 is the camera's height (world y -1.3).
    const float CamY = -1.3f;

    static SceneObject BuildBackground(string name, Palette p, bool sunset)
    {
        var root = SceneObject.CreateTemplate(name + "Background");
        float x0 = -10f, x1 = 10f;
        // The sky: bands from the top of the view down behind the horizon.
        var skyObj = root.CreateChild("Sky");
        const int bands = 14;
        float top = 4.3f, bottom = -1.6f, h = (top - bottom) / bands;
        var shapes = new ShapeRenderer[bands];
        // Bands go from the top down, each about 0.42 high, and reach 0.02 into the next one so
        // that no seam shows between them. All start in the first sky colour; the palette's
        // colours and the bands are then given to SkyGradient.
        for (int i = 0; i < bands; i++)
            shapes[i] = Rect(skyObj, "Band" + i, x0, x1, top - (i + 1) * h - 0.02f, top - i * h, p.sky[0], ORDER_SKY);
        var sky = skyObj.AddComponent<SkyGradient>();
        sky.colors = p.sky;
        sky.bands = shapes;
        if (sunset)
        {
            // Day at the start of the strip, the evening at its end.
            sky.mainTextureOffset = new Vector2(0.2f, 0f);
            // The vertical scale and offset here are repeated as the animator's initial values
            // below. Change them together, or the sky would start from a different state than the
            // animation does.
            sky.mainTextureScale = new Vector2(0.5f, 0.34f);
            var anim = skyObj.AddComponent<SunSetAnimator>();
            anim.initialOffsetY = 0f;
            anim.initialYScale = 0.34f;
            anim.goalOffsetY = 0.5f;
            anim.goalYScale = 0.5f;
        }
        else
        {
            sky.mainTextureOffset = Vector2.Zero;
            sky.mainTextureScale = Vector2.One;
        }

        // Clouds (or, over the canyon, heat-pale streaks).
        for (int i = 0; i < 4; i++)
        {
            // Four clouds at x -7, -2.4, 2.2 and 6.8, alternating between heights 3.1 and 2.4.
            float cx = -7f + i * 4.6f, cy = 3.1f - (i % 2) * 0.7f;
            var cloud = root.CreateChild("Cloud" + i);
            cloud.Transform.LocalPosition = new Vector3(cx, cy, 0f);
            var col = Color.Lerp(p.sky[^1], Color.White, 0.6f).WithAlpha(0.85f);
            BattleArt.Shape(cloud, "A", ShapeKind.Ellipse, new Vector2(1.6f, 0.42f), Vector2.Zero, col, L, ORDER_SKY + 2, 0f);
            BattleArt.Shape(cloud, "B", ShapeKind.Ellipse, new Vector2(0.9f, 0.5f), new Vector2(-0.3f, 0.16f), col, L, ORDER_SKY + 2, 0f);
            BattleArt.Shape(cloud, "C", ShapeKind.Ellipse, new Vector2(0.7f, 0.4f), new Vector2(0.35f, 0.12f), col, L, ORDER_SKY + 2, 0f);
        }

        // Far mountains: a pale back range and a darker front one.
        float seed = name.Length * 0.77f;
        // The seed is the length of the setting's name times 0.77, so settings with names of equal
        // length share a skyline: Dusk and Snow both get 3.08.
        Ridge(root, "BackRange", x0, x1, -2.2f, 0.8f,
            x => 1.45f + 0.45f * MathF.Sin(x * 0.45f + seed) + 0.25f * MathF.Sin(x * 1.3f + 2f * seed),
            Color.Lerp(p.far, p.sky[^1], 0.45f), ORDER_FAR, 0f);
        // The step of 1 matters to the caps below: they stand at whole steps from x0 too, so each
        // sits on a real corner of this outline and not on a straight stretch between two.
        Ridge(root, "FrontRange", x0, x1, -2.2f, 1.0f,
            x => FrontRange(x, seed),
            p.far, ORDER_FAR + 1, 0.04f);
        if (p.snowCaps || p.trees == TreeKind.Rock)
        {
            // Caps on the front range's peaks.
            for (float x = x0 + 1f; x < x1; x += 1f)
            {
                float y = FrontRange(x, seed);
                // Only high points get a cap. FrontRange stays between 0.43 and 1.42, so 1.15
                // picks the upper part; a cap there runs from 0.83 to 1.17, just over the ridge.
                if (y < 1.15f) continue;
                BattleArt.Poly(root, "Cap", [new(x - 0.35f, y - 0.32f), new(x + 0.35f, y - 0.32f), new(x, y + 0.02f)],
                    p.farCap, L, ORDER_FAR + 2, 0f);
            }
        }
        return root;
    }

    /// <summary>
    /// Shared by the ridge and its caps, so both follow the same heights. The absolute value makes
    /// broad humps with sharp valleys between them.
    /// </summary>
    static float FrontRange(float x, float seed) => 0.55f + 0.75f * MathF.Abs(MathF.Sin(x * 0.33f + seed)) + 0.12f * MathF.Sin(x * 1.7f);

    /// <summary>
    /// Laid out from local x 0 to 32, unlike the background, which is centred on 0.
    /// </summary>
    static SceneObject BuildMiddleground(Palette p)
    {
        var root = SceneObject.CreateTemplate("Middleground");
        float x0 = 0f, x1 = MiddleWidth;
        // Taken from the red of the hills colour, so recolouring the hills also changes their
        // outline and with it the height of trees and house.
        float seed = p.hills.R * 0.01f;
        // The two height functions serve both the ridges and whatever stands on them; a separate
        // formula for the trees would leave them floating or buried.
        Func<float, float> back = x => -0.55f + 0.5f * MathF.Sin(x * 0.31f + 1f + seed) + 0.25f * MathF.Sin(x * 0.83f);
        Func<float, float> near = x => -1.25f + 0.3f * MathF.Sin(x * 0.5f + 2f) + 0.12f * MathF.Sin(x * 1.9f + seed);
        Ridge(root, "Hills", x0, x1, -2.35f, 0.5f, back, p.hills, ORDER_MIDDLE, 0.05f);
        // Steps vary between 2.1 and 3 with x, which looks uneven but repeats exactly. The trees
        // are smaller and sunk by 0.1, as the ridge is straight between samples and can lie below
        // the curve. Their order puts them over the far hills and behind the near ones.
        for (float x = x0 + 1.3f; x < x1 - 0.5f; x += 2.1f + 0.9f * MathF.Abs(MathF.Sin(x * 2.3f)))
            Tree(root, p, x, back(x) - 0.1f, 0.75f, ORDER_MIDDLE + 1);
        Ridge(root, "NearHills", x0, x1, -2.35f, 0.5f, near, p.hillsNear, ORDER_MIDDLE + 2, 0.05f);
        for (float x = x0 + 0.6f; x < x1 - 0.5f; x += 3.3f + 1.4f * MathF.Abs(MathF.Sin(x * 1.1f)))
            Tree(root, p, x, near(x) - 0.08f, 1f, ORDER_MIDDLE + 3);
        if (p.trees != TreeKind.Rock)
        {
            // A farmstead on the near hills.
            float hx = 17.5f, hy = near(hx) - 0.05f;
            // The wall's lower edge lies almost exactly at hy, which is already 0.05 below the
            // hill line, so the house stands in the ground. The roof starts at the wall's top and
            // overhangs it by 0.1 on each side.
            BattleArt.Shape(root, "House", ShapeKind.Rect, new Vector2(0.9f, 0.55f), new Vector2(hx, hy + 0.27f),
                Color.Lerp(p.field, Color.White, 0.25f), L, ORDER_MIDDLE + 4, 0.04f);
            BattleArt.Poly(root, "Roof", [new(hx - 0.55f, hy + 0.54f), new(hx + 0.55f, hy + 0.54f), new(hx, hy + 0.95f)],
                p.snowCaps ? Color.Hex("#f4f7fb") : BattleArt.CrimsonDark, L, ORDER_MIDDLE + 5, 0.04f);
        }
        return root;
    }

    /// <summary>
    /// x and y are the foot of the tree and s scales each size and offset from there, so a tree
    /// grows upwards from its spot: a pine is 1.15 high at s = 1 and about 0.86 at 0.75.
    /// </summary>
    static void Tree(SceneObject root, Palette p, float x, float y, float s, int order)
    {
        switch (p.trees)
        {
            case TreeKind.Pine:
                // The trunk reaches up to 0.325 while the needles begin at 0.25, so the two
                // overlap without a gap.
                BattleArt.Shape(root, "Trunk", ShapeKind.Rect, new Vector2(0.12f * s, 0.35f * s), new Vector2(x, y + 0.15f * s), p.trunk, L, order, 0.03f);
                BattleArt.Poly(root, "Pine", [new(x - 0.42f * s, y + 0.25f * s), new(x + 0.42f * s, y + 0.25f * s), new(x, y + 1.15f * s)],
                    p.tree, L, order, 0.04f);
                // Shares the pine's tip. At height 0.8 the pine is about 0.163 wide to each side,
                // so a half width of 0.16 keeps the snow just within its edges; a change to either
                // triangle needs the other adjusted.
                if (p.snowCaps)
                    BattleArt.Poly(root, "Snow", [new(x - 0.16f * s, y + 0.8f * s), new(x + 0.16f * s, y + 0.8f * s), new(x, y + 1.15f * s)],
                        Color.Hex("#f4f7fb"), L, order, 0f);
                break;
            case TreeKind.Round:
                BattleArt.Shape(root, "Trunk", ShapeKind.Rect, new Vector2(0.12f * s, 0.45f * s), new Vector2(x, y + 0.2f * s), p.trunk, L, order, 0.03f);
                BattleArt.Shape(root, "Crown", ShapeKind.Circle, new Vector2(0.7f * s, 0.7f * s), new Vector2(x, y + 0.65f * s), p.tree, L, order, 0.04f);
                // Offset towards the lower right, yet still inside the crown: its far side is
                // about 0.33 from the crown's centre, whose radius is 0.35.
                BattleArt.Shape(root, "Shade", ShapeKind.Circle, new Vector2(0.35f * s, 0.35f * s), new Vector2(x + 0.12f * s, y + 0.55f * s), p.treeDark, L, order, 0f);
                break;
            case TreeKind.Dead:
                DeadTree(root, p, x, y, s, order);
                break;
            default:
                // Standing stones and mesas.
                float w = 0.5f * s, hgt = (0.7f + 0.4f * MathF.Abs(MathF.Sin(x * 3.7f))) * s;
                // The height runs from 0.7 to 1.1 times s, depending on x alone. The sides lean in
                // unevenly, and the band at 0.55 of the height is narrow enough to stay between
                // them.
                BattleArt.Poly(root, "Rock", [new(x - w, y), new(x + w, y), new(x + w * 0.7f, y + hgt), new(x - w * 0.8f, y + hgt * 0.95f)],
                    p.tree, L, order, 0.04f);
                BattleArt.Shape(root, "Band", ShapeKind.Rect, new Vector2(w * 1.6f, 0.06f * s), new Vector2(x, y + hgt * 0.55f), p.treeDark, L, order, 0f);
                break;
        }
    }

    /// <summary>
    /// Uses the field's own x coordinates, from -12 to 62 with the margins. Shapes that do not mark
    /// the playable width carry TAG_NOT_IN_BOUNDS, and a new one that runs past the ends needs it
    /// as well.
    /// </summary>
    static SceneObject BuildForeground(Palette p)
    {
        var root = SceneObject.CreateTemplate("Foreground");
        float x0 = FieldLeft - Margin, x1 = FieldRight + Margin;
        int near = Game.LAYER_FOREGROUND;
        // The strip behind the field and the field itself run past its ends; only the far edge line marks the
        // playable width.
        Rect(root, "Meadow", x0, x1, -2.4f, -1.6f, p.meadow, ORDER_FIELD).Tag = Level.TAG_NOT_IN_BOUNDS;
        // Overlaps the meadow strip by 0.1 and is drawn over it, so no gap opens between them.
        Rect(root, "Field", x0, x1, -5.45f, -2.3f, p.field, ORDER_FIELD + 1).Tag = Level.TAG_NOT_IN_BOUNDS;
        // Left untagged on purpose of its extent: it spans exactly FieldLeft to FieldRight, x 0 to
        // 50.
        Rect(root, "FieldEdge", FieldLeft, FieldRight, Game.BATTLEFIELD_TOP - 0.06f, Game.BATTLEFIELD_TOP + 0.06f, p.fieldEdge, ORDER_FIELD + 2);
        // Worn lanes across the field.
        for (int i = 0; i < 3; i++)
        {
            float y = -2.9f - i * 0.65f;
            Rect(root, "Lane" + i, x0, x1, y - 0.04f, y + 0.04f, Color.Lerp(p.field, p.fieldEdge, 0.35f), ORDER_FIELD + 2).Tag = Level.TAG_NOT_IN_BOUNDS;
        }
        for (float x = x0 + 0.8f; x < x1; x += 2.9f + 1.3f * MathF.Abs(MathF.Sin(x * 0.7f)))
        {
            // The sine is shifted into 0 to 1 first, which keeps the stones between y -4.4 and
            // -3.2, within the field strip.
            float y = -3.2f - 1.2f * (0.5f + 0.5f * MathF.Sin(x * 1.7f));
            var s = BattleArt.Shape(root, "Stone", ShapeKind.Ellipse, new Vector2(0.3f, 0.13f), new Vector2(x, y), p.stone, L, ORDER_FIELD + 3, 0.03f);
            s.Tag = Level.TAG_NOT_IN_BOUNDS;
            var tuft = BattleArt.Poly(root, "Tuft", [new(x + 0.5f, y - 0.2f), new(x + 0.58f, y + 0.05f), new(x + 0.64f, y - 0.2f), new(x + 0.72f, y + 0.02f), new(x + 0.78f, y - 0.2f)],
                p.nearGrass, L, ORDER_FIELD + 3, 0.02f);
            tuft.Tag = Level.TAG_NOT_IN_BOUNDS;
        }
        // The near edge, over the units' feet.
        Rect(root, "NearGround", x0, x1, -5.9f, -5.0f, p.nearGrass, 0, near).Tag = Level.TAG_NOT_IN_BOUNDS;
        // Split in two to keep each outline short: a half is 37 wide and takes 49 points, where a
        // single strip would need 95. The height depends on x itself, so the same wave carries on
        // in the second half.
        for (int part = 0; part < 2; part++)
        {
            float a = x0 + part * (x1 - x0) / 2f, b = a + (x1 - x0) / 2f;
            var edge = Ridge(root, "NearEdge" + part, a, b, -5.1f, 0.8f, x => -4.86f + 0.1f * MathF.Sin(x * 3.1f), p.nearGrass, 1, 0.04f, near);
            edge.Tag = Level.TAG_NOT_IN_BOUNDS;
        }
        // The two keeps past the field's ends.
        Castle(root, FieldLeft - 2.2f, BattleArt.Steel, BattleArt.SteelDark, BattleArt.Blue);
        // The keep is 3.2 wide, so a centre 2.2 past the end leaves 0.6 between its wall and the
        // playable field.
        Castle(root, FieldRight + 2.2f, BattleArt.Iron, BattleArt.IronDark, BattleArt.Crimson);
        return root;
    }

    /// <summary>
    /// The position x goes into each shape's offset, not into the keep object. The orders are
    /// negative, so the castle is drawn behind whatever uses order 0 or more in the stage layer.
    /// </summary>
    static void Castle(SceneObject root, float x, Color stone, Color dark, Color banner)
    {
        var keep = root.CreateChild("Castle");
        keep.Tag = Level.TAG_NOT_IN_BOUNDS;
        int l = Game.LAYER_STAGE;
        // The tag is set on each shape as well as on the parent object, so a shape added here
        // should go through this helper too.
        void Tag(ShapeRenderer s) => s.Tag = Level.TAG_NOT_IN_BOUNDS;
        Tag(BattleArt.Shape(keep, "Keep", ShapeKind.Rect, new Vector2(3.2f, 4.6f), new Vector2(x, -1.6f), stone, l, -5));
        // Spaced 0.9 apart from -1.35, so the outer two end flush with the keep's walls at 1.6,
        // and all rest on its top at 0.7.
        for (int i = 0; i < 4; i++)
            Tag(BattleArt.Shape(keep, "Merlon", ShapeKind.Rect, new Vector2(0.5f, 0.5f), new Vector2(x - 1.35f + i * 0.9f, 0.95f), stone, l, -5));
        Tag(BattleArt.Shape(keep, "Gate", ShapeKind.RoundedRect, new Vector2(1.1f, 1.6f), new Vector2(x, -3.1f), dark, l, -4));
        Tag(BattleArt.Shape(keep, "Window", ShapeKind.RoundedRect, new Vector2(0.35f, 0.6f), new Vector2(x, -0.6f), BattleArt.Outline, l, -4, 0.03f));
        Tag(BattleArt.Shape(keep, "Pole", ShapeKind.Rect, new Vector2(0.08f, 1.5f), new Vector2(x, 1.9f), dark, l, -6, 0.03f));
        Tag(BattleArt.Poly(keep, "Banner", [new(x + 0.04f, 2.6f), new(x + 1.0f, 2.4f), new(x + 0.04f, 2.1f)], banner, l, -6, 0.04f));
    }

    /// <summary>The evening sun: a warm disc in a soft halo, placed high up the view; the sunset levels sink it.</summary>
    static SceneObject BuildSun()
    {
        var root = SceneObject.CreateTemplate("Sun");
        // Gives y 1.0: CamY is added because the sun is placed by world height, while the
        // background's shapes are relative to the camera.
        root.Transform.LocalPosition = new Vector3(2.6f, CamY + 2.3f, 0f);
        // Three circles around one centre, each smaller, more opaque and one order higher than the
        // last. All stay below ORDER_FAR, so a sinking sun passes behind the mountains.
        BattleArt.Shape(root, "Halo", ShapeKind.Circle, new Vector2(2.6f, 2.6f), Vector2.Zero, Color.Hex("#fff3c4").WithAlpha(0.25f), L, ORDER_SUN, 0f);
        BattleArt.Shape(root, "Glow", ShapeKind.Circle, new Vector2(1.9f, 1.9f), Vector2.Zero, Color.Hex("#ffe6a0").WithAlpha(0.45f), L, ORDER_SUN + 1, 0f);
        BattleArt.Shape(root, "Disc", ShapeKind.Circle, new Vector2(1.3f, 1.3f), Vector2.Zero, Color.Hex("#ffd36b"), L, ORDER_SUN + 2, 0.05f);
        return root;
    }
}
