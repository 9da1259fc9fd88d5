/*
 * Draws one HUD pictogram, picked by a kind value, as layered vector shapes. DrawUi starts the
 * icon through BeginIcon and then runs one private drawing method, which places its shapes through
 * the inherited helpers. Coordinates in those methods run from about 0 to 100 across the box, with
 * y growing upward. Shapes are laid down back to front, so the order of calls inside a method
 * decides what covers what.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A small flat drawing with dark outlines for the HUD: the unit kinds of the build buttons, the three stances,
/// a coin, a head for the population, a cancel cross. Drawn in a 0..1 box fitted into its rectangle.
/// </summary>
public sealed class HudIcon : VectorIcon
{
    /// <summary>
    /// None comes first and so has the value zero: an icon whose kind was not set draws nothing.
    /// </summary>
    public enum Kind { None, Miner, Zuzudivare, ClubMan, Archer, Vozirere, Dudozedi, Giant, Garrison, Defend, Attack, Coin, People, Cross }

    public Kind kind;
    /// <summary>The side's colour used for cloth and shields.</summary>
    public Color teamColor = BattleArt.Blue;

    static readonly Color Wood = Color.Hex("#8a5a36");
    static readonly Color WoodDark = Color.Hex("#6a4328");
    static readonly Color Metal = Color.Hex("#c9d3df");
    static readonly Color MetalDark = Color.Hex("#8592a3");
    static readonly Color GoldFill = Color.Hex("#f2c14e");
    static readonly Color Stone = Color.Hex("#a3adbb");

    /// <summary>
    /// No unit type yields ClubMan; Hud.Start sets that kind itself on the second build button when
    /// the level has a club sprite. Types without a drawing give None.
    /// </summary>
    public static Kind ForUnit(Unit.Type t) => t switch
    {
        Unit.Type.MINER => Kind.Miner,
        Unit.Type.ZUZUDIVARE => Kind.Zuzudivare,
        Unit.Type.ARCHER => Kind.Archer,
        Unit.Type.VOZIRERE => Kind.Vozirere,
        Unit.Type.DUDOZEDI => Kind.Dudozedi,
        Unit.Type.GIANT => Kind.Giant,
        _ => Kind.None,
    };

    public override void DrawUi(UiDrawContext context)
    {
        if (kind == Kind.None || !BeginIcon(context)) return;
        // There is no default case, so a new Kind stays blank until it gets a line here.
        switch (kind)
        {
            case Kind.Miner: Miner(); break;
            case Kind.Zuzudivare: Sword(); break;
            case Kind.ClubMan: Club(0.8f); break;
            case Kind.Archer: Bow(); break;
            case Kind.Vozirere: Spear(); break;
            case Kind.Dudozedi: Staff(); break;
            case Kind.Giant: Giant(); break;
            case Kind.Garrison: Tower(); break;
            case Kind.Defend: Shield(new Vector2(50, 50), 1f); break;
            case Kind.Attack: CrossedSwords(); break;
            case Kind.Coin: Coin(); break;
            case Kind.People: People(); break;
            case Kind.Cross: CrossMark(); break;
        }
    }

    void Miner()
    {
        Stick(Wood, 28, 14, 70, 80, 9);
        // The pick's curved head across the top of the handle.
        Poly(MetalDark, (30, 70), (48, 86), (70, 92), (90, 86), (74, 80), (58, 76), (44, 70), (34, 62));
        Poly(GoldFill, (12, 16), (26, 10), (34, 22), (24, 30), (12, 26));
    }

    void Sword()
    {
        Poly(Metal, (22, 32), (30, 24), (84, 78), (88, 88), (78, 84));
        Stick(MetalDark, 18, 42, 40, 20, 7);
        Stick(WoodDark, 24, 26, 12, 14, 8);
        Disc(GoldFill, 10, 12, 6);
    }

    void Club(float scale)
    {
        // Points are scaled and then shifted by 4, so at 0.8 the corner (88, 72) lands on (74.4,
        // 61.6). The stud radius of 4 does not scale.
        float s = scale;
        Poly(Wood, (22 * s + 4, 14 * s + 4), (32 * s + 4, 10 * s + 4), (88 * s + 4, 72 * s + 4), (80 * s + 4, 92 * s + 4), (62 * s + 4, 88 * s + 4));
        Disc(Stone, 70 * s + 4, 72 * s + 4, 4);
        Disc(Stone, 58 * s + 4, 58 * s + 4, 4);
    }

    void Bow()
    {
        // The bow's arc, a string and a nocked arrow.
        var arc = new Vector2[13];
        for (int i = 0; i < arc.Length; i++)
        {
            // Dividing by Length - 1 makes the 13 points run exactly from -1.15 to 1.15 radians.
            // Index 6 gives angle 0, the bow's foremost point at (72, 50).
            float a = -1.15f + 2.3f * i / (arc.Length - 1);
            arc[i] = P(30 + 42 * MathF.Cos(a), 50 + 42 * MathF.Sin(a));
        }
        // The same path is stroked twice: wood 9 wide over ink 16 wide leaves a 3.5 outline on
        // each side.
        list.Polyline(arc, 16f * px, C(Ink));
        list.Polyline(arc, 9f * px, C(Wood));
        list.Line(arc[0], arc[^1], 2.5f * px, C(Color.Hex("#f1e6d2")));
        Stick(Color.Hex("#d9c29a"), 14, 50, 80, 50, 4);
        Poly(MetalDark, (78, 42), (94, 50), (78, 58));
        Poly(teamColor, (14, 50), (6, 42), (4, 46), (10, 50), (4, 54), (6, 58));
    }

    void Spear()
    {
        Stick(Wood, 20, 8, 72, 80, 7);
        Poly(Metal, (68, 72), (90, 94), (78, 70));
        // Drawn last to cover the shaft; at 0.78 its top edge is near y 70, so the spear tip at 94
        // stays visible.
        Shield(new Vector2(40, 44), 0.78f);
    }

    /// <summary>
    /// Q turns offsets from the centre c into box coordinates, scaled by s: with c (50, 50) and s
    /// 1, the lower point (0, -40) becomes (50, 10).
    /// </summary>
    void Shield(Vector2 c, float s)
    {
        (float, float) Q(float x, float y) => (c.X + x * s, c.Y + y * s);
        Poly(teamColor, Q(-34, 34), Q(34, 34), Q(32, -4), Q(20, -26), Q(0, -40), Q(-20, -26), Q(-32, -4));
        Poly(Metal, Q(-8, 30), Q(8, 30), Q(8, -24), Q(0, -32), Q(-8, -24));
        Disc(GoldFill, c.X, c.Y + 4 * s, 7 * s);
    }

    void Staff()
    {
        Stick(WoodDark, 30, 8, 56, 76, 7);
        var glow = P(60, 82);
        // Calls on list need P and px applied by hand, unlike Disc. The glow goes first, so the
        // orb of radius 12 leaves a pale ring 10 wide.
        list.Circle(glow, 22 * px, C(Color.Hex("#9fe3ff").WithAlpha(0.35f)));
        Disc(Color.Hex("#6fd0f5"), 60, 82, 12);
        Disc(Color.White, 56, 86, 3.5f);
        Poly(Color.Hex("#7b5cc4"), (62, 20), (90, 20), (76, 56));
    }

    void Giant()
    {
        // A heavy studded club and the giant's fist.
        Poly(Wood, (14, 12), (26, 6), (92, 64), (86, 90), (60, 90));
        Disc(Stone, 76, 78, 5);
        Disc(Stone, 62, 70, 5);
        Disc(Stone, 78, 62, 5);
        Disc(Color.Hex("#d9a27a"), 24, 18, 12);
    }

    void Tower()
    {
        Poly(Stone, (22, 8), (78, 8), (78, 70), (22, 70));
        for (int i = 0; i < 3; i++)
        {
            // The battlements start at x 22, 44 and 66, each 13 wide with gaps of 9. Their feet at
            // y 68 overlap the wall top at 70, which avoids a seam.
            float x = 22 + i * 22;
            Poly(Stone, (x, 68), (x + 13, 68), (x + 13, 86), (x, 86));
        }
        Poly(Color.Hex("#3b3f4a"), (40, 8), (60, 8), (60, 32), (50, 40), (40, 32));
        Poly(teamColor, (46, 52), (54, 52), (54, 62), (46, 62));
    }

    void CrossedSwords()
    {
        Poly(Metal, (18, 28), (26, 20), (86, 80), (90, 90), (80, 86));
        // The first blade mirrored by x to 100 - x (18 becomes 82); change both together, and the
        // guards likewise.
        Poly(Metal, (82, 28), (74, 20), (14, 80), (10, 90), (20, 86));
        Stick(MetalDark, 12, 36, 34, 14, 6);
        Stick(MetalDark, 88, 36, 66, 14, 6);
        Disc(GoldFill, 12, 12, 5);
        Disc(GoldFill, 88, 12, 5);
    }

    void Coin()
    {
        Disc(GoldFill, 50, 50, 40);
        var c = P(50, 50);
        list.CircleOutline(c, 29 * px, 3f * px, C(Color.Hex("#c99a2e")));
        Poly(Color.Hex("#ffe08a"), (44, 28), (56, 28), (56, 72), (44, 72));
    }

    void People()
    {
        Poly(teamColor, (22, 8), (78, 8), (74, 44), (60, 54), (40, 54), (26, 44));
        Disc(Color.Hex("#e8c4a0"), 50, 70, 18);
        // Drawn after the head, whose top reaches y 88, so it covers the head from y 76 up.
        Poly(Stone, (30, 76), (70, 76), (64, 94), (36, 94));
    }

    void CrossMark()
    {
        Stick(Color.White, 28, 28, 72, 72, 10);
        Stick(Color.White, 28, 72, 72, 28, 10);
    }
}
