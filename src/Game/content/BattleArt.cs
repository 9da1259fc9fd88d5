/*
 * Gives the art classes a shared palette and two helpers, Shape and Poly, which hang a configured
 * ShapeRenderer on a new child of a given parent. Poly goes through Shape and then adds its
 * points. RegisterTemplates hands the template registry builder functions under fixed names, and
 * passes on to the statue, boss and shop classes so that one call covers the battle. BuildWall and
 * BuildMarker are two such builders, and each returns a fresh root.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>Vector art of the battle scene: palettes, walls, statues, markers, backdrop and HUD pieces.</summary>
public static class BattleArt
{
    /// <summary>
    /// Shape puts this colour on each renderer it makes, so its callers choose only how wide the
    /// outline is.
    /// </summary>
    public static readonly Color Outline = Color.Hex("#1b1d24");
    // The player's steel and blue.
    public static readonly Color Steel = Color.Hex("#9aa7b8");
    public static readonly Color SteelDark = Color.Hex("#5d6a7c");
    public static readonly Color Blue = Color.Hex("#2f6fd0");
    public static readonly Color BlueDark = Color.Hex("#1f4a8f");
    // The opponent's crimson and iron.
    public static readonly Color Crimson = Color.Hex("#b8283a");
    public static readonly Color CrimsonDark = Color.Hex("#7c1626");
    public static readonly Color Iron = Color.Hex("#6e6767");
    public static readonly Color IronDark = Color.Hex("#4a4444");
    public static readonly Color Gold = Color.Hex("#f2c14e");

    /// <summary>
    /// The position is relative to the parent, so moving or mirroring the parent carries the shape
    /// along. The renderer is returned so that a caller can set what the parameters leave out, as
    /// Poly does.
    /// </summary>
    public static ShapeRenderer Shape(SceneObject parent, string name, ShapeKind kind, Vector2 size, Vector2 at, Color fill,
        int layer, int order, float outline = 0.06f, float z = 0f)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = new Vector3(at, z);
        var s = o.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.Fill = fill;
        s.Outline = Outline;
        s.OutlineWidth = outline;
        s.SortingLayer = layer;
        s.SortingOrder = order;
        return s;
    }

    /// <summary>
    /// The child stays at the parent's origin with a size of one by one, so the points are given
    /// directly in the parent's coordinates.
    /// </summary>
    public static ShapeRenderer Poly(SceneObject parent, string name, Vector2[] points, Color fill, int layer, int order, float outline = 0.06f)
    {
        var s = Shape(parent, name, ShapeKind.Polygon, Vector2.One, Vector2.Zero, fill, layer, order, outline);
        s.Points = points;
        return s;
    }

    /// <summary>Registers the battle's templates once per process (tests clear them between runs).</summary>
    public static void RegisterTemplates()
    {
        // Has keeps a repeated call from registering a taken name again.
        if (!Templates.Has("Wall")) Templates.Register("Wall", BuildWall);
        StatueArt.RegisterTemplates();
        BossArt.RegisterTemplates();
        if (!Templates.Has("Star")) Templates.Register("Star", () => BuildMarker("Star", Blue));
        if (!Templates.Has("EnemyStar")) Templates.Register("EnemyStar", () => BuildMarker("EnemyStar", Crimson));
        ShopScene.RegisterTemplates();
    }

    static SceneObject BuildWall()
    {
        var root = SceneObject.CreateTemplate("Wall");
        // A timber palisade with a stone footing, drawn facing right (the enemy's copy is mirrored).
        Shape(root, "Footing", ShapeKind.RoundedRect, new Vector2(1.6f, 0.55f), new Vector2(0f, -0.9f), Color.Hex("#777c86"), Game.LAYER_STAGE, 0);
        for (int i = 0; i < 6; i++)
        {
            // Stake centres run from -0.62 to 0.63 in steps of 0.25; each stake is 0.22 wide,
            // which leaves gaps of 0.03. Heights alternate, so the tips end at 1.75 and 2.0.
            float x = -0.62f + i * 0.25f;
            float h = 2.4f + (i % 2) * 0.25f;
            var stake = Poly(root, "Stake" + i,
            [
                new(x - 0.11f, -0.9f), new(x + 0.11f, -0.9f), new(x + 0.11f, -0.9f + h), new(x, -0.9f + h + 0.25f), new(x - 0.11f, -0.9f + h),
            ], i % 2 == 0 ? Color.Hex("#8a5a36") : Color.Hex("#7a4e2e"), Game.LAYER_STAGE, 1);
            _ = stake;
        }
        Shape(root, "Band", ShapeKind.Rect, new Vector2(1.62f, 0.16f), new Vector2(0f, 0.6f), Color.Hex("#4b4f57"), Game.LAYER_STAGE, 2);
        Shape(root, "Band2", ShapeKind.Rect, new Vector2(1.62f, 0.16f), new Vector2(0f, -0.2f), Color.Hex("#4b4f57"), Game.LAYER_STAGE, 2);
        var canvas = root.CreateChild("DropOffGoldCanvas");
        canvas.SetActive(false);
        return root;
    }

    static SceneObject BuildMarker(string name, Color color)
    {
        var root = SceneObject.CreateTemplate(name);
        Poly(root, "Star", StarPoints(0.28f, 0.12f), color, Game.LAYER_FOREGROUND, 50, 0.04f);
        return root;
    }

    /// <summary>
    /// Walks ten points counterclockwise from the top in steps of 36 degrees, switching between the
    /// two radii to make five spikes. With 0.28 and 0.12, point 0 is (0, 0.28) and point 1, at 126
    /// degrees, is about (-0.07, 0.10).
    /// </summary>
    public static Vector2[] StarPoints(float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }
}
