using System.Numerics;
using Ironvale.Engine;

/// <summary>What a figure holds, which decides its ready stance and how it strikes.</summary>
public enum GearStyle { Sword, Spear, Pick, Bow, Staff, Club, Claws }

/// <summary>How a kind moves: tempo, stride, heft.</summary>
public sealed record UnitFeel
{
    /// <summary>Tempo factor of one-shot animations (2 plays them twice as fast).</summary>
    public float Speed { get; init; } = 1f;
    /// <summary>Ground covered by one run cycle (two steps) at time scale 1.</summary>
    public float RunStride { get; init; } = 0.62f;
    public float RunCycle { get; init; } = 0.72f;
    public float WalkStride { get; init; } = 0.5f;
    public float WalkCycle { get; init; } = 1.0f;
    /// <summary>0 light and springy, 1 heavy and grounded.</summary>
    public float Weight { get; init; }
    /// <summary>Forward lean of the run, degrees.</summary>
    public float RunLean { get; init; } = 9f;
    public float ArmSwing { get; init; } = 32f;
    public GearStyle Gear { get; init; } = GearStyle.Sword;
    /// <summary>Weapon reach from the hand to its tip (the swoosh follows that point).</summary>
    public float Reach { get; init; } = 0.42f;

    /// <summary>Ground speed at which the run at time scale 1 keeps its planted foot still.</summary>
    public float RunGroundSpeed => RunStride / RunCycle;
    public float WalkGroundSpeed => WalkStride / WalkCycle;
}

/// <summary>
/// Parametric animation generators on the shared rig. Loops are sampled from a gait model (feet solved so the planted
/// foot does not slide at the gait's ground speed); one-shots are eased key poses. Strikes carry one "Hit" at contact
/// and a "Sound" "Swoosh" as the swing starts; steps send "Sound" "Step".
/// </summary>
public sealed class UnitAnimations
{
    public const string EventHit = "Hit", EventMine = "Mine", EventSound = "Sound";
    public const string SoundStep = "Step", SoundSwoosh = "Swoosh", SoundBodyFall = "BodyFall", SoundGroan = "Groan";

    readonly PoseSolver solver;
    readonly SkeletonData data;
    readonly UnitBody b;
    readonly UnitFeel feel;
    readonly float s;
    readonly bool[] bodyMask, armMask;

    /// <summary>Contact time of each strike by animation name (where its "Hit" sits).</summary>
    public Dictionary<string, float> ContactTimes { get; } = new();
    /// <summary>Swing windows (start, end) of strikes that show a weapon trail.</summary>
    public Dictionary<string, (float From, float To)> SwooshWindows { get; } = new();

    public UnitAnimations(SkeletonData data, UnitBody body, UnitFeel feel)
    {
        this.data = data;
        b = body;
        this.feel = feel;
        s = body.Height / 1.2f;
        solver = new PoseSolver(data, body);
        bodyMask = new bool[data.Bones.Count];
        armMask = new bool[data.Bones.Count];
        for (int i = 0; i < bodyMask.Length; i++) bodyMask[i] = i != solver.String && i != solver.Arrow;
        foreach (var n in UnitRig.ArmBones) armMask[data.FindBone(n)!.Index] = true;
        armMask[solver.String] = armMask[solver.Arrow] = true;
    }

    public PoseSolver Solver => solver;
    public UnitFeel Feel => feel;

    AnimBuilder Body(string name) => new(solver, name, bodyMask);
    AnimBuilder Arms(string name) => new(solver, name, armMask);
    float D(float seconds) => seconds / feel.Speed;
    Animation Add(Animation a) => data.AddAnimation(a);

    // ---- stances -----------------------------------------------------------------------------

    /// <summary>The weapon-ready stance: slight crouch, feet apart, gear held.</summary>
    public UnitPose Ready()
    {
        float crouch = (0.02f + 0.02f * feel.Weight) * s;
        var p = new UnitPose
        {
            Hip = new Vector2(0, -crouch),
            Torso = -3f - 3f * feel.Weight,
            Head = 3f,
            FrontFoot = new Vector2(0.07f * s, b.Ankle),
            BackFoot = new Vector2(-0.08f * s, b.Ankle),
        };
        switch (feel.Gear)
        {
            case GearStyle.Sword: p.Grip(12, 58, 72).BackGrip(-12, 28, 0); break;
            case GearStyle.Spear: p.Grip(-18, 92, 8).BackGrip(38, 62, 10); break;
            case GearStyle.Pick: p.Grip(8, 108, 128).BackGrip(22, 70, 0); break;
            case GearStyle.Bow: p.Grip(28, 18, 62).BackGrip(-8, 30, 0); break;
            case GearStyle.Staff: p.Grip(22, 58, 86).BackGrip(-8, 22, 0); break;
            case GearStyle.Club: p.Grip(4, 96, 118).BackGrip(-4, 30, 0); break;
            case GearStyle.Claws:
                p.Grip(62, 18, 40).BackGrip(50, 26, 40);
                p.Torso = -12f; p.Head = 8f;
                break;
        }
        return p;
    }

    /// <summary>Stand loop: breathing, a small sway of the arms and the head.</summary>
    public Animation Stand(string name, float period = 2.2f, float energy = 1f)
    {
        var a = Body(name);
        var r = Ready();
        var inhale = r.With(p =>
        {
            p.Hip.Y -= 0.008f * s * energy;
            p.Torso += 1.5f * energy;
            p.TorsoScale = new Vector2(1f, 1.025f);
            p.Head -= 2f * energy;
            p.FrontArm1 += 2.5f * energy; p.FrontHand -= 2.5f * energy;
            p.BackArm1 += 3f * energy;
            p.BackArm2 += 4f * energy;
        });
        a.Key(0, r).Key(period * 0.5f, inhale).Key(period, r);
        return Add(a.Build(period));
    }

    /// <summary>Idle fidget: a look around and a stretch of the weapon arm.</summary>
    public Animation Idle(string name)
    {
        var a = Body(name);
        var r = Ready();
        a.Key(0, r)
         .Key(0.5f, r.With(p => { p.Head = -14; p.Torso += 3; }))
         .Key(1.1f, r.With(p => { p.Head = 16; p.Torso -= 2; }))
         .Key(1.7f, r.With(p => { p.Head = 4; p.FrontArm1 += 40; p.FrontArm2 -= 30; p.FrontHand -= 10; p.TorsoScale = new Vector2(1, 1.03f); }))
         .Key(2.2f, r.With(p => { p.FrontArm1 += 10; }))
         .Key(2.6f, r);
        return Add(a.Build(2.6f));
    }

    // ---- locomotion ------------------------------------------------------------------------------

    /// <summary>
    /// A gait loop sampled from a foot model: each foot stays planted (moving back at the ground speed
    /// stride / cycle) for the stance share of the cycle and swings forward in an arc for the rest.
    /// </summary>
    public Animation Gait(string name, float stride, float cycle, bool run, float stance = -1, float armSwing = -1,
        float lean = -1, bool backwards = false, bool armsReady = false, int samples = 20)
    {
        if (stance < 0) stance = run ? 0.42f : 0.62f;
        if (armSwing < 0) armSwing = run ? feel.ArmSwing : feel.ArmSwing * 0.6f;
        if (lean < 0) lean = run ? feel.RunLean : 3f;
        float lift = (run ? 0.085f : 0.05f) * s * (1f - 0.35f * feel.Weight);
        float bobAmp = (run ? 0.022f : 0.012f) * s * (1f + 0.6f * feel.Weight);
        float L = stride * stance; // foot travel while planted
        float spread = b.HipSpread;
        float reach = b.Leg * 0.985f;
        float need = MathF.Sqrt(MathF.Max(0.01f, reach * reach - (L * 0.5f + spread) * (L * 0.5f + spread)));
        float baseHip = MathF.Min(-0.012f * s, need - b.Leg - bobAmp);
        var ready = Ready();
        var a = Body(name);
        for (int i = 0; i <= samples; i++)
        {
            float u = (float)i / samples;
            float t = u * cycle;
            var p = ready.Clone();
            float dir = backwards ? -1f : 1f;
            Foot(u, stance, L, lift, dir, out p.FrontFoot, out p.FrontFootAngle);
            Foot(Frac(u + 0.5f), stance, L, lift, dir, out p.BackFoot, out p.BackFootAngle);
            p.FrontFoot.X += 0.01f * s;
            p.BackFoot.X -= 0.01f * s;
            // Walks ride highest over the planted foot, runs sink into it.
            float bob = MathF.Cos(4 * MathF.PI * (u - stance * 0.5f));
            p.Hip = new Vector2(0.01f * s * dir, baseHip + (run ? -bob : bob) * bobAmp);
            p.HipRot = 2.5f * MathF.Sin(2 * MathF.PI * u);
            p.Torso = -lean * dir - 1.5f * MathF.Sin(4 * MathF.PI * u + 0.6f);
            p.Head = lean * 0.6f * dir + 2.5f * MathF.Sin(4 * MathF.PI * u + 1.3f);
            float swing = MathF.Cos(2 * MathF.PI * u);
            float frontSwing = armsReady ? 0.25f : (feel.Gear is GearStyle.Spear or GearStyle.Club or GearStyle.Pick ? 0.35f : 0.75f);
            p.FrontArm1 = ready.FrontArm1 - armSwing * frontSwing * swing;
            p.FrontArm2 = ready.FrontArm2 + (run ? 18f : 6f) * (1 - swing) * 0.5f;
            p.FrontHand = ready.FrontHand + armSwing * frontSwing * swing * 0.6f - 4f * MathF.Sin(2 * MathF.PI * u - 0.8f);
            float backSwing = feel.Gear == GearStyle.Spear ? 0.3f : 1f;
            p.BackArm1 = ready.BackArm1 + armSwing * backSwing * swing;
            p.BackArm2 = ready.BackArm2 + (run ? 30f : 10f) * (1 + swing) * 0.5f;
            p.BackHand = ready.BackHand - 6f * MathF.Sin(2 * MathF.PI * u - 0.8f);
            a.Key(t, p, CurveKind.Linear);
        }
        // Heel strikes: the front foot lands at the start of the cycle, the back one half a cycle later.
        a.Sound(0.001f, SoundStep, 0.5f).Sound(cycle * 0.5f, SoundStep, 0.5f);
        return Add(a.Build(cycle));
    }

    static float Frac(float x) => x - MathF.Floor(x);

    void Foot(float phase, float stance, float travel, float lift, float dir, out Vector2 at, out float angle)
    {
        if (phase < stance)
        {
            float u = phase / stance;
            at = new Vector2(dir * travel * (0.5f - u), b.Ankle);
            angle = 0;
        }
        else
        {
            float u = (phase - stance) / (1 - stance);
            float e = (1 - MathF.Cos(MathF.PI * u)) * 0.5f;
            at = new Vector2(dir * travel * (-0.5f + e), b.Ankle + lift * MathF.Sin(MathF.PI * u));
            angle = -22f * MathF.Sin(MathF.PI * MathF.Min(1, u * 1.3f)) * (1 - u) + 10f * u * u;
        }
    }

    /// <summary>Run cycle name pair used by most kinds.</summary>
    public Animation Run(string name) => Gait(name, feel.RunStride, feel.RunCycle, run: true);
    public Animation Walk(string name) => Gait(name, feel.WalkStride, feel.WalkCycle, run: false);

    // ---- strikes -----------------------------------------------------------------------------

    /// <summary>A strike from four poses: wind-up, contact (the "Hit"), follow-through, back to ready.</summary>
    Animation Strike(string name, UnitPose windup, UnitPose contact, UnitPose follow, float tWind, float tHit, float tFollow,
        float tEnd, string hitEvent = EventHit, bool swoosh = true, AnimBuilder? builder = null)
    {
        tWind = D(tWind); tHit = D(tHit); tFollow = D(tFollow); tEnd = D(tEnd);
        var r = Ready();
        var a = builder ?? Body(name);
        a.Key(0, r)
         .Key(tWind, windup, CurveKind.Bezier)
         .Key(tHit, contact, CurveKind.Smooth)
         .Key(tFollow, follow, CurveKind.Smooth)
         .Key(tEnd, r);
        a.Event(tHit, hitEvent);
        a.Sound(tWind, SoundSwoosh, 0.8f);
        if (swoosh)
        {
            string att = SwooshName(name);
            a.Attach(UnitRig.SlotSwoosh, 0, null).Attach(UnitRig.SlotSwoosh, tWind, att).Attach(UnitRig.SlotSwoosh, tHit + (tFollow - tHit) * 0.45f, null);
            SwooshWindows[name] = (tWind, tHit + (tFollow - tHit) * 0.3f);
        }
        ContactTimes[name] = tHit;
        return Add(a.Build(tEnd));
    }

    public static string SwooshName(string animation) => "swoosh-" + animation;

    // The wind-up is keyed with a Bezier curve: slow into the cock, the release snaps.
    public Animation Slash(string name)
    {
        var r = Ready();
        var wind = r.With(p => { p.Grip(150, 40, 150).BackGrip(-30, 20, 0); p.Torso = 10; p.Head = -2; p.Hip.X -= 0.02f * s; });
        var hit = r.With(p => { p.Grip(78, 6, -10).BackGrip(-40, 30, 0); p.Torso = -16; p.Head = 10; p.Hip.X += 0.04f * s; p.Hip.Y -= 0.025f * s; });
        var follow = r.With(p => { p.Grip(20, 20, -60).BackGrip(-20, 30, 0); p.Torso = -12; p.Head = 8; p.Hip.X += 0.03f * s; p.Hip.Y -= 0.02f * s; });
        return Strike(name, wind, hit, follow, 0.22f, 0.34f, 0.5f, 0.78f);
    }

    public Animation Overhead(string name)
    {
        var r = Ready();
        var wind = r.With(p => { p.Grip(178, 24, 175).BackGrip(160, 40, 0); p.Torso = 12; p.Head = -6; p.Hip.Y += 0.01f * s; p.TorsoScale = new(1, 1.04f); });
        var hit = r.With(p => { p.Grip(88, 0, 10).BackGrip(70, 30, 0); p.Torso = -24; p.Head = 14; p.Hip.X += 0.05f * s; p.Hip.Y -= 0.05f * s; });
        var follow = r.With(p => { p.Grip(50, 10, -30).BackGrip(30, 30, 0); p.Torso = -20; p.Head = 12; p.Hip.X += 0.045f * s; p.Hip.Y -= 0.045f * s; });
        return Strike(name, wind, hit, follow, 0.3f, 0.42f, 0.58f, 0.9f);
    }

    public Animation Stab(string name)
    {
        var r = Ready();
        var wind = r.With(p => { p.Grip(-40, 118, 4).BackGrip(40, 40, 0); p.Torso = 6; p.Hip.X -= 0.035f * s; });
        var hit = r.With(p => { p.Grip(84, 4, 2).BackGrip(-35, 30, 0); p.Torso = -14; p.Head = 10; p.Hip.X += 0.06f * s; p.Hip.Y -= 0.03f * s; });
        var follow = r.With(p => { p.Grip(76, 10, 0).BackGrip(-30, 30, 0); p.Torso = -12; p.Hip.X += 0.055f * s; p.Hip.Y -= 0.03f * s; });
        return Strike(name, wind, hit, follow, 0.2f, 0.29f, 0.44f, 0.7f, swoosh: false);
    }

    /// <summary>Spear thrust from the hip (the Vozirere's main attack).</summary>
    public Animation SpearThrust(string name, bool guarded = false)
    {
        var r = Ready();
        float shieldUp = guarded ? 60 : 0;
        var wind = r.With(p => { p.Grip(-45, 110, 4).BackGrip(40 + shieldUp, 50, 0); p.Torso = 5; p.Hip.X -= 0.035f * s; });
        var hit = r.With(p => { p.Grip(70, 18, 2).BackGrip(24 + shieldUp, 60, 0); p.Torso = -14; p.Head = 10; p.Hip.X += 0.065f * s; p.Hip.Y -= 0.03f * s; });
        var follow = r.With(p => { p.Grip(62, 24, 0).BackGrip(28 + shieldUp, 60, 0); p.Torso = -12; p.Hip.X += 0.06f * s; p.Hip.Y -= 0.03f * s; });
        return Strike(name, wind, hit, follow, 0.24f, 0.34f, 0.5f, 0.8f, swoosh: false);
    }

    /// <summary>Overhand spear strike: raised over the shoulder, driven down and forward.</summary>
    public Animation SpearOverhand(string name)
    {
        var r = Ready();
        var wind = r.With(p => { p.Grip(150, 40, 10).BackGrip(50, 50, 0); p.Torso = 10; p.Hip.X -= 0.02f * s; });
        var hit = r.With(p => { p.Grip(100, 10, -18).BackGrip(30, 60, 0); p.Torso = -18; p.Head = 12; p.Hip.X += 0.055f * s; p.Hip.Y -= 0.035f * s; });
        var follow = r.With(p => { p.Grip(80, 20, -26).BackGrip(30, 60, 0); p.Torso = -14; p.Hip.X += 0.05f * s; p.Hip.Y -= 0.03f * s; });
        return Strike(name, wind, hit, follow, 0.28f, 0.38f, 0.54f, 0.84f, swoosh: false);
    }

    /// <summary>Spear throw; the "Hit" is the release (the game launches the spear and swaps the hand's attachment).</summary>
    public Animation SpearThrow(string name)
    {
        var r = Ready();
        var wind = r.With(p => { p.Grip(160, 50, 6).BackGrip(80, 10, 0); p.Torso = 16; p.Head = -8; p.Hip.X -= 0.05f * s; p.BackFoot.X -= 0.02f * s; });
        var hit = r.With(p => { p.Grip(120, 0, 30).BackGrip(-30, 20, 0); p.Torso = -18; p.Head = 10; p.Hip.X += 0.05f * s; p.Hip.Y -= 0.03f * s; });
        var follow = r.With(p => { p.Grip(40, 10, 0).BackGrip(-40, 20, 0); p.Torso = -22; p.Head = 12; p.Hip.X += 0.06f * s; p.Hip.Y -= 0.04f * s; });
        return Strike(name, wind, hit, follow, 0.3f, 0.4f, 0.6f, 0.95f, swoosh: false);
    }

    /// <summary>Pickaxe swing into the ground ahead; <paramref name="eventName"/> is "Mine" for digging, "Hit" for a fight.</summary>
    public Animation PickSwing(string name, string eventName, float tempo = 1f)
    {
        var r = Ready();
        var wind = r.With(p => { p.Grip(170, 30, 190).BackGrip(150, 30, 0); p.Torso = 8; p.Head = -4; p.TorsoScale = new(1, 1.03f); });
        var hit = r.With(p => { p.Grip(70, 10, -20).BackGrip(60, 20, 0); p.Torso = -30; p.Head = 18; p.Hip.X += 0.03f * s; p.Hip.Y -= 0.06f * s; });
        var follow = r.With(p => { p.Grip(60, 14, -26).BackGrip(54, 24, 0); p.Torso = -27; p.Head = 16; p.Hip.X += 0.03f * s; p.Hip.Y -= 0.058f * s; });
        return Strike(name, wind, hit, follow, 0.32f / tempo, 0.44f / tempo, 0.6f / tempo, 0.9f / tempo, eventName);
    }

    /// <summary>Staff swung down on a foe's head.</summary>
    public Animation StaffBonk(string name) => Overhead(name);

    /// <summary>Giant overhead club slam (the ground slam lands ahead of the giant).</summary>
    public Animation ClubSlam(string name, float reachAngle = 95f)
    {
        var r = Ready();
        var wind = r.With(p => { p.Grip(182, 20, 200).BackGrip(170, 30, 0); p.Torso = 14; p.Head = -8; p.Hip.Y += 0.015f * s; p.TorsoScale = new(1, 1.04f); });
        var hit = r.With(p => { p.Grip(reachAngle, 0, reachAngle - 100).BackGrip(reachAngle - 10, 10, 0); p.Torso = -28; p.Head = 16; p.Hip.X += 0.06f * s; p.Hip.Y -= 0.07f * s; });
        var follow = r.With(p => { p.Grip(reachAngle - 10, 6, reachAngle - 108).BackGrip(reachAngle - 20, 10, 0); p.Torso = -26; p.Head = 14; p.Hip.X += 0.06f * s; p.Hip.Y -= 0.068f * s; });
        return Strike(name, wind, hit, follow, 0.45f, 0.6f, 0.85f, 1.3f);
    }

    /// <summary>Giant's long reaching sweep: a step in and a low, far smash.</summary>
    public Animation ClubSweep(string name)
    {
        var r = Ready();
        var wind = r.With(p => { p.Grip(200, 10, 240).BackGrip(-60, 30, 0); p.Torso = 10; p.HipRot = 6; p.Hip.X -= 0.05f * s; });
        var hit = r.With(p => { p.Grip(92, 0, -14).BackGrip(-30, 30, 0); p.Torso = -30; p.Head = 18; p.Hip.X += 0.08f * s; p.Hip.Y -= 0.06f * s; p.FrontFoot.X += 0.0f; });
        var follow = r.With(p => { p.Grip(60, 10, -40).BackGrip(-20, 30, 0); p.Torso = -26; p.Head = 14; p.Hip.X += 0.07f * s; p.Hip.Y -= 0.055f * s; });
        return Strike(name, wind, hit, follow, 0.5f, 0.66f, 0.92f, 1.4f);
    }

    /// <summary>Stomp: the front foot raised high and driven down (the "Hit" at the impact).</summary>
    public Animation Stomp(string name)
    {
        var r = Ready();
        var up = r.With(p => { p.FrontFoot = new Vector2(0.14f * s, b.Ankle + 0.26f * s); p.FrontFootAngle = 10; p.Torso = 8; p.Hip.X -= 0.03f * s; p.Grip(60, 40, 60).BackGrip(60, 40, 0); });
        var hit = r.With(p => { p.FrontFoot = new Vector2(0.16f * s, b.Ankle); p.Torso = -16; p.Head = 10; p.Hip.X += 0.02f * s; p.Hip.Y -= 0.06f * s; p.Grip(30, 70, 80).BackGrip(20, 50, 0); });
        var follow = hit.With(p => { p.Hip.Y += 0.01f * s; });
        return Strike(name, up, hit, follow, 0.42f, 0.55f, 0.8f, 1.15f, swoosh: false);
    }

    /// <summary>Claw swipe of the undead.</summary>
    public Animation Claw(string name, bool backArm = false)
    {
        var r = Ready();
        var wind = backArm
            ? r.With(p => { p.BackGrip(170, 40, 0); p.Torso = 2; p.Head = 2; })
            : r.With(p => { p.Grip(170, 40, 150); p.Torso = 2; p.Head = 2; });
        var hit = backArm
            ? r.With(p => { p.BackGrip(60, 10, 0); p.Torso = -26; p.Head = 16; p.Hip.X += 0.04f * s; p.Hip.Y -= 0.03f * s; })
            : r.With(p => { p.Grip(60, 10, -20); p.Torso = -26; p.Head = 16; p.Hip.X += 0.04f * s; p.Hip.Y -= 0.03f * s; });
        var follow = hit.With(p => { p.FrontArm1 -= 20; p.BackArm1 -= 20; p.Torso += 4; });
        return Strike(name, wind, hit, follow, 0.3f, 0.4f, 0.56f, 0.86f);
    }

    /// <summary>Underarm lob of a thrown thing; the "Hit" is the release.</summary>
    public Animation Lob(string name)
    {
        var r = Ready();
        var wind = r.With(p => { p.Grip(-60, 40, 0).BackGrip(50, 40, 0); p.Torso = 10; p.Hip.X -= 0.03f * s; p.Hip.Y -= 0.02f * s; });
        var hit = r.With(p => { p.Grip(140, 10, 60).BackGrip(-20, 30, 0); p.Torso = -12; p.Head = 6; p.Hip.X += 0.03f * s; });
        var follow = r.With(p => { p.Grip(160, 10, 80).BackGrip(-30, 30, 0); p.Torso = -14; p.Hip.X += 0.03f * s; });
        return Strike(name, wind, hit, follow, 0.36f, 0.5f, 0.66f, 1.0f, swoosh: false);
    }

    /// <summary>Leaping strike: crouch, leap forward with the blade raised, land striking (the "Hit" on landing).</summary>
    public Animation JumpAttack(string name)
    {
        var r = Ready();
        var a = Body(name);
        float h = 0.32f * s;
        var crouch = r.With(p => { p.Hip.Y -= 0.09f * s; p.Torso = -18; p.Grip(-30, 80, 30).BackGrip(-50, 20, 0); });
        var air = r.With(p =>
        {
            p.Root = new Vector2(0, h); p.FreeLegs = true;
            p.FrontLeg1 = 70; p.FrontLeg2 = -100; p.FrontFootAngle = 20; p.BackLeg1 = -20; p.BackLeg2 = -70; p.BackFootAngle = -10;
            p.Torso = 8; p.Grip(185, 20, 185).BackGrip(120, 20, 0);
        });
        var land = r.With(p =>
        {
            p.Hip.Y -= 0.1f * s; p.Torso = -26; p.Head = 16;
            p.FrontFoot.X += 0.04f * s; p.Grip(80, 0, -20).BackGrip(-40, 30, 0);
        });
        // The leap's ground travel comes from the push the game gives the body, so the root only rises and falls.
        var rise = r;
        float t1 = D(0.16f), t2 = D(0.36f), t3 = D(0.5f), t4 = D(0.72f), t5 = D(1.0f);
        a.Key(0, r).Key(t1, crouch, CurveKind.Bezier).Key(t2, air).Key(t3, land, CurveKind.Smooth)
         .Key(t4, land.With(p => { p.Hip.Y += 0.02f * s; }))
         .Key(t5, rise);
        a.Event(t3, EventHit).Sound(t1, SoundSwoosh, 0.9f).Sound(t3, SoundStep, 0.9f);
        string att = SwooshName(name);
        a.Attach(UnitRig.SlotSwoosh, 0, null).Attach(UnitRig.SlotSwoosh, t2, att).Attach(UnitRig.SlotSwoosh, t3 + 0.06f, null);
        SwooshWindows[name] = (t2, t3);
        ContactTimes[name] = t3;
        return Add(a.Build(t5));
    }

    /// <summary>
    /// Zombie pounce: a low crouch, a long flat leap with claws out, the "Hit" as it lands; most of the motion comes from
    /// the push the game gives it, so the root stays in place horizontally.
    /// </summary>
    public Animation Pounce(string name)
    {
        var r = Ready();
        var a = Body(name);
        var crouch = r.With(p => { p.Hip.Y -= 0.1f * s; p.Torso = -30; p.Grip(-20, 40, 0).BackGrip(-30, 40, 0); });
        var air = r.With(p =>
        {
            p.Root = new Vector2(0, 0.22f * s); p.RootRot = -30; p.FreeLegs = true;
            p.FrontLeg1 = 10; p.FrontLeg2 = -30; p.BackLeg1 = -40; p.BackLeg2 = -20;
            p.Torso = -20; p.Grip(130, 0, 0).BackGrip(120, 0, 0);
        });
        var land = r.With(p => { p.Hip.Y -= 0.12f * s; p.Torso = -40; p.Head = 20; p.Grip(70, 10, -20).BackGrip(60, 10, 0); });
        float t1 = 0.2f, t2 = 0.42f, t3 = 0.6f, t4 = 1.1f;
        a.Key(0, r).Key(t1, crouch, CurveKind.Bezier).Key(t2, air).Key(t3, land).Key(t4, r);
        a.Event(t3, EventHit).Sound(t1, SoundGroan, 0.8f);
        ContactTimes[name] = t3;
        return Add(a.Build(t4));
    }

    // ---- casting -----------------------------------------------------------------------------

    /// <summary>Stun cast: the staff raised, spun, and slammed down ("Hit" at the slam).</summary>
    public Animation CastStun(string name)
    {
        var r = Ready();
        var a = Body(name);
        var lift = r.With(p => { p.Grip(170, 10, 90).BackGrip(150, 20, 0); p.Torso = 10; p.Head = -12; p.TorsoScale = new(1, 1.04f); });
        var high = lift.With(p => { p.Grip(178, 0, 100); p.Hip.Y += 0.02f * s; });
        var slam = r.With(p => { p.Grip(80, 0, 90).BackGrip(60, 20, 0); p.Torso = -20; p.Head = 14; p.Hip.Y -= 0.06f * s; p.Hip.X += 0.03f * s; });
        float t1 = 0.35f, t2 = 0.7f, t3 = 0.82f, t4 = 1.0f, t5 = 1.35f;
        a.Key(0, r).Key(t1, lift).Key(t2, high).Key(t3, slam, CurveKind.Smooth).Key(t4, slam).Key(t5, r);
        a.Event(t3, EventHit).Sound(t1, SoundSwoosh, 0.6f);
        ContactTimes[name] = t3;
        return Add(a.Build(t5));
    }

    /// <summary>Summon: both arms raised wide, a call, then a sweep down toward the ground ahead ("Hit" as the minion appears).</summary>
    public Animation CastSummon(string name)
    {
        var r = Ready();
        var a = Body(name);
        var gather = r.With(p => { p.Grip(30, 90, 90).BackGrip(30, 90, 0); p.Torso = 4; p.Hip.Y -= 0.02f * s; });
        var raise = r.With(p => { p.Grip(160, 10, 110).BackGrip(150, 10, 0); p.Torso = 12; p.Head = -16; p.TorsoScale = new(1, 1.05f); });
        var send = r.With(p => { p.Grip(95, 0, 60).BackGrip(80, 10, 0); p.Torso = -14; p.Head = 10; p.Hip.X += 0.03f * s; });
        float t1 = 0.3f, t2 = 0.75f, t3 = 0.9f, t4 = 1.45f;
        a.Key(0, r).Key(t1, gather).Key(t2, raise).Key(t3, send, CurveKind.Smooth).Key(t4, r);
        a.Event(t3, EventHit);
        ContactTimes[name] = t3;
        return Add(a.Build(t4));
    }

    /// <summary>Heal: the staff held out toward the ally, a pulse, a bow ("Hit" at the pulse).</summary>
    public Animation Heal(string name)
    {
        var r = Ready();
        var a = Body(name);
        var raise = r.With(p => { p.Grip(110, 0, 95).BackGrip(100, 20, 0); p.Torso = 6; p.Head = -6; });
        var pulse = raise.With(p => { p.Grip(118, 0, 100); p.TorsoScale = new(1, 1.04f); p.Hip.Y += 0.01f * s; });
        float t1 = 0.35f, t2 = 0.55f, t3 = 0.8f, t4 = 1.1f;
        a.Key(0, r).Key(t1, raise).Key(t2, pulse).Key(t3, raise).Key(t4, r);
        a.Event(t2, EventHit);
        ContactTimes[name] = t2;
        return Add(a.Build(t4));
    }

    // ---- the bow (track 1) ---------------------------------------------------------------------

    /// <summary>Bow draw length (string pull) that reaches the back hand at full draw.</summary>
    float DrawLength => (b.UpperArm + b.ForeArm) * 0.92f;

    UnitPose BowPose(float draw, float raise)
    {
        // The bow arm swings out straight to the aim (0 = level), the string hand pulled back along the arrow.
        var p = Ready();
        const float rad = MathF.PI / 180f;
        p.FrontArm1 = 90f * raise + p.FrontArm1 * (1 - raise);
        p.FrontArm2 *= 1 - raise;
        float aimDir = 62f * (1 - raise);
        p.FrontHand = aimDir - p.FrontArm1 - p.FrontArm2;
        float pull = draw * DrawLength;
        p.String = 0.06f + pull / StringDepth;
        p.ArrowX = -pull;
        // Bow hand and nock in the aim bone's frame, then the string hand solved onto the nock.
        float a1 = p.FrontArm1 * rad, a12 = (p.FrontArm1 + p.FrontArm2) * rad;
        var hand = new Vector2(0.012f * b.Bulk, 0) + new Vector2(MathF.Sin(a1), -MathF.Cos(a1)) * b.UpperArm
            + new Vector2(MathF.Sin(a12), -MathF.Cos(a12)) * b.ForeArm;
        var nock = hand - new Vector2(MathF.Cos(aimDir * rad), MathF.Sin(aimDir * rad)) * (StringDepth * p.String);
        var shoulder = new Vector2(-0.012f * b.Bulk, 0.006f);
        (p.BackArm1, p.BackArm2) = UnitRig.SolveArm(nock - shoulder, b.UpperArm, b.ForeArm);
        p.BackHand = aimDir - p.BackArm1 - p.BackArm2;
        return p;
    }

    /// <summary>Depth of the bow string's nock behind the grip at string scale 1 (the string attachment is drawn to it).</summary>
    public const float StringDepth = 0.34f;

    /// <summary>"Vorirove-Hold": the bow held ready, arrow nocked.</summary>
    public Animation BowHold(string name)
    {
        var a = Arms(name);
        var h = BowPose(0.05f, 0.35f);
        a.Key(0, h).Key(1.1f, h.With(p => { p.FrontArm1 += 3; p.FrontHand -= 3; p.BackArm1 += 3; })).Key(2.2f, h);
        a.Tint(UnitRig.SlotArrow, 0, Color.White);
        return Add(a.Build(2.2f));
    }

    /// <summary>
    /// The bow cycle: draw over the first 0.46 s, held to the release at 0.575 s, the "Hit" just after it (the arrow
    /// leaves), then the bow lowers and a new arrow is nocked by the end.
    /// </summary>
    public Animation BowShot(string name, float release = 0.575f, float hit = 0.61f, float end = 1.1f)
    {
        var a = Arms(name);
        var hold = BowPose(0.05f, 0.35f);
        var full = BowPose(1f, 1f);
        var snap = BowPose(0f, 1f).With(p => { p.BackArm1 -= 25; p.BackArm2 -= 20; p.FrontArm1 += 4; });
        a.Key(0, hold)
         .Key(0.46f, full, CurveKind.Linear)
         .Key(release, full)
         .Key(release + 0.05f, snap)
         .Key(0.8f, BowPose(0f, 0.75f))
         .Key(0.95f, BowPose(0.05f, 0.45f))
         .Key(end, hold);
        a.Event(hit, EventHit);
        a.Tint(UnitRig.SlotArrow, 0, Color.White)
         .Tint(UnitRig.SlotArrow, release, Color.White, CurveKind.Stepped)
         .Tint(UnitRig.SlotArrow, release + 0.001f, Color.Clear, CurveKind.Stepped)
         .Tint(UnitRig.SlotArrow, 0.86f, Color.Clear)
         .Tint(UnitRig.SlotArrow, 0.95f, Color.White);
        ContactTimes[name] = hit;
        return Add(a.Build(end));
    }

    // ---- guard, hurt, stun -------------------------------------------------------------------

    UnitPose GuardArms(UnitPose p)
    {
        switch (feel.Gear)
        {
            case GearStyle.Spear: p.Grip(-10, 90, 12).BackGrip(70, 50, 0); break;
            case GearStyle.Sword: p.Grip(60, 60, 110).BackGrip(40, 80, 0); break;
            case GearStyle.Pick or GearStyle.Club: p.Grip(70, 60, 150).BackGrip(70, 70, 0); break;
            case GearStyle.Staff: p.Grip(60, 40, 160).BackGrip(70, 60, 0); break;
            default: p.Grip(80, 80, 90).BackGrip(70, 90, 0); break;
        }
        return p;
    }

    /// <summary>Block overlay for track 1 (arms only): the guard raised, with a small brace loop.</summary>
    public Animation Block(string name)
    {
        var a = Arms(name);
        var g = GuardArms(Ready());
        a.Key(0, g).Key(0.6f, g.With(p => { p.FrontArm1 += 3; p.BackArm1 += 4; })).Key(1.2f, g);
        return Add(a.Build(1.2f));
    }

    /// <summary>Body stance while blocking: lower, weight back.</summary>
    public Animation StandBlock(string name)
    {
        var a = Body(name);
        var g = GuardArms(Ready()).With(p => { p.Hip.Y -= 0.03f * s; p.Hip.X -= 0.015f * s; p.Torso = -8; p.Head = 6; });
        a.Key(0, g).Key(0.8f, g.With(p => { p.Hip.Y -= 0.006f * s; })).Key(1.6f, g);
        return Add(a.Build(1.6f));
    }

    /// <summary>Arms back from the guard to the ready hold (track 1, once).</summary>
    public Animation BlockNeutral(string name)
    {
        var a = Arms(name);
        a.Key(0, GuardArms(Ready())).Key(0.3f, Ready());
        return Add(a.Build(1.0f));
    }

    public Animation Hurt(string name)
    {
        var a = Body(name);
        var r = Ready();
        var hit = r.With(p => { p.Torso = 16; p.Head = -18; p.Hip.X -= 0.03f * s; p.FrontArm1 -= 20; p.BackArm1 -= 30; });
        a.Key(0, r).Key(0.08f, hit, CurveKind.Smooth).Key(0.4f, r);
        return Add(a.Build(0.4f));
    }

    /// <summary>Dazed loop: a slow wobble with the head lolling.</summary>
    public Animation Stunned(string name)
    {
        var a = Body(name);
        var r = Ready();
        var left = r.With(p => { p.Torso = 8; p.Head = 18; p.Hip.Y -= 0.03f * s; p.FrontArm1 = 0; p.FrontArm2 = 20; p.BackArm1 = -4; });
        var right = left.With(p => { p.Torso = -8; p.Head = -14; p.Hip.X += 0.01f * s; });
        a.Key(0, left).Key(0.7f, right).Key(1.4f, left);
        return Add(a.Build(1.4f));
    }

    /// <summary>Knock-down: thrown onto the back, a moment down, back up (the stun fall).</summary>
    public Animation Knockdown(string name)
    {
        var a = Body(name);
        var r = Ready();
        var flung = r.With(p => { p.Torso = 22; p.Head = -20; p.Grip(100, 30, 100).BackGrip(120, 30, 0); p.Hip.X -= 0.04f * s; });
        var down = Lying(back: true);
        var sit = r.With(p =>
        {
            p.FreeLegs = true; p.Root = new Vector2(-0.1f * s, 0); p.Hip.Y = -(b.Leg * 0.75f);
            p.FrontLeg1 = 80; p.FrontLeg2 = -110; p.BackLeg1 = 90; p.BackLeg2 = -130; p.Torso = -10; p.Grip(-30, 20, 0).BackGrip(-40, 20, 0);
        });
        a.Key(0, r).Key(0.12f, flung).Key(0.45f, down, CurveKind.Smooth).Key(0.55f, down.With(p => { p.Root.Y += 0.02f * s; }))
         .Key(0.65f, down).Key(1.05f, sit).Key(1.5f, r);
        a.Sound(0.45f, SoundBodyFall, 0.7f);
        return Add(a.Build(1.5f));
    }

    // ---- deaths --------------------------------------------------------------------------------

    UnitPose Lying(bool back)
    {
        var r = Ready();
        float half = 0.07f * s * b.Bulk;
        return r.With(p =>
        {
            p.FreeLegs = true;
            p.RootRot = back ? 90 : -90;
            p.Root = new Vector2(back ? -0.05f * s : 0.05f * s, half);
            p.Hip = new Vector2(0, -0.02f * s);
            p.Torso = back ? -4 : 4; p.Head = back ? 10 : -10;
            p.FrontLeg1 = back ? 8 : -6; p.FrontLeg2 = back ? -14 : -8; p.BackLeg1 = back ? -4 : 8; p.BackLeg2 = -6;
            p.FrontFootAngle = back ? 30 : -30; p.BackFootAngle = back ? 20 : -20;
            if (back) p.Grip(150, 10, 150).BackGrip(170, 20, 0);
            else p.Grip(160, 10, 100).BackGrip(20, 10, 0);
        });
    }

    /// <summary>A fall onto the back (<paramref name="back"/>) or the face, with a bounce and settle.</summary>
    public Animation Death(string name, bool back, float recoil = 1f, float time = 1f)
    {
        var a = Body(name);
        var r = Ready();
        float dir = back ? 1 : -1;
        var hit = r.With(p => { p.Torso = 18 * dir * recoil; p.Head = -20 * dir * recoil; p.Hip.X -= 0.03f * s * dir; p.Grip(back ? 100 : -20, 30, 80).BackGrip(back ? 130 : -40, 20, 0); });
        var buckle = r.With(p => { p.Hip.Y -= 0.12f * s; p.Torso = 25 * dir; p.Head = -12 * dir; p.RootRot = 20 * dir; p.Grip(back ? 120 : 60, 20, 60).BackGrip(back ? 150 : 40, 20, 0); });
        var down = Lying(back);
        var bounce = down.With(p => { p.RootRot -= 5 * dir; p.Root.Y += 0.03f * s; p.Head += 8 * dir; });
        float t1 = 0.12f * time, t2 = 0.4f * time, t3 = 0.68f * time, t4 = 0.78f * time, t5 = 0.95f * time;
        a.Key(0, r).Key(t1, hit).Key(t2, buckle).Key(t3, down, CurveKind.Smooth).Key(t4, bounce).Key(t5, down);
        a.Sound(t3, SoundBodyFall);
        return Add(a.Build(t5 + 0.05f));
    }

    /// <summary>Knees give way first, then the body folds forward onto the ground.</summary>
    public Animation Crumple(string name)
    {
        var a = Body(name);
        var r = Ready();
        var kneel = r.With(p =>
        {
            p.FreeLegs = true; p.Hip = new Vector2(0.02f * s, -b.Leg * 0.55f);
            p.FrontLeg1 = 75; p.FrontLeg2 = -95; p.BackLeg1 = 5; p.BackLeg2 = -100; p.BackFootAngle = -10;
            p.Torso = -12; p.Head = 18; p.Grip(10, 20, 40).BackGrip(-10, 10, 0);
        });
        var slump = kneel.With(p => { p.Torso = -40; p.Head = 30; p.Grip(-10, 10, 10); });
        var down = Lying(back: false);
        a.Key(0, r).Key(0.3f, kneel).Key(0.6f, slump).Key(0.95f, down, CurveKind.Smooth).Key(1.05f, down.With(p => { p.Root.Y += 0.02f * s; })).Key(1.15f, down);
        a.Sound(0.95f, SoundBodyFall);
        return Add(a.Build(1.2f));
    }

    /// <summary>Speared: staggered back a step, held a moment on the spear, then down on the back.</summary>
    public Animation SpearDeath(string name, bool forward)
    {
        var a = Body(name);
        var r = Ready();
        float dir = forward ? -1 : 1;
        var pinned = r.With(p => { p.Root = new Vector2(-0.08f * s * dir, 0); p.Torso = 24 * dir; p.Head = -26 * dir; p.Grip(60, 60, 60).BackGrip(70, 60, 0); });
        var sag = pinned.With(p => { p.Hip.Y -= 0.08f * s; p.Torso = 30 * dir; p.Head = -10 * dir; });
        var down = Lying(!forward);
        a.Key(0, r).Key(0.1f, pinned, CurveKind.Smooth).Key(0.5f, sag).Key(0.9f, down, CurveKind.Smooth)
         .Key(1.0f, down.With(p => { p.Root.Y += 0.025f * s; })).Key(1.1f, down);
        a.Sound(0.9f, SoundBodyFall);
        return Add(a.Build(1.15f));
    }

    // ---- celebration and selection -------------------------------------------------------------

    /// <summary>"Cheering": hops with the weapon pumped overhead.</summary>
    public Animation Cheer(string name)
    {
        var a = Body(name);
        var r = Ready();
        var up = r.With(p => { p.Root = new Vector2(0, 0.07f * s); p.Grip(172, 8, 100).BackGrip(165, 20, 0); p.Torso = 6; p.Head = -14; });
        var down = r.With(p => { p.Hip.Y -= 0.05f * s; p.Grip(140, 40, 115).BackGrip(130, 50, 0); p.Torso = -4; p.Head = -6; });
        a.Key(0, down).Key(0.22f, up).Key(0.44f, down).Key(0.6f, down.With(p => { p.Hip.Y += 0.02f * s; })).Key(0.8f, down);
        return Add(a.Build(0.8f));
    }

    /// <summary>"Control-Unit1": the weapon raised in salute when the player takes control.</summary>
    public Animation Salute(string name)
    {
        var a = Body(name);
        var r = Ready();
        var up = r.With(p => { p.Grip(150, 30, 120).BackGrip(-20, 30, 0); p.Torso = 4; p.Head = -8; p.TorsoScale = new(1, 1.04f); });
        a.Key(0, r).Key(0.25f, up).Key(0.6f, up.With(p => { p.FrontArm1 += 6; })).Key(0.9f, r);
        return Add(a.Build(0.9f));
    }

    // ---- undead ------------------------------------------------------------------------------

    UnitPose CrawlPose(float reach)
    {
        // Lying face down, propped on the arms; "reach" alternates the arms (-1..1).
        var r = Ready();
        return r.With(p =>
        {
            p.FreeLegs = true; p.RootRot = -70; p.Root = new Vector2(-b.Leg * 0.45f, 0.1f * s * b.Bulk);
            p.Hip = new Vector2(0, -0.01f * s); p.Torso = -6; p.Head = 36;
            p.FrontLeg1 = -12; p.FrontLeg2 = -16 - 10 * reach; p.BackLeg1 = 4; p.BackLeg2 = -20 + 10 * reach;
            p.FrontFootAngle = -40; p.BackFootAngle = -40;
            p.Grip(165 + 25 * reach, 15 - 10 * reach, 150).BackGrip(165 - 25 * reach, 15 + 10 * reach, 0);
        });
    }

    public Animation Crawl(string name, float cycle = 1.2f)
    {
        var a = Body(name);
        a.Key(0, CrawlPose(1)).Key(cycle * 0.5f, CrawlPose(-1)).Key(cycle, CrawlPose(1));
        a.Sound(0.001f, SoundStep, 0.3f);
        return Add(a.Build(cycle));
    }

    public Animation CrawlStand(string name)
    {
        var a = Body(name);
        var p0 = CrawlPose(0);
        a.Key(0, p0).Key(0.9f, p0.With(p => { p.Head += 8; p.Root.Y += 0.01f * s; })).Key(1.8f, p0);
        return Add(a.Build(1.8f));
    }

    public Animation CrawlAttack(string name, bool front)
    {
        var a = Body(name);
        var p0 = CrawlPose(0);
        var wind = p0.With(p => { if (front) p.Grip(215, 30, 190); else p.BackGrip(215, 30, 0); p.Head = 44; p.RootRot = -64; });
        var hit = p0.With(p => { if (front) p.Grip(150, 0, 110); else p.BackGrip(150, 0, 0); p.Head = 24; p.RootRot = -76; });
        a.Key(0, p0).Key(0.3f, wind, CurveKind.Bezier).Key(0.42f, hit).Key(0.75f, p0);
        a.Event(0.42f, EventHit).Sound(0.3f, SoundSwoosh, 0.6f);
        ContactTimes[name] = 0.42f;
        return Add(a.Build(0.75f));
    }

    /// <summary>Dropping from the feet into the crawl.</summary>
    public Animation IntoCrawl(string name)
    {
        var a = Body(name);
        var r = Ready();
        var buckle = r.With(p => { p.Hip.Y -= 0.1f * s; p.Torso = -30; p.Head = 20; p.RootRot = -15; });
        a.Key(0, r).Key(0.25f, buckle).Key(0.6f, CrawlPose(0), CurveKind.Smooth).Key(0.7f, CrawlPose(0).With(p => { p.Root.Y += 0.02f * s; })).Key(0.8f, CrawlPose(0));
        a.Sound(0.6f, SoundBodyFall, 0.8f);
        return Add(a.Build(0.85f));
    }

    public Animation CrawlDeath(string name)
    {
        var a = Body(name);
        var flat = CrawlPose(0).With(p => { p.RootRot = -90; p.Root.Y = 0.065f * s * b.Bulk; p.Head = 0; p.Grip(175, 0, 150).BackGrip(165, 0, 0); });
        a.Key(0, CrawlPose(0)).Key(0.2f, CrawlPose(0).With(p => { p.Head = 50; p.RootRot = -70; })).Key(0.5f, flat, CurveKind.Smooth).Key(0.6f, flat);
        return Add(a.Build(0.65f));
    }

    /// <summary>Rising from the grave: from lying face down, up onto the hands, a knee, and stand.</summary>
    public Animation RiseUp(string name)
    {
        var a = Body(name);
        var r = Ready();
        var prone = CrawlPose(0).With(p => { p.RootRot = -90; p.Root.Y = 0.06f * s; p.Head = 10; p.Grip(95, 0, 60).BackGrip(95, 0, 0); });
        var push = CrawlPose(0).With(p => { p.RootRot = -60; p.Head = 40; p.Grip(100, 0, 60).BackGrip(100, 0, 0); });
        var kneel = r.With(p =>
        {
            p.FreeLegs = true; p.Hip = new Vector2(0.02f * s, -b.Leg * 0.55f);
            p.FrontLeg1 = 80; p.FrontLeg2 = -95; p.BackLeg1 = 0; p.BackLeg2 = -100; p.Torso = -40; p.Head = 30;
            p.Grip(40, 20, 0).BackGrip(30, 20, 0);
        });
        a.Key(0, prone).Key(0.5f, prone.With(p => { p.Head = 30; })).Key(1.0f, push).Key(1.5f, kneel).Key(2.1f, r);
        a.Sound(0.4f, SoundGroan);
        return Add(a.Build(2.2f));
    }

    /// <summary>The undead's shamble: an uneven limp (the back leg drags).</summary>
    public Animation Shamble(string name, float stride, float cycle) =>
        Gait(name, stride, cycle, run: false, stance: 0.66f, armSwing: 8f, lean: 12f, armsReady: true);

    // ---- giant set pieces --------------------------------------------------------------------

    /// <summary>"Giant-Grabbng-Vozirere": reach down, lift high, hold.</summary>
    public Animation Grab(string name)
    {
        var a = Body(name);
        var r = Ready();
        var reach = r.With(p => { p.Hip.Y -= 0.08f * s; p.Torso = -30; p.Head = 10; p.Grip(60, 10, 0).BackGrip(70, 10, 0); });
        var lift = r.With(p => { p.Torso = 10; p.Head = -20; p.Grip(170, 10, 0).BackGrip(150, 10, 0); });
        a.Key(0, r).Key(0.6f, reach).Key(1.0f, reach).Key(1.8f, lift).Key(3.5f, lift.With(p => { p.FrontArm1 += 5; })).Key(5.0f, lift);
        return Add(a.Build(5.0f));
    }

    /// <summary>"Vozirere-Lifted": hoisted off the ground, legs kicking.</summary>
    public Animation Lifted(string name)
    {
        var a = Body(name);
        var r = Ready();
        UnitPose Up(float kick) => r.With(p =>
        {
            p.Root = new Vector2(0, 0.6f * s); p.FreeLegs = true;
            p.FrontLeg1 = 20 * kick; p.FrontLeg2 = -30 - 20 * kick; p.BackLeg1 = -20 * kick; p.BackLeg2 = -30 + 20 * kick;
            p.Torso = 6; p.Head = -10; p.Grip(120, 30, 40).BackGrip(140, 20, 0);
        });
        a.Key(0, r).Key(0.6f, r.With(p => { p.Hip.Y -= 0.04f * s; })).Key(1.8f, Up(0));
        for (int i = 0; i < 6; i++) a.Key(2.1f + i * 0.3f, Up(i % 2 == 0 ? 1 : -1));
        a.Key(5.0f, Up(0));
        return Add(a.Build(5.0f));
    }
}
