using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The title logo's skeleton: two swords crossed behind the title with a glint on a blade's tip, and the bones the
/// title and tagline texts follow. "animation" brings it in once (the swords swing in, the title drops and settles),
/// "animation2" loops (the title breathes, the swords sway, the glint flashes).
/// </summary>
public static class LogoArt
{
    public const string Intro = "animation", Loop = "animation2";
    public const string TitleBone = "title", TaglineBone = "tagline";

    static readonly Color Ink = Color.Hex("#0b0f16");
    static readonly Color Blade = Color.Hex("#9fb7d9").WithAlpha(0.55f), Hilt = Color.Hex("#f2c14e").WithAlpha(0.8f), Grip = Color.Hex("#6e4a2f").WithAlpha(0.8f);
    const float Crossed = 70f;

    static SkeletonData? data;

    public static SkeletonData Build()
    {
        if (data != null) return data;
        var d = new SkeletonData { Name = "Logo" };
        d.AddBone("root");
        d.AddBone("swordL", "root", 0f, -0.4f, Crossed);
        d.AddBone("swordR", "root", 0f, -0.4f, -Crossed);
        d.AddBone(TitleBone, "root", 0f, 0f);
        d.AddBone(TaglineBone, "root", 0f, 0f);
        d.AddBone("glint", "root", 3.65f, 0.9f);
        foreach (var side in new[] { "swordL", "swordR" }) Sword(d, side);
        var star = Ui.StarPoints(4, 0.42f, 0.08f);
        Slot(d, "glint", "glint", new PolygonAttachment("glint", star) { Fill = Color.White.WithAlpha(0.9f) });

        int l = d.FindBone("swordL")!.Index, r = d.FindBone("swordR")!.Index;
        int title = d.FindBone(TitleBone)!.Index, tagline = d.FindBone(TaglineBone)!.Index, glint = d.FindBone("glint")!.Index;

        // The entrance: swords from upright to crossed (overshooting a little), the title drops in and settles.
        var inL = new RotateTimeline(l).Add(0f, 90f - Crossed, CurveKind.Smooth).Add(0.55f, -4f, CurveKind.Smooth).Add(0.8f, 0f);
        var inR = new RotateTimeline(r).Add(0f, Crossed - 90f, CurveKind.Smooth).Add(0.55f, 4f, CurveKind.Smooth).Add(0.8f, 0f);
        var drop = new TranslateTimeline(title).Add(0f, 0f, 0.7f, CurveKind.Smooth).Add(0.45f, 0f, -0.06f, CurveKind.Smooth).Add(0.7f, 0f, 0f);
        var pop = new ScaleTimeline(title).Add(0f, 0.6f, 0.6f, CurveKind.Smooth).Add(0.45f, 1.06f, 1.06f, CurveKind.Smooth).Add(0.7f, 1f, 1f);
        var rise = new TranslateTimeline(tagline).Add(0f, 0f, -0.5f).Add(0.5f, 0f, -0.5f, CurveKind.Smooth).Add(0.9f, 0f, 0f);
        var grow = new ScaleTimeline(tagline).Add(0f, 0f, 0f).Add(0.5f, 0f, 0f, CurveKind.Smooth).Add(0.9f, 1f, 1f);
        var noGlint = new ScaleTimeline(glint).Add(0f, 0f, 0f).Add(0.75f, 0f, 0f, CurveKind.Smooth).Add(0.9f, 1.3f, 1.3f, CurveKind.Smooth).Add(1f, 0f, 0f);
        d.AddAnimation(new Animation(Intro, 1f, [inL, inR, drop, pop, rise, grow, noGlint], []));

        // The loop: 3.2 s of breathing and sway, with one glint.
        const float T = 3.2f;
        var breathe = new ScaleTimeline(title).Add(0f, 1f, 1f, CurveKind.Smooth).Add(T / 2, 1.03f, 1.03f, CurveKind.Smooth).Add(T, 1f, 1f);
        var swayL = new RotateTimeline(l).Add(0f, 0f, CurveKind.Smooth).Add(T / 2, 2.5f, CurveKind.Smooth).Add(T, 0f);
        var swayR = new RotateTimeline(r).Add(0f, 0f, CurveKind.Smooth).Add(T / 2, -2.5f, CurveKind.Smooth).Add(T, 0f);
        var flash = new ScaleTimeline(glint).Add(0f, 0f, 0f).Add(1.9f, 0f, 0f, CurveKind.Smooth).Add(2.1f, 1f, 1f, CurveKind.Smooth).Add(2.35f, 0f, 0f).Add(T, 0f, 0f);
        var spin = new RotateTimeline(glint).Add(0f, 0f).Add(1.9f, 0f).Add(2.35f, 45f).Add(T, 45f);
        d.AddAnimation(new Animation(Loop, T, [breathe, swayL, swayR, flash, spin], []));
        return data = d;
    }

    // A long blade up the bone's y axis, with its guard, grip and pommel below the crossing.
    static void Sword(SkeletonData d, string bone)
    {
        Slot(d, bone + "Blade", bone, new PolygonAttachment(bone + "Blade", [new(-0.14f, -0.3f), new(0.14f, -0.3f), new(0.14f, 3.5f), new(0f, 3.9f), new(-0.14f, 3.5f)])
            { Fill = Blade, Outline = Ink.WithAlpha(0.6f), OutlineWidth = 0.05f });
        Slot(d, bone + "Guard", bone, new CapsuleAttachment(bone + "Guard", new(-0.5f, -0.36f), new(0.5f, -0.36f), 0.1f)
            { Fill = Hilt, Outline = Ink.WithAlpha(0.6f), OutlineWidth = 0.05f });
        Slot(d, bone + "Grip", bone, new CapsuleAttachment(bone + "Grip", new(0f, -0.46f), new(0f, -0.86f), 0.09f)
            { Fill = Grip, Outline = Ink.WithAlpha(0.6f), OutlineWidth = 0.05f });
        Slot(d, bone + "Pommel", bone, new CircleAttachment(bone + "Pommel", new(0f, -0.98f), 0.15f)
            { Fill = Hilt, Outline = Ink.WithAlpha(0.6f), OutlineWidth = 0.05f });
    }

    static void Slot(SkeletonData d, string name, string bone, Attachment a)
    {
        d.AddSlot(name, bone, a.Name);
        d.AddAttachment(name, a.Name, a);
    }

    internal static void ResetForTests() => data = null;
}
