using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// One key pose of the rig, in the terms animators think in: hip offset, lean, arm angles and where the feet stand.
/// Feet are ankle targets in the root's frame (ground is y = 0) solved to leg angles, so planted feet stay put; set
/// <see cref="FreeLegs"/> to pose the legs by angle instead (jumps, falls, crawling).
/// </summary>
public sealed class UnitPose
{
    public Vector2 Root;
    public float RootRot;
    /// <summary>Offset of the hip from its setup place.</summary>
    public Vector2 Hip;
    public float HipRot, Torso, Head, Aim;
    public float FrontArm1, FrontArm2, FrontHand, BackArm1, BackArm2, BackHand;
    public Vector2 FrontFoot, BackFoot;
    /// <summary>Foot angles in the root's frame (0: flat, positive: toes up).</summary>
    public float FrontFootAngle, BackFootAngle;
    public bool FreeLegs;
    public float FrontLeg1, FrontLeg2, BackLeg1, BackLeg2;
    /// <summary>Bow string pull (x scale of the string bone) and arrow slide along the bow hand.</summary>
    public float String = 0.05f, ArrowX;
    public Vector2 HeadScale = Vector2.One, TorsoScale = Vector2.One;

    public UnitPose Clone() => (UnitPose)MemberwiseClone();

    public UnitPose With(Action<UnitPose> change)
    {
        var p = Clone();
        change(p);
        return p;
    }

    /// <summary>Sets the front arm from a shoulder angle, an elbow bend and the direction the held weapon points
    /// (degrees from facing-forward, counter-clockwise), ignoring torso lean.</summary>
    public UnitPose Grip(float shoulder, float elbow, float weaponDir)
    {
        FrontArm1 = shoulder;
        FrontArm2 = elbow;
        FrontHand = weaponDir - shoulder - elbow;
        return this;
    }

    public UnitPose BackGrip(float shoulder, float elbow, float handDir)
    {
        BackArm1 = shoulder;
        BackArm2 = elbow;
        BackHand = handDir - shoulder - elbow;
        return this;
    }
}

/// <summary>Bone values a pose stands for, on one body.</summary>
public readonly struct PoseValues
{
    public readonly float[] Rot, X, Y, SX, SY;

    public PoseValues(int bones)
    {
        Rot = new float[bones]; X = new float[bones]; Y = new float[bones]; SX = new float[bones]; SY = new float[bones];
        Array.Fill(SX, 1f);
        Array.Fill(SY, 1f);
    }
}

/// <summary>Turns poses into bone values for one skeleton's bones (the legs solved for the body's lengths).</summary>
public sealed class PoseSolver
{
    readonly UnitBody body;
    public SkeletonData Data { get; }
    public UnitBody Body => body;
    public readonly int Root, Hip, Torso, Head, Aim, FA1, FA2, FH, BA1, BA2, BH, FL1, FL2, FF, BL1, BL2, BF, String, Arrow;

    public PoseSolver(SkeletonData data, UnitBody body)
    {
        Data = data;
        this.body = body;
        int I(string n) => data.FindBone(n)!.Index;
        Root = I(UnitRig.Root); Hip = I(UnitRig.Hip); Torso = I(UnitRig.Torso); Head = I(UnitRig.Head); Aim = I(UnitRig.Aim);
        FA1 = I(UnitRig.FrontArm1); FA2 = I(UnitRig.FrontArm2); FH = I(UnitRig.FrontHand);
        BA1 = I(UnitRig.BackArm1); BA2 = I(UnitRig.BackArm2); BH = I(UnitRig.BackHand);
        FL1 = I(UnitRig.FrontLeg1); FL2 = I(UnitRig.FrontLeg2); FF = I(UnitRig.FrontFoot);
        BL1 = I(UnitRig.BackLeg1); BL2 = I(UnitRig.BackLeg2); BF = I(UnitRig.BackFoot);
        String = I(UnitRig.BowString); Arrow = I(UnitRig.ArrowBone);
    }

    public PoseValues Solve(UnitPose p)
    {
        var v = new PoseValues(Data.Bones.Count);
        v.X[Root] = p.Root.X; v.Y[Root] = p.Root.Y; v.Rot[Root] = p.RootRot;
        v.X[Hip] = p.Hip.X; v.Y[Hip] = p.Hip.Y; v.Rot[Hip] = p.HipRot;
        v.Rot[Torso] = p.Torso; v.Rot[Head] = p.Head; v.Rot[Aim] = p.Aim;
        v.SX[Torso] = p.TorsoScale.X; v.SY[Torso] = p.TorsoScale.Y;
        v.SX[Head] = p.HeadScale.X; v.SY[Head] = p.HeadScale.Y;
        v.Rot[FA1] = p.FrontArm1; v.Rot[FA2] = p.FrontArm2; v.Rot[FH] = p.FrontHand;
        v.Rot[BA1] = p.BackArm1; v.Rot[BA2] = p.BackArm2; v.Rot[BH] = p.BackHand;
        v.SX[String] = p.String;
        v.X[Arrow] = p.ArrowX;
        if (p.FreeLegs)
        {
            v.Rot[FL1] = p.FrontLeg1; v.Rot[FL2] = p.FrontLeg2; v.Rot[FF] = p.FrontFootAngle;
            v.Rot[BL1] = p.BackLeg1; v.Rot[BL2] = p.BackLeg2; v.Rot[BF] = p.BackFootAngle;
        }
        else
        {
            SolveLeg(p, p.FrontFoot, p.FrontFootAngle, body.HipSpread, out v.Rot[FL1], out v.Rot[FL2], out v.Rot[FF]);
            SolveLeg(p, p.BackFoot, p.BackFootAngle, -body.HipSpread, out v.Rot[BL1], out v.Rot[BL2], out v.Rot[BF]);
        }
        return v;
    }

    void SolveLeg(UnitPose p, Vector2 ankle, float footAngle, float jointX, out float thigh, out float shin, out float foot)
    {
        // Hip joint in the root's frame, then the ankle measured from it in the hip's frame.
        var hip = new Vector2(p.Hip.X, body.HipHeight + p.Hip.Y);
        float r = p.HipRot * (MathF.PI / 180f);
        var joint = hip + Rotate(new Vector2(jointX, 0), r);
        var d = Rotate(ankle - joint, -r);
        (thigh, shin) = UnitRig.SolveLeg(d, body.Thigh, body.Shin);
        foot = footAngle - p.HipRot - thigh - shin;
    }

    static Vector2 Rotate(Vector2 v, float r)
    {
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
