/*
 * Builds the night setting of the battlefield backdrop. RegisterNight ties template paths to
 * builders, so the scenery itself is assembled in the builder methods rather than during
 * registration. The background and foreground builders first call the shared BuildBackground and
 * BuildForeground with the Night palette, then edit the tree they get back: clouds give way to
 * stars, and graves and rain are added. The middleground is the shared one, recoloured by the
 * palette. Placement comes from fixed seeds or from sines of x, so the same inputs give the same
 * scene.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The undead nights' scenery: a sky drawn as it looks at dawn (the night darkens it and lets it brighten toward
/// morning), stars that fade as the night goes, bare trees and graves on moonlit hills, a field in the rain, and the
/// moon that rides with the camera.
/// </summary>
public static partial class BackdropArt
{
    /// <summary>
    /// Part of the three registered paths and also passed to BuildBackground, so changing the text
    /// changes the keys these templates are found under.
    /// </summary>
    public const string NightSetting = "Night";

    /// <summary>
    /// The arguments are positional and nearly all are colours, so two swapped entries still
    /// compile and only show up on screen.
    /// </summary>
    public static readonly Palette Night = new(
        [Color.Hex("#2a3c78"), Color.Hex("#3f4f8c"), Color.Hex("#6a6aa0"), Color.Hex("#b07a98"), Color.Hex("#f0a878")],
        Color.Hex("#4a5684"), Color.Hex("#5d6994"), Color.Hex("#34463f"), Color.Hex("#2b3a35"), Color.Hex("#2a2320"),
        Color.Hex("#25302d"), Color.Hex("#1a2321"), Color.Hex("#3e4d40"), Color.Hex("#5b604c"), Color.Hex("#6e7058"),
        Color.Hex("#676b72"), Color.Hex("#33443a"), false, TreeKind.Dead);

    static readonly Color Bone = Color.Hex("#e9ecdf");

    static void RegisterNight()
    {
        Register(Root + NightSetting + "/Background", BuildNightBackground);
        Register(Root + NightSetting + "/Middleground", () => BuildMiddleground(Night));
        Register(Root + NightSetting + "/Foreground", BuildNightForeground);
        // The moon is keyed by a constant of EndlessDeads instead of a path under Root, so the two
        // classes must keep sharing it.
        Register(EndlessDeads.MOON_TEMPLATE, BuildMoon);
    }

    static SceneObject BuildNightBackground()
    {
        // The shared result is edited in place. Clouds are found by their name prefix, and ToArray
        // takes a snapshot first so that destroying them does not change the list being
        // enumerated.
        var root = BuildBackground(NightSetting, Night, false);
        // No clouds over the undead field: a clear sky for the stars and the lightning.
        foreach (var cloud in root.Children.Where(c => c.Name.StartsWith("Cloud", StringComparison.Ordinal)).ToArray())
            SceneObject.DestroyImmediate(cloud);
        var stars = root.CreateChild("Stars");
        // The fixed seed repeats the same sky. Draws are taken in sequence, so adding, removing or
        // reordering one shifts the stars after it.
        var rng = new RandomSource(1931);
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(-10f, 10f), y = rng.Range(0.6f, 4.2f);
            // About 15% of stars get the large size 0.11. The others use a second draw for 0.035
            // to 0.07, so stars do not all consume the same number of draws.
            float size = rng.Value < 0.15f ? 0.11f : rng.Range(0.035f, 0.07f);
            var star = BattleArt.Shape(stars, "Star" + i, ShapeKind.Circle, new Vector2(size), new Vector2(x, y),
                Color.Hex(rng.Value < 0.3f ? "#fff2c8" : "#eef3ff"), L, ORDER_SKY + 1, 0f);
            star.SortingOrder = ORDER_SKY + 1;
        }
        root.AddComponent<EndlessDeadsNightBackground>().stars = stars;
        return root;
    }

    static SceneObject BuildNightForeground()
    {
        // The grave loop steps by 5.3 to 7.0 units and scales graves from 0.7 to 0.9, both
        // computed from x, so the row is uneven yet repeatable.
        var root = BuildForeground(Night);
        // Graves along the far edge of the field.
        for (float x = FieldLeft + 6f; x < FieldRight - 3f; x += 5.3f + 1.7f * MathF.Abs(MathF.Sin(x * 0.9f)))
            Grave(root, x, Game.BATTLEFIELD_TOP + 0.12f, 0.7f + 0.2f * MathF.Abs(MathF.Sin(x)));

        var rainObj = root.CreateChild("Rain");
        rainObj.Transform.LocalPosition = new Vector3((FieldLeft + FieldRight) / 2f, 3.2f, 0f);
        rainObj.AddComponent<Rain>();
        var rain = rainObj.AddComponent<ParticleSystem>();
        rain.Shape = ParticleShape.Streak;
        rain.StreakLength = 0.35f;
        // Centred on the field, the emitter reaches Margin past both ends.
        rain.EmitterSize = new Vector2(FieldRight - FieldLeft + 2f * Margin, 0.2f);
        rain.EmissionRate = 260f;
        // At 260 drops a second living at most 0.95 s, about 247 are alive at once, which stays
        // under this cap. Raise it along with the rate or lifetime.
        rain.MaxParticles = 420;
        rain.LifetimeMin = 0.75f;
        rain.LifetimeMax = 0.95f;
        rain.SpeedMin = 9f;
        rain.SpeedMax = 11f;
        rain.Direction = 255f;
        rain.SpreadAngle = 3f;
        rain.SizeMin = 0.02f;
        rain.SizeMax = 0.03f;
        rain.StartColor = Color.Hex("#b8c8e8").WithAlpha(0.45f);
        rain.SimulationSpace = SimulationSpace.World;
        rain.SortingLayer = Game.LAYER_FOREGROUND;
        rain.SortingOrder = 40;
        rain.Random = new RandomSource(2203);
        rain.Tag = Level.TAG_NOT_IN_BOUNDS;
        return root;
    }

    /// <summary>
    /// Sizes and offsets are multiplied by s, so the cross keeps its place on the stone: s = 0.8
    /// gives a stone 0.272 by 0.368.
    /// </summary>
    static void Grave(SceneObject root, float x, float y, float s)
    {
        var stone = Color.Hex("#7a7f86");
        var g = BattleArt.Shape(root, "Grave", ShapeKind.RoundedRect, new Vector2(0.34f * s, 0.46f * s), new Vector2(x, y + 0.2f * s), stone, L, ORDER_FIELD + 3, 0.03f);
        g.CornerRadius = 0.14f * s;
        g.Tag = Level.TAG_NOT_IN_BOUNDS;
        var cross = BattleArt.Shape(root, "Mark", ShapeKind.Rect, new Vector2(0.05f * s, 0.2f * s), new Vector2(x, y + 0.26f * s), Color.Hex("#4f545b"), L, ORDER_FIELD + 3, 0f);
        cross.Tag = Level.TAG_NOT_IN_BOUNDS;
        var bar = BattleArt.Shape(root, "MarkBar", ShapeKind.Rect, new Vector2(0.14f * s, 0.045f * s), new Vector2(x, y + 0.3f * s), Color.Hex("#4f545b"), L, ORDER_FIELD + 3, 0f);
        bar.Tag = Level.TAG_NOT_IN_BOUNDS;
    }

    /// <summary>A bare tree with crooked branches; every other one has a grave at its foot.</summary>
    static void DeadTree(SceneObject root, Palette p, float x, float y, float s, int order)
    {
        // Height runs from 0.9 to 1.15 times s, depending on x.
        float h = (0.9f + 0.25f * MathF.Abs(MathF.Sin(x * 2.1f))) * s;
        BattleArt.Poly(root, "Trunk", [new(x - 0.09f * s, y), new(x + 0.09f * s, y), new(x + 0.04f * s, y + h), new(x - 0.03f * s, y + h)],
            p.trunk, L, order, 0.03f);
        // The branch goes to the lean side and the twig to the other. At x = 1, sin(1.3) is
        // positive, so the branch points toward larger x.
        float lean = MathF.Sin(x * 1.3f) > 0 ? 1f : -1f;
        BattleArt.Poly(root, "Branch", [new(x, y + 0.55f * h), new(x + 0.03f * s, y + 0.62f * h), new(x + lean * 0.42f * s, y + 0.95f * h), new(x + lean * 0.38f * s, y + 0.98f * h)],
            p.trunk, L, order, 0.02f);
        BattleArt.Poly(root, "Twig", [new(x, y + 0.75f * h), new(x + 0.02f * s, y + 0.8f * h), new(x - lean * 0.3f * s, y + 1.1f * h), new(x - lean * 0.27f * s, y + 1.12f * h)],
            p.trunk, L, order, 0.02f);
        // The headstone depends on x, not on a count of trees: x = 0.5 gives about 1.0 and gets
        // one, x = 1 gives about -0.16 and does not.
        if (MathF.Sin(x * 3.3f) > 0.2f)
            BattleArt.Shape(root, "Headstone", ShapeKind.RoundedRect, new Vector2(0.22f * s, 0.28f * s), new Vector2(x + 0.35f * s, y + 0.1f * s),
                Color.Hex("#5f646b"), L, order, 0.03f);
    }

    /// <summary>A pale moon with its shaded seas and a soft halo; it rides with the camera and sets toward dawn.</summary>
    static SceneObject BuildMoon()
    {
        var root = SceneObject.CreateTemplate("Moon");
        root.Transform.LocalPosition = new Vector3(-1.6f, 2.4f, 0f);
        // Halo, glow and disc share one centre and rise in sorting order, so the translucent rings
        // stay behind the disc and the seas on top.
        BattleArt.Shape(root, "Halo", ShapeKind.Circle, new Vector2(2.4f), Vector2.Zero, Bone.WithAlpha(0.12f), L, ORDER_SUN, 0f);
        BattleArt.Shape(root, "Glow", ShapeKind.Circle, new Vector2(1.6f), Vector2.Zero, Bone.WithAlpha(0.22f), L, ORDER_SUN + 1, 0f);
        BattleArt.Shape(root, "Disc", ShapeKind.Circle, new Vector2(1.05f), Vector2.Zero, Color.Hex("#f1f1e2"), L, ORDER_SUN + 2, 0.04f);
        BattleArt.Shape(root, "Sea", ShapeKind.Circle, new Vector2(0.3f), new Vector2(-0.18f, 0.12f), Color.Hex("#cfd2c0"), L, ORDER_SUN + 3, 0f);
        BattleArt.Shape(root, "Sea2", ShapeKind.Circle, new Vector2(0.2f), new Vector2(0.2f, -0.16f), Color.Hex("#cfd2c0"), L, ORDER_SUN + 3, 0f);
        BattleArt.Shape(root, "Sea3", ShapeKind.Circle, new Vector2(0.12f), new Vector2(0.12f, 0.24f), Color.Hex("#d8dacb"), L, ORDER_SUN + 3, 0f);
        return root;
    }
}
