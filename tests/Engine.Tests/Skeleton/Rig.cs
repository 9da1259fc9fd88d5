/*
 * Builds the small skeleton that the tests pose, mix and draw. Bones come first, then slots and
 * attachments naming them, and last the animations, whose timelines take the indices looked up
 * from the finished bones and slots. Each call returns new data, so a test can add animations or
 * change the default mix without touching another test's rig.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Skeleton;

/// <summary>A small rig: root > hip > (upperarm > forearm, leg), two slots, two skins and a few animations.</summary>
static class Rig
{
    public static SkeletonData Build(string? name = null)
    {
        var d = new SkeletonData { Name = name ?? "rig-" + Guid.NewGuid().ToString("N") };
        d.AddBone("root");
        d.AddBone("hip", "root", y: 1);
        // The forearm's x of 0.4 equals this bone's length, so it starts at the upper arm's tip.
        d.AddBone("upperarm", "hip", x: 0.5f, length: 0.4f);
        d.AddBone("forearm", "upperarm", x: 0.4f, length: 0.3f);
        d.AddBone("leg", "hip", rotation: -90, length: 1);
        d.AddSlot("body", "hip", "torso");
        d.AddSlot("weapon", "forearm", "sword");
        d.AddAttachment("body", "torso", new PolygonAttachment("torso", [new(-0.2f, 0), new(0.2f, 0), new(0.2f, 0.6f), new(-0.2f, 0.6f)])
        {
            Fill = Color.Blue, Outline = Color.Black, OutlineWidth = 0.02f,
        });
        d.AddAttachment("weapon", "sword", new CapsuleAttachment("sword", Vector2.Zero, new Vector2(0.5f, 0), 0.03f) { Fill = Color.Grey });
        d.AddAttachment("weapon", "spear", new LineAttachment("spear", [Vector2.Zero, new Vector2(1, 0)], 0.04f));
        // Same slot and name as the grey sword, so changing skin alters length (0.5 to 0.6) and
        // colour while the attachment name stays "sword".
        d.AddAttachment("weapon", "sword", new CapsuleAttachment("sword", Vector2.Zero, new Vector2(0.6f, 0), 0.04f) { Fill = Color.Yellow }, skin: "gold");

        var hip = d.FindBone("hip")!.Index;
        var upper = d.FindBone("upperarm")!.Index;
        var fore = d.FindBone("forearm")!.Index;
        var leg = d.FindBone("leg")!.Index;
        var weapon = d.FindSlot("weapon")!.Index;

        // No timelines: it raises events on a track without moving a bone.
        d.AddAnimation(new Animation("Beat", 1, [],
            [new AnimationEvent(0, "e0"), new AnimationEvent(0.25f, "e25"), new AnimationEvent(0.5f, "e50", "Step", 0.5f, 2)]));
        // With one key there is nothing to interpolate, so in-between hip angles come from mixing.
        d.AddAnimation(new Animation("HipLow", 1, [new RotateTimeline(hip).Add(0, 0)], []));
        d.AddAnimation(new Animation("HipHigh", 1, [new RotateTimeline(hip).Add(0, 90)], []));
        d.AddAnimation(new Animation("ArmUp", 1, [new RotateTimeline(upper).Add(0, 60)], []));
        d.AddAnimation(new Animation("Run", 0.8f,
        [
            new RotateTimeline(hip).Add(0, 5).Add(0.4f, -5),
            new RotateTimeline(upper).Add(0, 30, CurveKind.Smooth).Add(0.4f, -30),
            new TranslateTimeline(fore).Add(0, 0, 0).Add(0.4f, 0.1f, 0),
            new RotateTimeline(leg).Add(0, 20).Add(0.4f, -20),
            new AttachmentTimeline(weapon).Add(0, "spear"),
        ], [new AnimationEvent(0.2f, "Sound", "Step")]));
        return d;
    }
}
