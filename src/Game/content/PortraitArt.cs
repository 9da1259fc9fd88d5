/*
 * Draws round portraits out of flat polygons and circles and registers them as templates under
 * path names. RegisterTemplates hands Templates a factory for each path, and the factory calls
 * Build, which asks LookOf for the colours, hair and gear belonging to a key. Build then lays the
 * disc, the figure and the rim in that order, and Figure calls Hairdo and GearOn for the parts
 * that vary. Later shapes cover earlier ones, so the order of the drawing calls is part of the
 * picture. Shape points run from -1 to 1 across a shape's own size, with y upwards.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The tournament's portraits as vector busts: one per opponent ("Tournament/Profiles/" + key, the key being the
/// type's name with only its first letter upper case), one per avatar the player can wear ("Tournament/Profiles/Miner"
/// ...), and a larger picture of each opponent for the round panel ("Tournament/Characters/" + key + "Full").
/// Each is a 200 x 200 UI node (the full pictures 200 x 240) to be cloned and scaled into a frame.
/// </summary>
public static class PortraitArt
{
    public const string ProfileFolder = "Tournament/Profiles/";
    public const string CharacterFolder = "Tournament/Characters/";
    /// <summary>
    /// Width of both kinds of picture and height of the small one. The bust is laid out for this
    /// square, so the positions in Figure, Hairdo and GearOn assume 200.
    /// </summary>
    public const float Size = 200f;
    public const float FullHeight = 240f;

    /// <summary>
    /// Drawn in two places: Figure adds what lies behind the head, Hairdo what lies on it. A value
    /// without a case in Hairdo gets the plain fringe.
    /// </summary>
    enum Hair { Bald, Short, Long, Bun, Spiky, Mohawk, Ponytail, Curly }

    /// <summary>
    /// A value without a case in GearOn draws nothing there, which is how None works.
    /// </summary>
    enum Gear
    {
        None, Glasses, Helmet, Cap, Headband, Goggles, Hood, Headphones, Bow, Crown, DarkHelm, Shades,
        MinerHelm, IronCap, ArcherHood, CrestHelm, WizardHat, Beard,
    }

    /// <summary>
    /// Player selects the blue disc and rim instead of the crimson and iron. GearColor also paints
    /// the stripe on the pennant of a full picture, even for a look whose gear is None.
    /// </summary>
    sealed record Look(Color Skin, Color Hair, Hair Style, Color Shirt, Gear Gear, Color GearColor, bool Player = false);

    static Color H(string hex) => Color.Hex(hex);

    /// <summary>
    /// Must stay above Named and Avatars. Static fields are initialised from top to bottom, and
    /// both tables index into this array.
    /// </summary>
    static readonly Color[] Skins = [H("#f1c7a5"), H("#d9a27c"), H("#b97b55"), H("#8d5a3b"), H("#f6d6bd"), H("#6b4330")];
    static readonly Color[] Hairs = [H("#2b2118"), H("#6b4423"), H("#c9a15a"), H("#a83f2a"), H("#d7d2c8"), H("#111111")];
    static readonly Color[] Shirts = [H("#7d3434"), H("#5c4a3a"), H("#6e2a3e"), H("#4d4d55"), H("#8a5a2b"), H("#6b3a2a")];

    // Players wear the cool steel and blue of their side; opponents the crimson and iron.
    static readonly Color PlayerDisc = H("#3d7bd9"), PlayerRim = H("#9fb7d9");
    static readonly Color EnemyDisc = H("#8e2f34"), EnemyRim = H("#5b5f66");

    /// <summary>
    /// Keys are compared with case and must have the form KeyOf gives, such as "Grandma". A key
    /// with a capital further in would not be found for an opponent, who would then get a filler
    /// look.
    /// </summary>
    static readonly Dictionary<string, Look> Named = new(StringComparer.Ordinal)
    {
        ["Grandma"] = new(Skins[4], H("#e4e0da"), Hair.Bun, H("#9b6fb0"), Gear.Glasses, H("#3a3a3a")),
        ["Cheerleader"] = new(Skins[0], H("#e0b24a"), Hair.Ponytail, H("#c5483d"), Gear.Bow, H("#f2f2f2")),
        ["Footballer"] = new(Skins[3], H("#111111"), Hair.Short, H("#2f6b3a"), Gear.Helmet, H("#c5483d")),
        ["Climber"] = new(Skins[1], H("#6b4423"), Hair.Long, H("#d07a2a"), Gear.Headband, H("#3aa0a8")),
        ["Biker"] = new(Skins[0], H("#3a2a1e"), Hair.Long, H("#2b2b2e"), Gear.Goggles, H("#c9a15a")),
        ["Goth"] = new(Skins[4], H("#111111"), Hair.Long, H("#1f1a24"), Gear.Hood, H("#3b2448")),
        ["Bro"] = new(Skins[2], H("#2b2118"), Hair.Short, H("#d9d0b8"), Gear.Shades, H("#111111")),
        ["Skater"] = new(Skins[1], H("#c9a15a"), Hair.Curly, H("#3d5f8f"), Gear.Cap, H("#c5483d")),
        ["Nerd"] = new(Skins[0], H("#6b4423"), Hair.Short, H("#6f8a5a"), Gear.Glasses, H("#222222")),
        ["Gamer"] = new(Skins[2], H("#a83f2a"), Hair.Spiky, H("#4b2f6e"), Gear.Headphones, H("#2b2b2e")),
        ["Vexmore"] = new(Skins[4], H("#d7d2c8"), Hair.Short, H("#2a2228"), Gear.DarkHelm, H("#3b3f46")),
        ["Pro"] = new(Skins[3], H("#111111"), Hair.Mohawk, H("#7d3434"), Gear.Crown, H("#f2c14e")),
    };

    /// <summary>
    /// The final true marks a player look. LookOf searches this table before Named, so a key
    /// present in both would take the look from here.
    /// </summary>
    static readonly Dictionary<string, Look> Avatars = new(StringComparer.Ordinal)
    {
        ["Miner"] = new(Skins[1], H("#6b4423"), Hair.Short, H("#3d5f8f"), Gear.MinerHelm, H("#f2c14e"), true),
        ["Zuzudivare"] = new(Skins[0], H("#2b2118"), Hair.Short, H("#24508f"), Gear.IronCap, H("#9fb7d9"), true),
        ["Vorirove"] = new(Skins[2], H("#c9a15a"), Hair.Long, H("#2f6b5a"), Gear.ArcherHood, H("#2f5a4a"), true),
        ["Vozirere"] = new(Skins[3], H("#111111"), Hair.Short, H("#24508f"), Gear.CrestHelm, H("#d6e2f2"), true),
        ["Dudozedi"] = new(Skins[4], H("#d7d2c8"), Hair.Long, H("#3a3f8f"), Gear.WizardHat, H("#3d7bd9"), true),
        ["Giant"] = new(Skins[1], H("#6b4423"), Hair.Bald, H("#5c6b80"), Gear.Beard, H("#6b4423"), true),
    };

    /// <summary>The key of a ladder entry: its name in lower case with the first letter raised.</summary>
    public static string KeyOf(string memberName) =>
        memberName.Length == 0 ? "" : char.ToUpperInvariant(memberName[0]) + memberName[1..].ToLowerInvariant();

    /// <summary>
    /// Returns a look for any key: avatars first, then named opponents, then one computed from the
    /// letters. A new opponent therefore gets a portrait without an entry in a table.
    /// </summary>
    static Look LookOf(string key)
    {
        if (Avatars.TryGetValue(key, out var a)) return a;
        if (Named.TryGetValue(key, out var n)) return n;
        // Fillers: a steady mix from the key, so the same opponent looks the same everywhere.
        int h = 17;
        // Hashed by hand because .NET's own string hash codes vary from one process to the next.
        // For "A", code 65, this gives 17 * 31 + 65 = 592.
        foreach (char c in key) h = h * 31 + c;
        // Overflow can make the sum negative, and a negative remainder would be an invalid index.
        // Clearing the sign bit prevents that.
        h &= 0x7fffffff;
        var styles = new[] { Hair.Short, Hair.Long, Hair.Bald, Hair.Curly, Hair.Spiky, Hair.Bun, Hair.Ponytail };
        // None fills three of the seven places, so bare heads come up more often. Changing the
        // length or order of these arrays or of the palettes changes how existing fillers look.
        var gears = new[] { Gear.None, Gear.None, Gear.Cap, Gear.Headband, Gear.Glasses, Gear.None, Gear.Beard };
        // Dividing by different numbers makes the picks vary separately. For 592: skin 592 % 6 =
        // 4, hair 84 % 6 = 0, style 13 % 7 = 6 (Ponytail), shirt 1 % 6 = 1, gear 0 (None). The
        // gear colour comes from the hair palette, so a beard has a natural colour, though not
        // always that of the hair.
        return new(Skins[h % Skins.Length], Hairs[h / 7 % Hairs.Length], styles[h / 43 % styles.Length], Shirts[h / 301 % Shirts.Length],
            gears[h / 2107 % gears.Length], Hairs[(h / 11) % Hairs.Length]);
    }

    /// <summary>Registers every portrait and every full picture as a template.</summary>
    public static void RegisterTemplates()
    {
        foreach (var t in Enum.GetValues<Personality.Type>())
        {
            if (t == Personality.Type.PLAYER) continue;
            // "GRANDMA" becomes "Grandma", which is the form Named uses. The invariant casing
            // keeps paths the same under any system language.
            string key = KeyOf(t.ToString());
            Register(ProfileFolder + key, key, full: false);
            Register(CharacterFolder + key + "Full", key, full: true);
        }
        // Avatar names are used as they stand, without KeyOf, and get the small portrait but no
        // full picture. A name missing from Avatars would fall through to the opponent looks.
        foreach (var name in TournamentData.AvatarNames) Register(ProfileFolder + name, name, full: false);
    }

    static void Register(string path, string key, bool full)
    {
        // A path already taken is left alone, so a template registered earlier wins and a second
        // call to RegisterTemplates changes nothing.
        if (Templates.Has(path)) return;
        // Passes a factory instead of a finished node, so Build runs when Templates calls it.
        Templates.Register(path, () => Build(key, full));
    }

    /// <summary>A portrait as a template outside every scene.</summary>
    public static SceneObject Build(string key, bool full)
    {
        var look = LookOf(key);
        var root = SceneObject.CreateTemplate("Portrait " + key + (full ? "Full" : ""));
        float height = full ? FullHeight : Size;
        root.AddComponent<RectTransform>().Place(Ui.Center, new Vector2(Size, height));
        // The full picture keeps the bust square and moves it up by (240 - 200) / 2 = 20, which
        // frees 40 at the bottom. The small portrait needs no extra node and draws straight into
        // the root.
        var frame = full ? Ui.Node(root, "Bust", Ui.Center, new Vector2(Size, Size), new Vector2(0, (height - Size) / 2)) : root;
        Ui.Circle(frame, "Disc", Ui.Center, 190, Vector2.Zero, look.Player ? PlayerDisc : EnemyDisc, 6f).RaycastTarget = false;
        var inner = Ui.Circle(frame, "Inner", Ui.Center, 160, Vector2.Zero, (look.Player ? PlayerDisc : EnemyDisc).WithAlpha(0.55f), 0f);
        inner.RaycastTarget = false;
        Figure(frame, look);
        // A clear disc with a thick outline, added after the figure so the ring covers the edge of
        // the shoulders.
        Ui.Circle(frame, "Rim", Ui.Center, 190, Vector2.Zero, Color.Clear, 8f).OutlineColor = look.Player ? PlayerRim : EnemyRim;
        // The pennant's centre is at -120 + 32 = -88 and its height is 60, so it spans -118 to
        // -58. It overlaps the disc, whose lower edge is at 20 - 95 = -75, and stays inside the
        // picture.
        if (full)
        {
            // A pennant under the bust in the opponent's colours.
            var p = Ui.Poly(root, "Pennant", Ui.Center, new Vector2(150, 60), new Vector2(0, -height / 2 + 32), look.Shirt,
                [new(-1, 1), new(1, 1), new(1, -0.2f), new(0, -1), new(-1, -0.2f)], 4f);
            p.RaycastTarget = false;
            // Child of the pennant with the same size, so its points share the pennant's
            // coordinates: the band lies 1.5 to 10.5 above the centre.
            Ui.Poly(p.SceneObject, "Stripe", Ui.Center, new Vector2(150, 60), Vector2.Zero, look.GearColor,
                [new(-1, 0.35f), new(1, 0.35f), new(1, 0.05f), new(-1, 0.05f)], 0f).RaycastTarget = false;
        }
        // Also reaches graphics not switched off one by one, such as the rim, so a portrait does
        // not take pointer input meant for the control it sits in.
        foreach (var g in root.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        return root;
    }

    /// <summary>
    /// Points are scaled by half the size and moved to pos. The neck, 34 x 30 at y -30, covers x
    /// -17 to 17 and y -45 to -15. Values beyond 1 reach outside the size, which some gear uses.
    /// </summary>
    static UiPolygon P(SceneObject parent, string name, Vector2 size, Vector2 pos, Color c, Vector2[] pts, float outline = 4f)
    {
        var p = Ui.Poly(parent, name, Ui.Center, size, pos, c, pts, outline);
        p.RaycastTarget = false;
        return p;
    }

    static Image C(SceneObject parent, string name, float d, Vector2 pos, Color c, float outline = 4f)
    {
        var i = Ui.Circle(parent, name, Ui.Center, d, pos, c, outline);
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>
    /// Both ends of the arc are included, hence n - 1 as the divisor, and n must be at least 2.
    /// Zero to pi runs from the right over the top to the left; pi to tau gives the lower half;
    /// swapped ends reverse the direction. A full turn repeats its first point at the end.
    /// </summary>
    static Vector2[] Ellipse(int n, float rx = 1f, float ry = 1f, float from = 0f, float to = MathF.Tau)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = from + (to - from) * i / (n - 1);
            pts[i] = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return pts;
    }

    // The shoulders end on the disc's edge, so nothing shows outside the round frame.
    static readonly Vector2[] Shoulders = MakeShoulders();

    /// <summary>
    /// Six points trace the shoulder line from left to right, then an arc leads back below from
    /// right to left to close the shape.
    /// </summary>
    static Vector2[] MakeShoulders()
    {
        var pts = new List<Vector2> { new(-0.74f, -0.6f), new(-0.62f, -0.32f), new(-0.3f, -0.2f), new(0.3f, -0.2f), new(0.62f, -0.32f), new(0.74f, -0.6f) };
        // The disc is 190 wide in a 200 square, so its radius is 0.95 here. The outer shoulder
        // points lie at about the same distance, sqrt(0.74² + 0.6²) ≈ 0.953, so line and arc meet
        // without a step.
        float r = 0.95f;
        float start = MathF.Atan2(-0.6f, 0.74f), end = MathF.Atan2(-0.6f, -0.74f);
        // Runs from 1 to 11 because the two ends are already in the list. The angle goes from
        // about -39 to -141 degrees, with the lowest point (0, -0.95) at i = 6.
        for (int i = 1; i < 12; i++)
        {
            float a = start + (end - start) * i / 12f;
            pts.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        return pts.ToArray();
    }

    static void Figure(SceneObject root, Look l)
    {
        var f = Ui.Node(root, "Figure", Ui.Center, new Vector2(Size, Size));
        // Shoulders and neck.
        P(f, "Shoulders", new Vector2(Size, Size), Vector2.Zero, l.Shirt, Shoulders);
        P(f, "Neck", new Vector2(34, 30), new Vector2(0, -30), l.Skin, [new(-1, -1), new(-0.8f, 1), new(0.8f, 1), new(1, -1)], 3f);

        // Reads as (Long or Ponytail) or Hood. The hood's colour takes precedence, so long hair
        // under it appears as the back of the hood. ArcherHood is a separate gear and leaves the
        // hair its own colour.
        if (l.Style is Hair.Long or Hair.Ponytail || l.Gear == Gear.Hood)
            P(f, "HairBack", new Vector2(104, 110), new Vector2(0, -2), l.Gear == Gear.Hood ? l.GearColor : l.Hair,
                [new(-1, -1), new(-1, 0.4f), new(-0.6f, 1), new(0.6f, 1), new(1, 0.4f), new(1, -1), new(0.6f, -0.7f), new(-0.6f, -0.7f)]);
        if (l.Style == Hair.Bun) C(f, "Bun", 40, new Vector2(0, 58), l.Hair);
        if (l.Style == Hair.Ponytail) P(f, "Tail", new Vector2(40, 70), new Vector2(52, 0), l.Hair, [new(-1, 1), new(0.6f, 0.4f), new(1, -1), new(-0.4f, -0.2f)]);

        // Head, ears and face.
        C(f, "EarL", 20, new Vector2(-40, 4), l.Skin, 3f);
        C(f, "EarR", 20, new Vector2(40, 4), l.Skin, 3f);
        P(f, "Head", new Vector2(84, 96), new Vector2(0, 8), l.Skin, Ellipse(24));
        // Comes after the head, so hair covers the skin, but before eyes and brows, so the fringe
        // cannot hide them.
        Hairdo(f, l);
        C(f, "EyeL", 11, new Vector2(-15, 10), Ui.Ink, 0f);
        C(f, "EyeR", 11, new Vector2(15, 10), Ui.Ink, 0f);
        P(f, "BrowL", new Vector2(22, 6), new Vector2(-15, 22), l.Hair, [new(-1, -1), new(1, 0), new(1, 1), new(-1, 0)], 0f);
        P(f, "BrowR", new Vector2(22, 6), new Vector2(15, 22), l.Hair, [new(1, -1), new(-1, 0), new(-1, 1), new(1, 0)], 0f);
        P(f, "Nose", new Vector2(12, 14), new Vector2(0, 0), Color.Lerp(l.Skin, Color.Black, 0.18f), [new(0, 1), new(1, -1), new(-1, -1)], 0f);
        // The lower half of an ellipse has its flat edge on top, which reads as a smile.
        P(f, "Mouth", new Vector2(26, 10), new Vector2(0, -18), H("#7a2e2a"), Ellipse(10, 1f, 1f, MathF.PI, MathF.Tau), 0f);
        // Last, so gear covers hair and face.
        GearOn(f, l);
    }

    static void Hairdo(SceneObject f, Look l)
    {
        switch (l.Style)
        {
            case Hair.Bald:
                break;
            case Hair.Spiky:
                P(f, "Hair", new Vector2(96, 50), new Vector2(0, 46), l.Hair,
                    [new(-1, -0.6f), new(-0.9f, 0.6f), new(-0.55f, 0.2f), new(-0.35f, 1f), new(-0.05f, 0.3f), new(0.2f, 1f), new(0.4f, 0.25f), new(0.7f, 0.9f), new(0.8f, 0.1f), new(1, -0.6f)]);
                break;
            case Hair.Mohawk:
                P(f, "Hair", new Vector2(26, 56), new Vector2(0, 52), l.Hair, [new(-1, -1), new(-0.6f, 1), new(0.6f, 1), new(1, -1)]);
                break;
            case Hair.Curly:
                // Centres run from x -34 to 34 in steps of 17, half a curl's width, so neighbours
                // overlap. The height alternates between 44 and 50.
                for (int i = 0; i < 5; i++) C(f, "Curl" + i, 34, new Vector2(-34 + i * 17, 44 + (i % 2) * 6), l.Hair, 3f);
                break;
            // Short, Long, Bun and Ponytail share this fringe; Figure has already added what sets
            // the last three apart.
            default:
                P(f, "Hair", new Vector2(92, 46), new Vector2(0, 40), l.Hair,
                    [new(-1, -0.9f), new(-0.95f, 0.3f), new(-0.5f, 0.9f), new(0.2f, 1f), new(0.75f, 0.7f), new(1, 0.1f), new(1, -0.9f), new(0.5f, -0.3f), new(-0.4f, -0.45f)]);
                break;
        }
    }

    /// <summary>
    /// Positions are tied to the head and eyes in Figure, with eyes at (±15, 10) and the head
    /// spanning y -40 to 56. Moving those means adjusting the gear here too.
    /// </summary>
    static void GearOn(SceneObject f, Look l)
    {
        var g = l.GearColor;
        switch (l.Gear)
        {
            case Gear.Glasses:
                // The fill is nearly transparent so the eyes show through, and the gear colour
                // goes on the outline instead.
                C(f, "LensL", 24, new Vector2(-15, 10), Color.White.WithAlpha(0.25f), 4f).OutlineColor = g;
                C(f, "LensR", 24, new Vector2(15, 10), Color.White.WithAlpha(0.25f), 4f).OutlineColor = g;
                break;
            case Gear.Shades:
                P(f, "Shades", new Vector2(70, 18), new Vector2(0, 11), g, [new(-1, 1), new(1, 1), new(0.9f, -1), new(0.1f, -0.6f), new(-0.1f, -0.6f), new(-0.9f, -1)], 3f);
                break;
            case Gear.Goggles:
                P(f, "Strap", new Vector2(90, 10), new Vector2(0, 28), H("#2b2b2e"), [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)], 0f);
                C(f, "GoggleL", 26, new Vector2(-15, 28), g, 4f);
                C(f, "GoggleR", 26, new Vector2(15, 28), g, 4f);
                break;
            case Gear.Helmet:
                // The arc ends on the left, so the left lower corner has to be appended before the
                // right one. The other way round the outline would cross itself. The other domed
                // helmets follow the same order.
                P(f, "Helmet", new Vector2(100, 64), new Vector2(0, 40), g, Ellipse(16, 1f, 1f, 0f, MathF.PI).Append(new Vector2(-1, -0.3f)).Append(new Vector2(1, -0.3f)).ToArray());
                P(f, "Guard", new Vector2(70, 12), new Vector2(0, -10), H("#d6e2f2"), [new(-1, 1), new(1, 1), new(1, -1), new(-1, -1)], 3f);
                break;
            case Gear.Cap:
                P(f, "Cap", new Vector2(92, 40), new Vector2(0, 46), g, Ellipse(14, 1f, 1f, 0f, MathF.PI).Append(new Vector2(-1, 0)).ToArray());
                P(f, "Peak", new Vector2(50, 12), new Vector2(-40, 34), g, [new(-1, 0), new(1, 1), new(1, -1)], 3f);
                break;
            case Gear.Headband:
                P(f, "Band", new Vector2(88, 12), new Vector2(0, 32), g, [new(-1, -1), new(-1, 1), new(1, 1), new(1, -1)], 3f);
                break;
            case Gear.Hood:
                P(f, "Hood", new Vector2(110, 70), new Vector2(0, 40), g, Ellipse(16, 1f, 1f, 0f, MathF.PI).Append(new Vector2(-0.75f, -0.4f)).Append(new Vector2(0.75f, -0.4f)).Reverse().ToArray());
                // Painted over the mouth at the same spot, in a fixed colour that does not follow
                // the gear colour.
                P(f, "Lips", new Vector2(26, 8), new Vector2(0, -18), H("#3b2448"), Ellipse(10, 1f, 1f, MathF.PI, MathF.Tau), 0f);
                break;
            case Gear.Headphones:
                // The outer arc goes right to left and the smaller inner one comes back left to
                // right, so together they enclose a band open at the bottom.
                P(f, "Arc", new Vector2(104, 60), new Vector2(0, 34), g, Ellipse(14, 1f, 1f, 0f, MathF.PI).Concat(Ellipse(14, 0.84f, 0.8f, MathF.PI, 0f)).ToArray(), 3f);
                C(f, "CupL", 30, new Vector2(-46, 6), g, 4f);
                C(f, "CupR", 30, new Vector2(46, 6), g, 4f);
                break;
            case Gear.Bow:
                P(f, "Bow", new Vector2(44, 24), new Vector2(26, 54), g, [new(-1, 1), new(0, 0), new(-1, -1), new(1, 1), new(0, 0), new(1, -1)], 3f);
                break;
            case Gear.Crown:
                P(f, "Crown", new Vector2(70, 36), new Vector2(0, 62), g, [new(-1, -1), new(-1, 1), new(-0.5f, 0.1f), new(0, 1), new(0.5f, 0.1f), new(1, 1), new(1, -1)]);
                break;
            case Gear.DarkHelm:
                // The last four points cut a notch for the face, about 47 wide and from y -4 up to
                // 28, so the eyes at 10 stay visible.
                P(f, "Helm", new Vector2(104, 80), new Vector2(0, 32), g,
                    [new(-1, -0.9f), new(-1, 0.3f), new(-0.6f, 0.9f), new(0, 1), new(0.6f, 0.9f), new(1, 0.3f), new(1, -0.9f), new(0.45f, -0.9f), new(0.45f, -0.1f), new(-0.45f, -0.1f), new(-0.45f, -0.9f)]);
                P(f, "Horn", new Vector2(30, 40), new Vector2(-52, 60), H("#d6d0c0"), [new(1, -1), new(-1, 1), new(0.2f, -0.6f)], 3f);
                P(f, "Horn2", new Vector2(30, 40), new Vector2(52, 60), H("#d6d0c0"), [new(-1, -1), new(1, 1), new(-0.2f, -0.6f)], 3f);
                break;
            case Gear.MinerHelm:
                // The lower corners at ±1.1 reach past the dome and form a small brim.
                P(f, "Helmet", new Vector2(98, 54), new Vector2(0, 42), g, Ellipse(16, 1f, 1f, 0f, MathF.PI).Append(new Vector2(-1.1f, -0.2f)).Append(new Vector2(1.1f, -0.2f)).ToArray());
                C(f, "Lamp", 22, new Vector2(0, 46), H("#fff3b0"), 3f);
                break;
            case Gear.IronCap:
                P(f, "Cap", new Vector2(94, 50), new Vector2(0, 42), g, Ellipse(16, 1f, 1f, 0f, MathF.PI).Append(new Vector2(-1f, -0.2f)).Append(new Vector2(1f, -0.2f)).ToArray());
                P(f, "NoseGuard", new Vector2(10, 30), new Vector2(0, 14), g, [new(-1, 1), new(1, 1), new(0.6f, -1), new(-0.6f, -1)], 3f);
                break;
            case Gear.ArcherHood:
                // The lower edge rises to 0.3 in the middle, about y 49, which keeps the face
                // clear.
                P(f, "Hood", new Vector2(108, 76), new Vector2(0, 38), g, [new(-1, -0.6f), new(-0.8f, 0.5f), new(0, 1.1f), new(0.8f, 0.5f), new(1, -0.6f), new(0.7f, -0.2f), new(0, 0.3f), new(-0.7f, -0.2f)]);
                break;
            case Gear.CrestHelm:
                // Helmet and crest have fixed colours, so this look's GearColor does not affect
                // them.
                P(f, "Helmet", new Vector2(96, 56), new Vector2(0, 40), H("#9fb7d9"), Ellipse(16, 1f, 1f, 0f, MathF.PI).Append(new Vector2(-1f, -0.3f)).Append(new Vector2(1f, -0.3f)).ToArray());
                P(f, "Crest", new Vector2(80, 34), new Vector2(0, 74), H("#3d7bd9"), Ellipse(14, 1f, 1f, 0f, MathF.PI).Append(new Vector2(-1f, -1f)).Append(new Vector2(1f, -1f)).ToArray());
                break;
            case Gear.WizardHat:
                P(f, "Brim", new Vector2(120, 18), new Vector2(0, 40), g, Ellipse(16), 4f);
                P(f, "Hat", new Vector2(70, 70), new Vector2(6, 76), g, [new(-1, -1), new(0.5f, 1), new(0.2f, 0.1f), new(1, -1)]);
                C(f, "Star", 14, new Vector2(0, 62), Ui.Gold, 2f);
                break;
            case Gear.Beard:
                // The upper edge dips to y -10 in the middle, just below the nose, and the beard
                // lies over the mouth.
                P(f, "Beard", new Vector2(80, 56), new Vector2(0, -24), g, [new(-1, 1), new(-0.8f, -0.3f), new(0, -1), new(0.8f, -0.3f), new(1, 1), new(0.4f, 0.5f), new(-0.4f, 0.5f)]);
                break;
        }
    }
}
