using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// Developer scenes for the unit art: "UnitGallery" shows every kind in both palettes cycling through its animations;
/// "UnitGallery-Poses" freezes a few kinds at telling moments of their animations, large, to check joints and outlines.
/// </summary>
public static class UnitGalleryScene
{
    public const string Name = "UnitGallery", PosesName = "UnitGallery-Poses";

    static readonly Color Sky = Color.Hex("#9cc3e0"), Ground = Color.Hex("#7e9a52"), GroundEdge = Color.Hex("#5d7a3a"), Label = Color.Hex("#1b1d24");

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        SceneManager.Register(PosesName, BuildPoses);
    }

    static Camera MakeCamera(Vector2 at, float size)
    {
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.LocalPosition = new Vector3(at, -10f);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = size;
        cam.BackgroundColor = Sky;
        return cam;
    }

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

    static IEnumerable<Unit.Type> Kinds() => Enum.GetValues<Unit.Type>().Where(UnitArt.HasSkeleton)
        .OrderBy(k => UnitArt.IsUndead(k) ? 1 : 0).ThenBy(k => k.ToString().StartsWith("GIANT", StringComparison.Ordinal) ? 2 : 0).ThenBy(k => (int)k);

    static void Build()
    {
        const float rowWidth = 19f;
        float y = 0;
        int index = 0;
        foreach (int side in new[] { 1, -1 })
        {
            float x = 0, rowHeight = 0;
            var row = new List<(Unit.Type Kind, float X, float W)>();
            void Flush()
            {
                float off = -x / 2;
                y -= rowHeight + 0.45f;
                Band(-rowWidth / 2 - 0.3f, rowWidth / 2 + 0.3f, y, 0.32f);
                foreach (var (k, rx, w) in row)
                {
                    var at = new Vector2(off + rx + w / 2, y);
                    var sa = Figure(k, side, at);
                    sa.SceneObject.AddComponent<GalleryCycle>().Offset = index++;
                    Text(k.ToString().Replace("_", " ", StringComparison.Ordinal).ToLowerInvariant(), at + new Vector2(0, -0.25f), 0.13f);
                }
                row.Clear();
                x = 0;
                rowHeight = 0;
            }
            foreach (var k in Kinds())
            {
                var body = UnitArt.Body(k);
                float w = MathF.Max(1.0f, body.Height * 0.72f);
                if (x + w > rowWidth) Flush();
                row.Add((k, x, w));
                x += w;
                rowHeight = MathF.Max(rowHeight, body.Height + 0.25f);
            }
            Flush();
        }
        MakeCamera(new Vector2(0, y / 2 + 0.1f), -y / 2 + 0.45f);
    }

    // Kind rows by animation columns, each frozen at a moment: (animation, time).
    static void BuildPoses()
    {
        Unit.Type[] kinds = [Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.MINER, Unit.Type.DUDOZEDI, Unit.Type.ZOMBIE];
        float y = 0;
        foreach (var k in kinds)
        {
            var set = UnitArt.Animations(k);
            var cols = new List<(string Anim, float Time, int Track)>
            {
                (set.Stand[0], 0.6f, 0), (set.Run[0], 0.1f, 0), (set.Run[0], 0.3f, 0),
            };
            var attack = set.Attack[0];
            if (set.BowHold != "")
            {
                cols.Add((attack, 0.3f, 1));
                cols.Add((attack, 0.56f, 1));
                cols.Add((attack, 0.9f, 1));
            }
            else
            {
                float hit = UnitArt.ContactTimes(k)[attack];
                cols.Add((attack, hit * 0.75f, 0));
                cols.Add((attack, hit, 0));
                cols.Add((set.Block.Length > 0 ? set.Block[0] : set.Stand[0], 0.2f, set.Block.Length > 0 ? 1 : 0));
            }
            cols.Add((set.Death[0], 3f, 0));
            float x = -(cols.Count - 1) * 1.25f / 2;
            y -= 1.7f;
            Band(-5.5f, 5.5f, y, 0.2f);
            for (int i = 0; i < cols.Count; i++, x += 1.25f)
            {
                var (anim, time, track) = cols[i];
                var sa = Figure(k, i % 2 == 0 ? 1 : -1, new Vector2(x, y));
                if (track == 1) sa.AnimationState.SetAnimation(0, set.Stand[0], true);
                if (set.BowHold != "" && track == 0) sa.AnimationState.SetAnimation(1, set.BowHold, true);
                var e = sa.AnimationState.SetAnimation(track, anim, false);
                e.TrackTime = time;
                sa.TimeScale = 0;
                sa.ApplyPose();
                if (k == kinds[0]) Text(anim + " " + time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), new Vector2(x, 0.15f), 0.1f);
            }
        }
        MakeCamera(new Vector2(0, y / 2 + 0.2f), -y / 2 + 0.5f);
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
    int shown = -1;

    protected override void Start()
    {
        sa = SceneObject.GetComponent<SkeletonAnimation>();
        if (sa == null) return;
        set = UnitArt.Animations(Enum.Parse<Unit.Type>(sa.Skeleton.Data.Name));
        names = set.All().Where(n => !n.EndsWith("-Neutral", StringComparison.Ordinal)).ToArray();
    }

    protected override void OnFrame()
    {
        if (sa == null || set == null || names.Length == 0) return;
        int i = ((int)(Time.time / Period) + Offset * 3) % names.Length;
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
            st.ClearTrack(1);
            if (set.BowHold != "") st.SetAnimation(1, set.BowHold, true);
            st.SetAnimation(0, n, true);
        }
    }
}
