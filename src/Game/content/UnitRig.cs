using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// Proportions of one figure on the shared rig, in world units at unit scale (a plain soldier is about 1.2 tall).
/// Every bone's setup rotation is 0: limbs hang straight down their bone's -y axis, the torso and head point up +y,
/// and +x is the way the figure faces. A positive rotation swings a hanging limb forward.
/// </summary>
public sealed record UnitBody
{
    public float Ankle { get; init; } = 0.05f;
    public float Shin { get; init; } = 0.21f;
    public float Thigh { get; init; } = 0.21f;
    public float Torso { get; init; } = 0.34f;
    public float HeadRadius { get; init; } = 0.15f;
    public float UpperArm { get; init; } = 0.18f;
    public float ForeArm { get; init; } = 0.17f;
    /// <summary>Thickness factor of torso and limbs.</summary>
    public float Bulk { get; init; } = 1f;
    /// <summary>Half the distance between the two hip joints.</summary>
    public float HipSpread { get; init; } = 0.03f;

    public float Leg => Thigh + Shin;
    public float HipHeight => Ankle + Shin + Thigh;
    public float ShoulderHeight => HipHeight + Torso - 0.04f;
    public float Height => HipHeight + Torso + HeadRadius * 1.9f;

    /// <summary>The same figure scaled evenly.</summary>
    public UnitBody Scaled(float f) => this with
    {
        Ankle = Ankle * f, Shin = Shin * f, Thigh = Thigh * f, Torso = Torso * f, HeadRadius = HeadRadius * f,
        UpperArm = UpperArm * f, ForeArm = ForeArm * f, HipSpread = HipSpread * f,
    };
}

/// <summary>The humanoid rig every unit kind shares: bone and slot names, and building them into skeleton data.</summary>
public static class UnitRig
{
    // Bones, parents first.
    public const string Root = "root", Hip = "hip", Torso = "torso", Head = "head", Aim = "bone3";
    public const string FrontArm1 = "frontarm1", FrontArm2 = "frontarm2", FrontHand = "minerarm4";
    public const string BackArm1 = "backarm1", BackArm2 = "backarm2", BackHand = "backarm3";
    public const string FrontLeg1 = "frontleg1", FrontLeg2 = "frontleg2", FrontFoot = "frontfoot";
    public const string BackLeg1 = "backleg1", BackLeg2 = "backleg2", BackFoot = "backfoot";
    public const string BowString = "bowstring", ArrowBone = "arrow", Ground = "ground";

    // Slots, back to front.
    public const string SlotShadow = "shadow", SlotQuiver = "Quiver1", SlotBackArm1 = "backarm1", SlotBackArm2 = "backarm2",
        SlotBackHand = "backhand", SlotBackLeg1 = "backleg1", SlotBackLeg2 = "backleg2", SlotBackFoot = "backfoot",
        SlotBag = "bag", SlotCape = "cape", SlotTorso = "torso", SlotTrim = "trim", SlotFrontLeg1 = "frontleg1",
        SlotFrontLeg2 = "frontleg2", SlotFrontFoot = "frontfoot", SlotHead = "head", SlotFace = "face", SlotHelm = "helm",
        SlotArrow = "Arrow1", SlotFrontArm1 = "frontarm1", SlotFrontArm2 = "frontarm2", SlotWeapon = "weapon",
        SlotFrontHand = "fronthand", SlotBowString = "bowstring", SlotSwoosh = "Swoosh", SlotStar = "root";

    /// <summary>The five slots the skin catalogue dresses.</summary>
    public static readonly string[] SkinSlots = [SlotWeapon, SlotBag, SlotHelm, SlotQuiver, SlotArrow];

    public static readonly string[] ArmBones = [FrontArm1, FrontArm2, FrontHand, BackArm1, BackArm2, BackHand];

    /// <summary>
    /// Adds the bones and slots to <paramref name="data"/>. <paramref name="arrowOnBackHand"/> puts slot "Arrow1" on
    /// the back hand (the Vozirere keeps its shield there) instead of the arrow bone of the bow hand.
    /// </summary>
    public static void Build(SkeletonData data, UnitBody b, bool arrowOnBackHand = false)
    {
        data.AddBone(Root);
        // A second root that never moves: the ground shadow stays put through jumps and falls.
        data.AddBone(Ground);
        data.AddBone(Hip, Root, 0, b.HipHeight);
        data.AddBone(Torso, Hip, 0, 0, length: b.Torso);
        data.AddBone(Head, Torso, 0.01f * b.Bulk, b.Torso, length: b.HeadRadius * 2);
        data.AddBone(Aim, Torso, 0, b.Torso - 0.04f * (b.Torso / 0.34f));
        data.AddBone(BackArm1, Aim, -0.012f * b.Bulk, 0.006f, length: b.UpperArm);
        data.AddBone(BackArm2, BackArm1, 0, -b.UpperArm, length: b.ForeArm);
        data.AddBone(BackHand, BackArm2, 0, -b.ForeArm);
        data.AddBone(FrontArm1, Aim, 0.012f * b.Bulk, 0, length: b.UpperArm);
        data.AddBone(FrontArm2, FrontArm1, 0, -b.UpperArm, length: b.ForeArm);
        data.AddBone(FrontHand, FrontArm2, 0, -b.ForeArm);
        data.AddBone(BowString, FrontHand);
        data.AddBone(ArrowBone, FrontHand);
        data.AddBone(BackLeg1, Hip, -b.HipSpread, 0, length: b.Thigh);
        data.AddBone(BackLeg2, BackLeg1, 0, -b.Thigh, length: b.Shin);
        data.AddBone(BackFoot, BackLeg2, 0, -b.Shin);
        data.AddBone(FrontLeg1, Hip, b.HipSpread, 0, length: b.Thigh);
        data.AddBone(FrontLeg2, FrontLeg1, 0, -b.Thigh, length: b.Shin);
        data.AddBone(FrontFoot, FrontLeg2, 0, -b.Shin);

        data.AddSlot(SlotShadow, Ground);
        data.AddSlot(SlotQuiver, Torso);
        data.AddSlot(SlotBackArm1, BackArm1);
        data.AddSlot(SlotBackArm2, BackArm2);
        data.AddSlot(SlotBackHand, BackHand);
        data.AddSlot(SlotBackLeg1, BackLeg1);
        data.AddSlot(SlotBackLeg2, BackLeg2);
        data.AddSlot(SlotBackFoot, BackFoot);
        data.AddSlot(SlotBag, Torso);
        data.AddSlot(SlotCape, Torso);
        data.AddSlot(SlotTorso, Torso);
        data.AddSlot(SlotTrim, Torso);
        data.AddSlot(SlotFrontLeg1, FrontLeg1);
        data.AddSlot(SlotFrontLeg2, FrontLeg2);
        data.AddSlot(SlotFrontFoot, FrontFoot);
        data.AddSlot(SlotHead, Head);
        data.AddSlot(SlotFace, Head);
        data.AddSlot(SlotHelm, Head);
        // A shield sits behind the spear arm; a nocked arrow lies over the bow arm.
        if (arrowOnBackHand) data.AddSlot(SlotArrow, BackHand);
        data.AddSlot(SlotFrontArm1, FrontArm1);
        data.AddSlot(SlotFrontArm2, FrontArm2);
        if (!arrowOnBackHand) data.AddSlot(SlotArrow, ArrowBone);
        data.AddSlot(SlotWeapon, FrontHand);
        data.AddSlot(SlotFrontHand, FrontHand);
        data.AddSlot(SlotBowString, BowString);
        data.AddSlot(SlotSwoosh, Aim);
        data.AddSlot(SlotStar, Root);
    }

    /// <summary>
    /// Two-bone leg solve: thigh and shin rotations (degrees, in the hip's frame) that put the ankle at
    /// <paramref name="target"/>, measured from the hip joint; the knee bends forward (+x).
    /// </summary>
    public static (float thigh, float shin) SolveLeg(Vector2 target, float thigh, float shin)
    {
        float reach = (thigh + shin) * 0.9995f;
        float d = Math.Clamp(target.Length(), Math.Abs(thigh - shin) + 1e-4f, reach);
        float phi = MathF.Atan2(target.X, -target.Y);
        float a = MathF.Acos(Math.Clamp((thigh * thigh + d * d - shin * shin) / (2 * thigh * d), -1f, 1f));
        float knee = MathF.Acos(Math.Clamp((thigh * thigh + shin * shin - d * d) / (2 * thigh * shin), -1f, 1f));
        const float deg = 180f / MathF.PI;
        return ((phi + a) * deg, -(MathF.PI - knee) * deg);
    }

    /// <summary>Two-bone arm solve toward a point measured from the shoulder; the elbow bends forward-up (the arm's natural way).</summary>
    public static (float upper, float fore) SolveArm(Vector2 target, float upper, float fore)
    {
        float reach = (upper + fore) * 0.9995f;
        float d = Math.Clamp(target.Length(), Math.Abs(upper - fore) + 1e-4f, reach);
        float phi = MathF.Atan2(target.X, -target.Y);
        float a = MathF.Acos(Math.Clamp((upper * upper + d * d - fore * fore) / (2 * upper * d), -1f, 1f));
        float elbow = MathF.Acos(Math.Clamp((upper * upper + fore * fore - d * d) / (2 * upper * fore), -1f, 1f));
        const float deg = 180f / MathF.PI;
        return ((phi - a) * deg, (MathF.PI - elbow) * deg);
    }
}
