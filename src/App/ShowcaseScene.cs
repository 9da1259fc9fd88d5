/*
 * Builds a demo scene in code and keeps it running from per-frame updates and animation events.
 * Build creates the camera, backdrop, fighter and panel, then hands the log and the panel to
 * FighterDriver, which is why the driver treats both as optional. Each frame the driver walks the
 * figure or starts a strike. The strike animation raises "Hit", which places and emits the sparks,
 * pulses the panel and adds a line to EventLog, whose reload makes the list ask for its cells
 * again. FigureRig supplies the skeleton, and its names "walk", "strike", "sword" and "Hit" must
 * match the strings the driver uses.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.App;

/// <summary>
/// The engine's systems together: a vector figure walking and striking on a ground band (sparks on each "Hit"),
/// a panel that tweens in, a toggle group that sets the pace, and a scrolling list of what happened.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    static readonly Color Ink = Color.Hex("#10141c");
    static readonly Color Steel = Color.Hex("#9fb7d9");
    static readonly Color Cloth = Color.Hex("#3d6c9e");
    static readonly Color Skin = Color.Hex("#e0b48c");

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 3f;
        camera.BackgroundColor = Color.Hex("#1a2436");
        // With an orthographic size of 3, the view covers three units either side of this height,
        // y from -2.1 to 3.9.
        cam.Transform.LocalPosition = new Vector3(0, 0.9f, 0);

        Band("Sky glow", new Vector2(0, 3.4f), new Vector2(30, 3.5f), Color.Hex("#22304a"), -20);
        Band("Hills", new Vector2(0, 0.9f), new Vector2(30, 1.4f), Color.Hex("#2b3b33"), -15);
        Band("Ground", new Vector2(0, -1.1f), new Vector2(30, 3.0f), Color.Hex("#5b4a36"), -10, outline: true);
        Band("Path", new Vector2(0, -0.55f), new Vector2(30, 0.5f), Color.Hex("#7a6348"), -9);

        var fighter = new SceneObject("Fighter");
        fighter.Transform.LocalPosition = new Vector3(-3, -0.6f, 0);
        var skel = fighter.AddComponent<SkeletonAnimation>();
        // The skeleton data and the Sparks child are both in place before FighterDriver is added
        // below, because its Awake looks them up and starts an animation.
        skel.SkeletonData = FigureRig.Build();
        var sparks = fighter.CreateChild("Sparks").AddComponent<ParticleSystem>();
        sparks.PlayOnAwake = false;
        sparks.Loop = false;
        // With no emission rate and no play on awake, the sparks come from the driver's Emit call
        // on a hit.
        sparks.EmissionRate = 0;
        // Sparks live up to 0.5 s, but at pace 1 the fighter walks on 0.3 s after the hit. In
        // world space they stay where they were struck instead of moving along with him.
        sparks.SimulationSpace = SimulationSpace.World;
        sparks.LifetimeMin = 0.25f;
        sparks.LifetimeMax = 0.5f;
        sparks.SpeedMin = 2f;
        sparks.SpeedMax = 5f;
        sparks.SpreadAngle = 120f;
        sparks.Direction = 60f;
        sparks.GravityModifier = 0.8f;
        sparks.SizeMin = 0.04f;
        sparks.SizeMax = 0.08f;
        sparks.Shape = ParticleShape.Streak;
        sparks.StreakLength = 0.12f;
        sparks.ColorOverLife = new Gradient((0f, Color.Hex("#fff2b0")), (0.5f, Color.Hex("#f0a040")), (1f, Color.Hex("#c0402000")));
        sparks.SortingOrder = 10;

        var canvas = UiKit.Canvas("Showcase UI");
        var panel = UiKit.Panel(canvas.SceneObject, "Panel", new Vector2(1f, 1f), new Vector2(760, 400), new Vector2(-40, -40));
        var title = UiKit.Label(panel.SceneObject, "Engine showcase", 48, TextAnchor.UpperCenter);
        title.RectTransform.Stretch(0, 0, 0, 24);

        var group = panel.SceneObject.AddComponent<ToggleGroup>();
        string[] paces = ["Stroll", "March", "Charge"];
        // Paired with paces by index, so both arrays must keep the same length and order.
        float[] speeds = [0.6f, 1f, 1.6f];
        var driver = fighter.AddComponent<FighterDriver>();
        for (int i = 0; i < paces.Length; i++)
        {
            // A for loop has one variable for all its passes, so a listener capturing i would read
            // 3 later and index past the end of speeds. The copy keeps each toggle's own number.
            int k = i;
            var t = UiKit.Toggle(panel.SceneObject, paces[i], paces[i], new Vector2(0, 1), new Vector2(240, 56), new Vector2(40, -130 - i * 80), group);
            // "March" starts on. This is set before the listener is attached, so the driver's own
            // default Pace has to agree with speeds[1], and both are 1.
            t.IsOn = i == 1;
            // The value change also reports a toggle going off, which must not set the pace.
            t.onValueChanged.AddListener(on => { if (on) driver.Pace = speeds[k]; });
        }

        var log = new EventLog();
        var list = UiKit.ListView(panel.SceneObject, "Log", new Vector2(1, 0.5f), new Vector2(400, 280), new Vector2(-30, -40), log);
        // Needed before any cell is asked for, since GetCellForRow passes Template on without a
        // null check.
        log.Template = UiKit.CellTemplate<LogCell>("LogCell", 28);
        log.View = list;
        driver.Log = log;
        // Brings up the line the log was created with; later lines trigger their own reload in
        // Add.
        list.ReloadData();

        // The panel drops in from above the screen, then settles.
        var prt = panel.RectTransform;
        // Read before the shift on the next line, because it is the tween's target.
        var rest = prt.AnchoredPosition;
        prt.AnchoredPosition = rest + new Vector2(0, 500);
        // Runs on unscaled time, so a changed game time scale does not slow the entrance. OutBack
        // runs a little past the target before coming back to it.
        Tween.LocalMove(prt.Transform, new Vector3(rest, 0), 0.9f).SetEase(Ease.OutBack).SetDelay(0.2f).SetUpdate(unscaled: true);
        // The driver punches the panel's scale while the entrance moves its position, so the two
        // tweens change different values.
        driver.Panel = prt.Transform;
    }

    static void Band(string name, Vector2 at, Vector2 size, Color fill, int order, bool outline = false)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var s = o.AddComponent<ShapeRenderer>();
        s.Size = size;
        s.Fill = fill;
        s.SortingOrder = order;
        if (outline) { s.Outline = Ink; s.OutlineWidth = 0.05f; }
    }

    /// <summary>Walks the fighter to and fro, strikes now and then, and throws sparks on each hit.</summary>
    sealed class FighterDriver : Component
    {
        /// <summary>
        /// Scales walking speed, animation speed and the strike countdown alike, so the steps keep
        /// matching the ground: one 0.8 s walk cycle covers 0.8 * 1.3 = 1.04 units at any pace.
        /// </summary>
        public float Pace = 1f;
        public EventLog? Log;
        public Transform? Panel;
        SkeletonAnimation skel = null!;
        ParticleSystem sparks = null!;
        /// <summary>
        /// dir is 1 for right and -1 for left. untilStrike counts seconds at pace 1, so at pace 1.6
        /// the first 2 s pass in 1.25 s.
        /// </summary>
        float dir = 1, untilStrike = 2f;
        /// <summary>
        /// While set, OnFrame neither moves the fighter nor counts down. The strike's Complete
        /// handler clears it, so code that replaces the strike on track 0 must clear it too, or the
        /// fighter stands still.
        /// </summary>
        bool striking;
        int hits;

        protected override void Awake()
        {
            skel = GetComponent<SkeletonAnimation>()!;
            sparks = GetComponentInChildren<ParticleSystem>()!;
            skel.AnimationState.SetAnimation(0, "walk", true);
            // Subscribes to the whole animation state, so events of the walk arrive here as well
            // as those of the strike.
            skel.AnimationState.Event += OnEvent;
        }

        void OnEvent(TrackEntry entry, AnimationEvent e)
        {
            // The walk raises "Sound" twice a cycle; without this test each footstep would count
            // as a hit.
            if (e.Name != "Hit") return;
            // A point in the sword bone's own space, just short of the blade's end at x 0.62, so
            // the sparks follow the blade's current pose and the figure's facing.
            var tip = skel.BoneToWorld(skel.Skeleton.FindBone("sword")!, new Vector2(0.55f, 0));
            sparks.Transform.Position = new Vector3(tip, 0);
            sparks.Emit(24);
            hits++;
            Log?.Add($"Hit {hits} at {Time.time:0.0} s");
            if (Panel != null) Tween.PunchScale(Panel, new Vector3(0.03f, 0.03f, 0), 0.3f).SetUpdate(unscaled: true);
        }

        protected override void OnFrame()
        {
            // Set before the early return, so a pace chosen in the middle of a strike takes effect
            // at once.
            skel.TimeScale = Pace;
            if (striking) return;
            var p = Transform.LocalPosition;
            p.X += dir * 1.3f * Pace * Time.deltaTime;
            // dir is flipped before the message is picked: passing 4 with dir 1 makes it -1 and
            // logs "Turned left".
            if (p.X > 4f || p.X < -4f) { dir = -dir; Log?.Add(dir > 0 ? "Turned right" : "Turned left"); }
            Transform.LocalPosition = p;
            skel.Skeleton.FlipX = dir < 0;
            untilStrike -= Time.deltaTime * Pace;
            if (untilStrike > 0) return;
            striking = true;
            var strike = skel.AnimationState.SetAnimation(0, "strike", false);
            // Attached to this strike's own track entry. It runs when the 0.6 s animation ends,
            // which at pace 1.6 is after 0.375 s.
            strike.Complete += _ =>
            {
                striking = false;
                untilStrike = 2.2f;
                skel.AnimationState.SetAnimation(0, "walk", true);
            };
        }
    }

    sealed class LogCell : RecyclingListCell
    {
        public Text? Label;
        protected override void Awake() => Label = GetComponentInChildren<Text>();
    }

    sealed class EventLog : IRecyclingListDataSource
    {
        /// <summary>
        /// Newest first: index 0 is the top row.
        /// </summary>
        readonly List<string> lines = ["Showcase started"];
        public LogCell? Template;
        public RecyclingListView? View;

        public void Add(string line)
        {
            lines.Insert(0, line);
            // Each call adds a single line, so dropping the last one, the oldest, is enough to
            // hold the list at 200.
            if (lines.Count > 200) lines.RemoveAt(lines.Count - 1);
            // Inserting at the top shifts each older line down a row, so the whole list is
            // reloaded rather than one row.
            View?.ReloadData();
        }

        public int GetNumberOfRows(RecyclingListView view) => lines.Count;
        public float GetRowHeight(RecyclingListView view, int row) => 48;

        public RecyclingListCell GetCellForRow(RecyclingListView view, int row, int cellIndex)
        {
            var cell = (LogCell)view.GetCellView(Template!);
            // Covers a cell whose Awake has not yet filled in Label.
            cell.Label ??= cell.GetComponentInChildren<Text>();
            // Written on each request, as a recycled cell may still show another row's text.
            if (cell.Label != null) cell.Label.Text = lines[row];
            return cell;
        }
    }
}

/// <summary>A small fighter: legs, body, head, two arms and a sword, with a walk and a strike.</summary>
static class FigureRig
{
    static readonly Color Ink = Color.Hex("#10141c");

    public static SkeletonData Build()
    {
        var d = new SkeletonData { Name = "showcase-fighter" };
        d.AddBone("root");
        // The hip's height equals thigh plus shin, 0.45 + 0.45, so straight legs reach down to the
        // root's level.
        d.AddBone("hip", "root", y: 0.9f);
        // Turned by 90, so the torso's x axis runs up the body: the x offsets of head and arms are
        // heights along it, and the head's -90 sets it upright again.
        d.AddBone("torso", "hip", rotation: 90, length: 0.55f);
        d.AddBone("head", "torso", x: 0.6f, rotation: -90);
        d.AddBone("backarm", "torso", x: 0.5f, rotation: 175, length: 0.3f);
        d.AddBone("backfore", "backarm", x: 0.3f, length: 0.28f);
        d.AddBone("frontarm", "torso", x: 0.5f, rotation: 185, length: 0.3f);
        d.AddBone("frontfore", "frontarm", x: 0.3f, rotation: 20, length: 0.28f);
        // Rotations add up along the chain: 90 + 185 + 20 + 70 = 365, so at rest the sword points
        // about 5 degrees above level.
        d.AddBone("sword", "frontfore", x: 0.3f, rotation: 70);
        d.AddBone("backthigh", "hip", rotation: -90, length: 0.45f);
        d.AddBone("backshin", "backthigh", x: 0.45f, length: 0.45f);
        d.AddBone("frontthigh", "hip", rotation: -90, length: 0.45f);
        d.AddBone("frontshin", "frontthigh", x: 0.45f, length: 0.45f);

        // Slots are added from back to front: the back limbs first, then body, front leg, head and
        // sword, with the front arm last so that it covers the sword's grip.
        Limb(d, "backthigh", 0.45f, 0.09f, Color.Hex("#2b3f5c"));
        Limb(d, "backshin", 0.45f, 0.08f, Color.Hex("#2b3f5c"));
        Limb(d, "backarm", 0.3f, 0.075f, Color.Hex("#2f5a86"));
        Limb(d, "backfore", 0.28f, 0.065f, Color.Hex("#d0a07a"));
        d.AddSlot("torso", "torso", "torso");
        d.AddAttachment("torso", "torso", new PolygonAttachment("torso",
            [new(-0.05f, -0.17f), new(0.62f, -0.15f), new(0.62f, 0.15f), new(-0.05f, 0.19f)])
        { Fill = Color.Hex("#3d6c9e"), Outline = Ink, OutlineWidth = 0.035f });
        d.AddSlot("belt", "hip", "belt");
        d.AddAttachment("belt", "belt", new CapsuleAttachment("belt", new(-0.16f, 0.05f), new(0.16f, 0.05f), 0.06f)
        { Fill = Color.Hex("#6b4a2a"), Outline = Ink, OutlineWidth = 0.03f });
        Limb(d, "frontthigh", 0.45f, 0.095f, Color.Hex("#34507a"));
        Limb(d, "frontshin", 0.45f, 0.085f, Color.Hex("#34507a"));
        d.AddSlot("head", "head", "head");
        d.AddAttachment("head", "head", new CircleAttachment("head", new(0, 0.17f), 0.19f)
        { Fill = Color.Hex("#e0b48c"), Outline = Ink, OutlineWidth = 0.035f });
        d.AddSlot("helm", "head", "helm");
        d.AddAttachment("helm", "helm", new PolygonAttachment("helm",
            [new(-0.21f, 0.16f), new(0.21f, 0.16f), new(0.17f, 0.34f), new(0f, 0.42f), new(-0.17f, 0.34f)])
        { Fill = Color.Hex("#9fb7d9"), Outline = Ink, OutlineWidth = 0.035f });
        d.AddSlot("sword", "sword", "sword");
        d.AddAttachment("sword", "sword", new PolygonAttachment("sword",
            [new(-0.08f, -0.025f), new(0.5f, -0.03f), new(0.62f, 0f), new(0.5f, 0.03f), new(-0.08f, 0.025f)])
        { Fill = Color.Hex("#d7e0ea"), Outline = Ink, OutlineWidth = 0.03f });
        Limb(d, "frontarm", 0.3f, 0.08f, Color.Hex("#3d6c9e"));
        Limb(d, "frontfore", 0.28f, 0.07f, Color.Hex("#e0b48c"));

        // Timelines address bones by index, so the bones must exist by now; a misspelt name fails
        // here on the null result.
        int B(string n) => d.FindBone(n)!.Index;
        const float W = 0.8f, H = W / 2;
        // Key values are offsets from the rest pose. Each track ends on its starting value, so the
        // loop closes without a jump, and each arm swings against the leg on its side. The
        // footsteps fall at 0 and 0.4 s, when the legs are furthest apart.
        d.AddAnimation(new Animation("walk", W,
        [
            new TranslateTimeline(B("hip")).Add(0, 0, 0, CurveKind.Smooth).Add(H / 2, 0, 0.05f, CurveKind.Smooth).Add(H, 0, 0, CurveKind.Smooth)
                .Add(H + H / 2, 0, 0.05f, CurveKind.Smooth).Add(W, 0, 0),
            Swing(B("frontthigh"), 28, W), Swing(B("backthigh"), -28, W),
            Knee(B("frontshin"), W, 0), Knee(B("backshin"), W, H),
            Swing(B("frontarm"), -22, W), Swing(B("backarm"), 22, W),
            new RotateTimeline(B("torso")).Add(0, -4, CurveKind.Smooth).Add(H, -6, CurveKind.Smooth).Add(W, -4),
        ], [new AnimationEvent(0, "Sound", "Footstep"), new AnimationEvent(H, "Sound", "Footstep")]));
        // The arm winds up to 120 by 0.18 s and sweeps to -70 by 0.3 s, where the lunge is deepest
        // and "Hit" is raised. Move these keys and the event together, or the sparks will miss the
        // blow.
        d.AddAnimation(new Animation("strike", 0.6f,
        [
            new RotateTimeline(B("frontarm")).Add(0, 0, CurveKind.Smooth).Add(0.18f, 120, CurveKind.Smooth).Add(0.3f, -70, CurveKind.Smooth).Add(0.6f, 0),
            new RotateTimeline(B("frontfore")).Add(0, 0, CurveKind.Smooth).Add(0.18f, 40, CurveKind.Smooth).Add(0.3f, -20, CurveKind.Smooth).Add(0.6f, 0),
            new RotateTimeline(B("torso")).Add(0, 0, CurveKind.Smooth).Add(0.18f, 10, CurveKind.Smooth).Add(0.3f, -14, CurveKind.Smooth).Add(0.6f, 0),
            new TranslateTimeline(B("hip")).Add(0, 0, 0, CurveKind.Smooth).Add(0.3f, 0.12f, -0.06f, CurveKind.Smooth).Add(0.6f, 0, 0),
            new RotateTimeline(B("frontthigh")).Add(0, 0, CurveKind.Smooth).Add(0.3f, 30, CurveKind.Smooth).Add(0.6f, 0),
            new RotateTimeline(B("backthigh")).Add(0, 0, CurveKind.Smooth).Add(0.3f, -20, CurveKind.Smooth).Add(0.6f, 0),
        ], [new AnimationEvent(0.3f, "Hit")]));
        // Strike and walk start from different poses; this short blend hides the jump between
        // them.
        d.DefaultMix = 0.12f;
        return d;
    }

    /// <summary>
    /// One name serves as bone, slot and attachment. The capsule runs from the bone's origin along
    /// its x axis, so length should match the bone's own for the joints to meet.
    /// </summary>
    static void Limb(SkeletonData d, string bone, float length, float radius, Color fill)
    {
        d.AddSlot(bone, bone, bone);
        d.AddAttachment(bone, bone, new CapsuleAttachment(bone, Vector2.Zero, new Vector2(length, 0), radius)
        { Fill = fill, Outline = Ink, OutlineWidth = 0.03f });
    }

    /// <summary>
    /// A negative amount gives the opposite phase: 28 runs 28, -28, 28 and -28 runs -28, 28, -28,
    /// which sets the two legs against each other.
    /// </summary>
    static RotateTimeline Swing(int bone, float amount, float w) =>
        new RotateTimeline(bone).Add(0, amount, CurveKind.Smooth).Add(w / 2, -amount, CurveKind.Smooth).Add(w, amount);

    /// <summary>The knee bends once a stride, while its leg swings through (early or late in the cycle).</summary>
    static RotateTimeline Knee(int bone, float w, float phase)
    {
        var t = new RotateTimeline(bone);
        // phase is only compared with 0. Zero puts the 40 degree bend at three quarters of the
        // cycle, 0.6 s of 0.8, while the front thigh swings from -28 back to 28; any other value
        // puts it at a quarter, 0.2 s, when the back thigh does so.
        if (phase == 0) t.Add(0, 5, CurveKind.Smooth).Add(w * 0.5f, 5, CurveKind.Smooth).Add(w * 0.75f, 40, CurveKind.Smooth).Add(w, 5);
        else t.Add(0, 5, CurveKind.Smooth).Add(w * 0.25f, 40, CurveKind.Smooth).Add(w * 0.5f, 5, CurveKind.Smooth).Add(w, 5);
        return t;
    }
}
