/*
 * Builds static display scenes for unit figures and registers their builders with SceneManager by
 * name. Both builders, Build and BuildPoses, work down from y = 0: they drop y by a row's height,
 * lay a ground band there, stand figures and labels on it, and finish with a camera fitted to the
 * extents gathered on the way. Build gives its figures a GalleryCycle, which swaps animations over
 * time, while BuildPoses sets a track time and stops the clock. The camera comes last because its
 * size depends on the final y and the widest row.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// Developer scenes for the unit art: "UnitGallery" shows every kind in both palettes cycling through its animations;
/// "UnitGallery-Poses" freezes a few kinds at telling moments of their animations, large, to check joints and outlines.
/// </summary>
public static class UnitGalleryScene
{
    public const string Name = "UnitGallery", PosesName = "UnitGallery-Poses", MovesName = "UnitGallery-Moves";

    static readonly Color Sky = Color.Hex("#9cc3e0"), Ground = Color.Hex("#7e9a52"), GroundEdge = Color.Hex("#5d7a3a"), Label = Color.Hex("#1b1d24");

    /// <summary>
    /// Hands over lambdas, so no scene object is made here. Pages are numbered from 1 and the last
    /// may be short: 7 kinds give pages of 3, 3 and 1.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(Name, Build);
        var kinds = Enum.GetValues<Unit.Type>().Where(UnitArt.HasSkeleton).ToArray();
        SceneManager.Register(PosesName, () => BuildPoses([Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.MINER, Unit.Type.DUDOZEDI, Unit.Type.ZOMBIE], false));
        // Close-ups, three kinds a page.
        for (int page = 0; page * 3 < kinds.Length; page++)
        {
            // Declared inside the loop so that each pair of lambdas captures its own page's array.
            var some = kinds.Skip(page * 3).Take(3).ToArray();
            SceneManager.Register(PosesName + "-" + (page + 1), () => BuildPoses(some, false));
            SceneManager.Register(MovesName + "-" + (page + 1), () => BuildPoses(some, true));
        }
    }

    /// <summary>
    /// Callers pass half the height to be seen as size, and the middle of the layout as the
    /// position.
    /// </summary>
    static Camera MakeCamera(Vector2 at, float size)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.LocalPosition = new Vector3(at, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = size;
        cam.BackgroundColor = Sky;
        return cam;
    }

    /// <summary>
    /// Here y is the surface the figures stand on, so the rectangle's centre lies half the depth
    /// below it.
    /// </summary>
    static void Band(float x0, float x1, float y, float depth)
    {
        var o = new SceneObject("Ground");
        o.Transform.LocalPosition = new Vector3((x0 + x1) / 2, y - depth / 2, 50f);
        var s = o.AddComponent<ShapeRenderer>();
        s.Shape = ShapeKind.Rect;
        s.Size = new Vector2(x1 - x0, depth);
        s.Fill = Ground;
        s.SortingLayer = Game.LAYER_BACKGROUND;
        var e = new SceneObject("GroundEdge").AddComponent<LineRenderer>();
        e.SetPositions([new Vector2(x0, y), new Vector2(x1, y)]);
        e.Width = 0.05f;
        e.Color = GroundEdge;
        e.SortingLayer = Game.LAYER_BACKGROUND;
        // Fill and edge share a layer; the order lifts the line over the fill.
        e.SortingOrder = 1;
    }

    static void Text(string text, Vector2 at, float size)
    {
        var o = new SceneObject("Label " + text);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.Size = size;
        t.Color = Label;
        t.SortingLayer = Game.LAYER_UI;
    }

    /// <summary>
    /// SkeletonData must be assigned before the flip and the side palette, since both act on the
    /// skeleton.
    /// </summary>
    static SkeletonAnimation Figure(Unit.Type kind, int direction, Vector2 at)
    {
        var o = new SceneObject(kind + (direction > 0 ? " friendly" : " enemy"));
        o.Transform.LocalPosition = new Vector3(at, 0);
        var sa = o.AddComponent<SkeletonAnimation>();
        sa.SortingLayer = Game.LAYER_STAGE;
        sa.SkeletonData = UnitArt.Build(kind);
        sa.Skeleton.FlipX = direction < 0;
        UnitArt.ApplySide(sa.Skeleton, direction);
        return sa;
    }

    /// <summary>
    /// Goes by the enum name's prefix, so renaming a kind can move it to another row.
    /// </summary>
    static bool IsGiant(Unit.Type k) => k.ToString().StartsWith("GIANT", StringComparison.Ordinal);

    // Four rows: the soldiers of each side, the undead, the giants (undead and giants in both palettes, side by side).
    static void Build()
    {
        var kinds = Enum.GetValues<Unit.Type>().Where(UnitArt.HasSkeleton).ToList();
        var humans = kinds.Where(k => !UnitArt.IsUndead(k) && !IsGiant(k)).ToList();
        var rows = new List<List<(Unit.Type Kind, int Side)>>
        {
            humans.Select(k => (k, 1)).ToList(),
            humans.Select(k => (k, -1)).ToList(),
            kinds.Where(UnitArt.IsUndead).SelectMany(k => new[] { (k, 1), (k, -1) }).ToList(),
            kinds.Where(IsGiant).SelectMany(k => new[] { (k, 1), (k, -1) }).ToList(),
        };
        float y = 0, widest = 0;
        int index = 0;
        foreach (var row in rows)
        {
            // A slot is 0.62 of the body height but at least 0.94: height 1 gets 0.94, height 2
            // gets 1.24.
            var widths = row.Select(r => MathF.Max(0.94f, UnitArt.Body(r.Kind).Height * 0.62f)).ToList();
            float total = widths.Sum(), x = -total / 2;
            widest = MathF.Max(widest, total);
            // The tallest body sets the row's height. Max throws on an empty row, so every row
            // needs a kind.
            float height = row.Max(r => UnitArt.Body(r.Kind).Height);
            y -= height + 0.42f;
            Band(-total / 2 - 0.4f, total / 2 + 0.4f, y, 0.3f);
            for (int i = 0; i < row.Count; i++)
            {
                var (k, side) = row[i];
                // x is the slot's left edge and the figure stands in its middle. Slots of 0.94 and
                // 1.24 start at -1.09 and put figures at -0.62 and 0.47.
                var at = new Vector2(x + widths[i] / 2, y);
                x += widths[i];
                var sa = Figure(k, side, at);
                // The index runs on across rows, so neighbours start at different animations.
                sa.SceneObject.AddComponent<GalleryCycle>().Offset = index++;
                // In the paired rows only the friendly figure is labelled, with the text moved
                // half a slot right to sit between the two. Row 1 holds enemies alone, so they are
                // labelled too.
                if (side > 0 || rows.IndexOf(row) == 1)
                    Text(k.ToString().Replace("_", " ", StringComparison.Ordinal).ToLowerInvariant(), at + new Vector2(rows.IndexOf(row) >= 2 ? widths[i] / 2 : 0, -0.24f), 0.1f);
            }
        }
        // y is negative by now. The larger of half the height and half the width scaled to 1280 by
        // 720 wins, so both fit: a widest row of 10 needs 5.3 * 0.5625, about 2.98.
        MakeCamera(new Vector2(0, y / 2 + 0.05f), MathF.Max(-y / 2 + 0.2f, (widest / 2 + 0.3f) * 720f / 1280f));
    }

    // Kind rows by animation columns, each frozen at a moment: (animation, time).
    // The second sheet: the kind's own moves at their contact, the falls and the celebrations.
    static List<(string Anim, float Time, int Track)> Moves(Unit.Type k, UnitAnimationSet set)
    {
        var contacts = UnitArt.ContactTimes(k);
        var cols = new List<(string, float, int)> { (set.Idle.FirstOrDefault() ?? set.Stand[0], 1.1f, 0), ("Cheering", 0.22f, 0), (set.Fall[0], 0.5f, 0) };
        // Leaves out the first attack, which the pose sheet shows, and takes up to three other
        // strikes. A strike without a contact time is frozen at 0.4; bow kinds play it on track 1.
        foreach (var n in set.Strikes().Distinct().Where(n => !set.Attack.Take(1).Contains(n)).Take(3))
            cols.Add((n, contacts.TryGetValue(n, out var t) ? t : 0.4f, set.BowHold != "" ? 1 : 0));
        foreach (var n in set.Mine.Take(1)) cols.Add((n, contacts[n], 0));
        // The pose sheet shows the first death, so the last one is added only when it is a
        // different entry.
        if (set.Death.Length > 1) cols.Add((set.Death[^1], 3f, 0));
        cols.Add(("Death-Headshot-Spear", 0.5f, 0));
        return cols;
    }

    static void BuildPoses(Unit.Type[] kinds, bool moves)
    {
        float y = 0, half = 0;
        foreach (var k in kinds)
        {
            var set = UnitArt.Animations(k);
            var cols = moves ? Moves(k, set) : new List<(string Anim, float Time, int Track)>
            {
                (set.Stand[0], 0.6f, 0), (set.Run[0], 0.1f, 0), (set.Run[0], 0.3f, 0),
            };
            var attack = set.Attack[0];
            if (moves) { }
            else if (set.BowHold != "")
            {
                cols.Add((attack, 0.3f, 1));
                cols.Add((attack, 0.56f, 1));
                cols.Add((attack, 0.9f, 1));
            }
            else
            {
                // The indexer throws if the first attack has no contact time. A contact at 0.4
                // gives columns at 0.3, before the blow, and at 0.4.
                float hit = UnitArt.ContactTimes(k)[attack];
                cols.Add((attack, hit * 0.75f, 0));
                cols.Add((attack, hit, 0));
                // Without a block the stand fills the column, and the track falls back to 0 with
                // it.
                cols.Add((set.Block.Length > 0 ? set.Block[0] : set.Stand[0], 0.2f, set.Block.Length > 0 ? 1 : 0));
            }
            if (!moves) cols.Add((set.Death[0], 3f, 0));
            float h = UnitArt.Body(k).Height, step = MathF.Max(1.25f, h * 0.8f);
            // Centres the columns: 7 at a step of 1.25 run from -3.75 to 3.75, and the band
            // reaches one step further, to 5 on either side.
            float x = -(cols.Count - 1) * step / 2;
            y -= h + 0.5f;
            Band(x - step, -x + step, y, 0.2f);
            half = MathF.Max(half, -x + step);
            for (int i = 0; i < cols.Count; i++, x += step)
            {
                var (anim, time, track) = cols[i];
                var sa = Figure(k, i % 2 == 0 ? 1 : -1, new Vector2(x, y));
                // A track 1 animation is an overlay and needs the stand beneath it; a bow kind's
                // track 0 animation gets the bow hold on top instead.
                if (track == 1) sa.AnimationState.SetAnimation(0, set.Stand[0], true);
                if (set.BowHold != "" && track == 0) sa.AnimationState.SetAnimation(1, set.BowHold, true);
                var e = sa.AnimationState.SetAnimation(track, anim, false);
                e.TrackTime = time;
                // With the clock stopped the chosen time stays put, so the pose has to be applied
                // by hand.
                sa.TimeScale = 0;
                sa.ApplyPose();
                Text(anim + " " + time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), new Vector2(x, y - 0.2f), 0.07f);
            }
        }
        MakeCamera(new Vector2(0, y / 2 + 0.2f), MathF.Max(MathF.Max(-y / 2 + 0.3f, 2.2f), half * 720f / 1280f));
    }
}

/// <summary>Plays a gallery figure's animations one after another (overlays on track 1 over its stand).</summary>
public sealed class GalleryCycle : Component
{
    public int Offset;
    const float Period = 2.2f;
    string[] names = [];
    UnitAnimationSet? set;
    SkeletonAnimation? sa;
    /// <summary>
    /// No index equals -1, so the first frame always sets an animation.
    /// </summary>
    int shown = -1;

    protected override void Start()
    {
        sa = SceneObject.GetComponent<SkeletonAnimation>();
        if (sa == null) return;
        // The skeleton data's name must be a Unit.Type name, or Enum.Parse throws.
        set = UnitArt.Animations(Enum.Parse<Unit.Type>(sa.Skeleton.Data.Name));
        names = set.All().Where(n => !n.EndsWith("-Neutral", StringComparison.Ordinal)).ToArray();
    }

    protected override void OnFrame()
    {
        if (sa == null || set == null || names.Length == 0) return;
        // Moves on one name every 2.2 s, starting three names apart per offset. At 5 s, offset 2
        // with 10 names gives 2 + 6 = 8.
        int i = ((int)(Time.time / Period) + Offset * 3) % names.Length;
        // Setting the same animation again each frame would keep restarting it.
        if (i == shown) return;
        shown = i;
        string n = names[i];
        var st = sa.AnimationState;
        bool overlay = set.Block.Contains(n) || n == set.BowHold || (set.BowHold != "" && set.Attack.Contains(n));
        if (overlay)
        {
            st.SetAnimation(0, set.Stand[0], true);
            st.SetAnimation(1, n, true);
        }
        else
        {
            // Removes the last overlay, which would otherwise keep playing over a full-body
            // animation; bow kinds then get their hold back.
            st.ClearTrack(1);
            if (set.BowHold != "") st.SetAnimation(1, set.BowHold, true);
            st.SetAnimation(0, n, true);
        }
    }
}
