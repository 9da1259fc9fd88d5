using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The barricade's vector art: a dry-stone wall capped with a timber beam and sharpened stakes pointing at the undead,
/// with rows of stakes planted toward the far and near edges of the field, crack stages as it is battered, and the
/// fall: its blocks tumble apart in a cloud of dust (a pooled effect, since the barricade itself leaves at once).
/// </summary>
public static class BarricadeArt
{
    public const string FALL_EFFECT = "BarricadeFall";

    static readonly Color Stone = Color.Hex("#8f8c84"), StoneLit = Color.Hex("#aaa79e"), StoneDark = Color.Hex("#6c6a64");
    static readonly Color Wood = Color.Hex("#8a5a36"), WoodDark = Color.Hex("#6a4226"), Rope = Color.Hex("#c9b27a");
    static readonly Color CrackColor = Color.Hex("#24262d");

    const int L = Game.LAYER_STAGE;

    // The wall's blocks: centre, size, shade (0 dark, 1 mid, 2 lit). Drawn facing left (the template is mirrored to
    // face the undead on the right).
    static readonly (Vector2 At, Vector2 Size, int Shade)[] Blocks =
    [
        (new(-0.84f, 0.22f), new(0.5f, 0.42f), 1), (new(-0.3f, 0.22f), new(0.58f, 0.42f), 0), (new(0.28f, 0.22f), new(0.58f, 0.42f), 2), (new(0.84f, 0.22f), new(0.5f, 0.42f), 1),
        (new(-0.62f, 0.62f), new(0.62f, 0.38f), 2), (new(0.0f, 0.62f), new(0.62f, 0.38f), 1), (new(0.62f, 0.62f), new(0.62f, 0.38f), 0),
        (new(-0.86f, 0.98f), new(0.44f, 0.34f), 0), (new(-0.32f, 0.98f), new(0.62f, 0.34f), 1), (new(0.3f, 0.98f), new(0.6f, 0.34f), 2), (new(0.82f, 0.98f), new(0.42f, 0.34f), 1),
    ];

    static Color Shade(int s) => s switch { 0 => StoneDark, 2 => StoneLit, _ => Stone };

    /// <summary>Builds the look under the barricade's root and returns the renderer that stands for it (its shadow).</summary>
    public static ShapeRenderer Build(SceneObject root)
    {
        var art = root.CreateChild("Art");
        var shadow = BattleArt.Shape(art, "Shadow", ShapeKind.Ellipse, new Vector2(2.9f, 0.55f), new Vector2(0f, 0.02f),
            Color.Hex("#000000").WithAlpha(0.3f), L, 0, 0f);

        var wall = art.CreateChild("Wall");
        // Sharpened stakes driven in behind the top course, jutting up and out toward the enemy.
        for (int i = 0; i < 3; i++)
        {
            float x = 0.55f - 0.55f * i;
            Stake(wall, "Spike" + i, new Vector2(x, 0.95f), new Vector2(x - 0.75f, 1.75f + 0.08f * (i % 2)), 0.17f);
        }
        BattleArt.Shape(wall, "Footing", ShapeKind.RoundedRect, new Vector2(2.4f, 0.18f), new Vector2(0f, 0.04f), StoneDark, L, 0);
        foreach (var (at, size, shade) in Blocks)
            BattleArt.Shape(wall, "Block", ShapeKind.RoundedRect, size, at, Shade(shade), L, 0, 0.05f);
        // The timber beam along the top, lashed down.
        BattleArt.Shape(wall, "Beam", ShapeKind.RoundedRect, new Vector2(2.3f, 0.2f), new Vector2(0f, 1.22f), WoodDark, L, 0, 0.05f);
        for (int i = 0; i < 3; i++)
            BattleArt.Shape(wall, "Lash" + i, ShapeKind.Rect, new Vector2(0.08f, 0.28f), new Vector2(-0.7f + 0.7f * i, 1.22f), Rope, L, 0, 0.025f);
        BattleArt.Shape(wall, "Moss", ShapeKind.Ellipse, new Vector2(0.5f, 0.12f), new Vector2(-0.55f, 0.42f), Color.Hex("#6f8a4a"), L, 0, 0.025f);
        BattleArt.Shape(wall, "Moss2", ShapeKind.Ellipse, new Vector2(0.36f, 0.1f), new Vector2(0.62f, 0.8f), Color.Hex("#6f8a4a"), L, 0, 0.025f);

        // Crack stages over the blocks.
        var cracks = wall.CreateChild("Cracks");
        var c1 = cracks.CreateChild("Crack1");
        StatueArt.Crack(c1, [new(-0.3f, 1.1f), new(-0.2f, 0.86f), new(-0.3f, 0.66f)], CrackColor);
        StatueArt.Crack(c1, [new(0.55f, 0.4f), new(0.45f, 0.2f), new(0.52f, 0.04f)], CrackColor);
        var c2 = cracks.CreateChild("Crack2");
        StatueArt.Crack(c2, [new(0.25f, 1.12f), new(0.1f, 0.84f), new(0.2f, 0.58f), new(0.05f, 0.3f)], CrackColor);
        StatueArt.Crack(c2, [new(-0.9f, 0.55f), new(-0.75f, 0.32f), new(-0.85f, 0.1f)], CrackColor);
        var c3 = cracks.CreateChild("Crack3");
        StatueArt.Crack(c3, [new(-0.6f, 1.1f), new(-0.5f, 0.75f), new(-0.65f, 0.48f), new(-0.5f, 0.2f)], CrackColor);
        StatueArt.Crack(c3, [new(0.8f, 0.9f), new(0.66f, 0.66f)], CrackColor);
        BattleArt.Poly(c3, "Gap", [new(0.7f, 1.13f), new(1.04f, 1.13f), new(1.04f, 0.8f)], Color.Hex("#2b2d33"), L, 0, 0.02f);
        foreach (var c in new[] { c1, c2, c3 }) c.SetActive(false);

        // A spiked frame of crossed stakes toward the near edge of the field, drawn in front by its depth.
        var near = art.CreateChild("NearStakes");
        near.Transform.LocalPosition = new Vector3(-0.15f, -0.9f, -0.9f);
        BattleArt.Shape(near, "Shadow", ShapeKind.Ellipse, new Vector2(1.7f, 0.24f), Vector2.Zero, Color.Hex("#000000").WithAlpha(0.25f), L, 0, 0f);
        for (int i = 0; i < 3; i++)
        {
            float x = -0.55f + 0.55f * i;
            Stake(near, "CrossA" + i, new Vector2(x + 0.3f, 0.02f), new Vector2(x - 0.32f, 0.78f), 0.13f);
            Stake(near, "CrossB" + i, new Vector2(x - 0.3f, 0.02f), new Vector2(x + 0.28f, 0.74f), 0.13f);
        }
        BattleArt.Shape(near, "Log", ShapeKind.RoundedRect, new Vector2(1.6f, 0.16f), new Vector2(0f, 0.36f), Wood, L, 0, 0.05f);

        var debris = StatueArt.Debris(root, Stone, StoneDark, 3.5f, 0.14f, new Vector2(1.6f, 1f), 0.7f);

        var look = root.AddComponent<StatueLook>();
        look.body = wall;
        look.cracks = [c1, c2, c3];
        look.debris = debris;
        return shadow;
    }

    // A sharpened stake from its foot to its point: a shaft of the given width ending in a pale cut tip.
    static void Stake(SceneObject parent, string name, Vector2 foot, Vector2 point, float width)
    {
        var d = Vector2.Normalize(point - foot);
        var n = new Vector2(-d.Y, d.X) * (width / 2f);
        var neck = point - d * (width * 1.6f);
        BattleArt.Poly(parent, name, [foot - n, foot + n, neck + n, point, neck - n], Wood, L, 0, 0.045f);
        BattleArt.Poly(parent, name + "Tip", [neck + n * 0.7f, point, neck - n * 0.7f], Color.Hex("#d8b98a"), L, 0, 0.02f);
    }

    public static void RegisterTemplates()
    {
        string path = "Effects/" + FALL_EFFECT;
        if (!Templates.Has(path)) Templates.Register(path, BuildFall);
    }

    /// <summary>The fall: the wall's blocks and beam tumbling outward and down, fading, over a spreading dust cloud.</summary>
    static SceneObject BuildFall()
    {
        var o = SceneObject.CreateTemplate(FALL_EFFECT);
        var fx = o.AddComponent<PooledEffect>();
        fx.lifetime = BarricadeFall.LENGTH + 1.6f;
        var pieces = o.CreateChild("Pieces");
        foreach (var (at, size, shade) in Blocks)
            BattleArt.Shape(pieces, "Block", ShapeKind.RoundedRect, size, at, Shade(shade), L, 0, 0.05f);
        BattleArt.Shape(pieces, "Beam", ShapeKind.RoundedRect, new Vector2(2.3f, 0.2f), new Vector2(0f, 1.22f), WoodDark, L, 0, 0.05f);
        var dust = StatueArt.Dust(o, 1.4f, 1.9f, new Vector2(2.2f, 0.4f), 0.2f);
        o.AddComponent<BarricadeFall>().dust = dust;
        return o;
    }
}

/// <summary>The barricade's fall: each piece pushed out and spun, dropping to the ground as the whole fades.</summary>
public class BarricadeFall : Component
{
    public const float LENGTH = 1.1f;
    public ParticleSystem? dust;
    static readonly RandomSource looks = new(5821);
    ShapeRenderer[] pieces = [];
    Vector3[] home = [];
    Vector2[] velocity = [];
    float[] spin = [];
    float started;

    protected override void Awake()
    {
        pieces = SceneObject.FindChild("Pieces")?.GetComponentsInChildren<ShapeRenderer>(true).ToArray() ?? [];
        home = pieces.Select(p => p.Transform.LocalPosition).ToArray();
        velocity = new Vector2[pieces.Length];
        spin = new float[pieces.Length];
    }

    protected override void OnEnable()
    {
        started = Time.time;
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].Transform.LocalPosition = home[i];
            pieces[i].Transform.LocalRotation = 0f;
            pieces[i].Tint = Color.White;
            // Higher blocks fly farther; all fall outward from the middle.
            float side = home[i].X >= 0f ? 1f : -1f;
            velocity[i] = new Vector2(side * looks.Range(0.6f, 1.8f), looks.Range(0.4f, 1.6f) * home[i].Y);
            spin[i] = looks.Range(-240f, 240f);
        }
        dust?.Emit(40);
    }

    protected override void OnFrame()
    {
        float t = Time.time - started;
        for (int i = 0; i < pieces.Length; i++)
        {
            var h = home[i];
            var v = velocity[i];
            // Ballistic until it meets the ground, where it stays.
            float y = MathF.Max(0.08f, h.Y + v.Y * t - 4.5f * t * t);
            pieces[i].Transform.LocalPosition = new Vector3(h.X + v.X * MathF.Min(t, LENGTH), y, h.Z);
            pieces[i].Transform.LocalRotation = spin[i] * MathF.Min(t, LENGTH * 0.7f);
            pieces[i].Tint = Color.White.WithAlpha(1f - Math.Clamp((t - LENGTH) / 1.4f, 0f, 1f));
        }
    }
}
