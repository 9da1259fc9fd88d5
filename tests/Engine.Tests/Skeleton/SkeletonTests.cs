/*
 * Covers the skeleton model without a scene: bone transforms, key interpolation, skins,
 * attachments, subset animations and loading from JSON. Data comes from Rig.Build, from a
 * SkeletonData filled by hand or from SkeletonJson.Read; a Skeleton built on it holds the live
 * pose, so several skeletons can share one data object. Animations are applied to it directly, or
 * through an AnimationState in the playback test, and the tests then read its bones and slots.
 * World values are read only after UpdateWorldTransform, while local rotations and attachments can
 * be read straight after applying.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Skeleton;

using Skeleton = Ironvale.Engine.Skeleton;

public class SkeletonTests
{
    [Fact]
    public void World_transforms_chain_through_parents_and_flip_mirrors_every_bone_x()
    {
        var data = Rig.Build();
        var s = new Skeleton(data);
        s.FindBone("hip")!.Rotation = 90;
        s.UpdateWorldTransform();
        var fore = s.FindBone("forearm")!;
        // hip at (0,1) turned 90 degrees: the arm chain (0.5 then 0.4 along x) points up.
        Assert.Equal(0f, fore.WorldX, 4);
        // 1 + 0.5 + 0.4: the hip's height plus both arm offsets, now pointing up.
        Assert.Equal(1.9f, fore.WorldY, 4);
        Assert.Equal(90f, fore.WorldRotation, 3);

        s.FindBone("hip")!.Rotation = 30;
        s.UpdateWorldTransform();
        // ToArray copies the positions out before the flip, because the same bones are then
        // updated in place.
        var straight = s.Bones.Select(b => b.WorldPosition).ToArray();
        s.FlipX = true;
        s.UpdateWorldTransform();
        for (int i = 0; i < straight.Length; i++)
        {
            Assert.Equal(-straight[i].X, s.Bones[i].WorldX, 4);
            Assert.Equal(straight[i].Y, s.Bones[i].WorldY, 4);
        }
        // The upper arm has no rotation of its own and inherits the hip's 30; mirroring x turns an
        // angle r into 180 - r, here 150.
        Assert.Equal(180f - (30f), s.FindBone("upperarm")!.WorldRotation, 3);
    }

    [Fact]
    public void Subset_keeps_only_the_chosen_bone_timelines_with_the_source_duration()
    {
        var data = Rig.Build();
        var run = data.FindAnimation("Run")!;
        var arms = data.BuildBoneSubsetAnimation("RunWithOnlyArms", run, n => n.Contains("arm", StringComparison.Ordinal));

        Assert.Equal("RunWithOnlyArms", arms.Name);
        Assert.Equal(run.Duration, arms.Duration);
        Assert.Empty(arms.Events);
        // The cast would throw on a slot timeline, so this line also checks that none slipped
        // through. The order is that of the source animation.
        Assert.Equal(["upperarm", "forearm"], arms.Timelines.Select(t => data.Bones[((BoneTimeline)t).BoneIndex].Name));
        Assert.All(arms.Timelines, t => Assert.Contains(t, run.Timelines));

        var s = new Skeleton(data);
        arms.Apply(s, 0.2f, loop: true);
        // Hip, leg and weapon keep their setup values, since the subset has no timeline that
        // touches them even though Run moves other parts.
        Assert.Equal(0f, s.FindBone("hip")!.Rotation);
        Assert.Equal(-90f, s.FindBone("leg")!.Rotation);
        Assert.Equal(0f, s.FindBone("upperarm")!.Rotation, 3); // smooth ease, halfway from 30 to -30
        // The setup x of 0.4 plus a keyed offset of 0.05.
        Assert.Equal(0.45f, s.FindBone("forearm")!.X, 4);
        Assert.Equal("sword", s.FindSlot("weapon")!.AttachmentName);

        // This predicate is given the timeline itself, where the bone version above is given a
        // bone name.
        var onlyAttachments = data.BuildSubsetAnimation("Swap", run, t => t is AttachmentTimeline);
        Assert.Single(onlyAttachments.Timelines);
    }

    [Fact]
    public void Keys_interpolate_by_their_curve_and_hold_outside_their_range()
    {
        // A key's curve shapes the stretch from that key to the next: stepped from 0 to 1, smooth
        // from 1 to 2, bezier from 2 to 3. The last key needs none.
        var tl = new RotateTimeline(0)
            .Add(0, 0, CurveKind.Stepped).Add(1, 10, CurveKind.Smooth).Add(2, 20, CurveKind.Bezier, 0, 1, 0, 1).Add(3, 30);
        var d = new SkeletonData();
        d.AddBone("b");
        var s = new Skeleton(d);
        // The length is passed as 0, yet Duration reads 3 at the end of the test, because the last
        // key extends it.
        var anim = new Animation("a", 0, [tl], []);
        // Looping is off, so a time past the end holds the last key instead of wrapping. The
        // bone's setup rotation is 0, so the result is the key value itself.
        float At(float t) { anim.Apply(s, t, loop: false); return s.Bones[0].Rotation; }

        Assert.Equal(0f, At(0.99f));       // stepped holds
        Assert.Equal(10f, At(1f));
        // Smooth-step is 3x² - 2x³: for 0.25 that is 0.1875 - 0.03125 = 0.15625, so the rotation
        // is 11.5625.
        Assert.Equal(10f + 10f * 0.15625f, At(1.25f), 3); // smooth-step of 0.25
        // With both control points at (0, 1), half the time gives a curve parameter near 0.794 and
        // a progress near 0.99, so about 29.9 against 25 on the straight line.
        Assert.True(At(2.5f) > 25f);       // ease-out bezier is past the straight line halfway
        Assert.Equal(30f, At(7f));
        Assert.Equal(3f, anim.Duration);
    }

    [Fact]
    public void Playback_finds_the_same_keys_as_a_fresh_search_whichever_way_time_moves()
    {
        // Keys with a jump (two at 0.5) and a hold; times go forward a little, back, past the ends and sit still.
        var data = Rig.Build();
        int hip = data.FindBone("hip")!.Index;
        var tl = new RotateTimeline(hip).Add(0.1f, 0).Add(0.3f, 20, CurveKind.Smooth).Add(0.5f, 40, CurveKind.Stepped)
            .Add(0.5f, -10).Add(0.7f, 30).Add(0.9f, 30).Add(1f, 5);
        data.AddAnimation(new Animation("Keys", 1, [tl], []));
        // One skeleton is played through the state across all the times, the other is posed from
        // the timeline alone; both read the same keys.
        var played = new Skeleton(data);
        var fresh = new Skeleton(data);
        var state = new AnimationState(data);
        var entry = state.SetAnimation(0, "Keys", false);

        float[] times = [0, 0.05f, 0.1f, 0.2f, 0.31f, 0.32f, 0.5f, 0.55f, 0.45f, 0.05f, 0.8f, 1f, 1f, 0.7f, 0.69f, 0.3f, 0.95f];
        foreach (float t in times)
        {
            // Track time is set by hand and Update is never called, so the state poses at exactly
            // t.
            entry.TrackTime = t;
            state.Apply(played);
            // The timeline is applied with fromSetup off, so the bones are reset first to keep the
            // previous time's pose out of the result.
            fresh.SetBonesToSetupPose();
            tl.Apply(fresh, t, 1, false);
            // Compared with == and no tolerance: both routes must pick the same keys and do the
            // same arithmetic.
            Assert.True(fresh.Bones[hip].Rotation == played.Bones[hip].Rotation, "at " + t);
        }
    }

    [Fact]
    public void Missing_slot_or_attachment_is_logged_and_leaves_the_slot_as_it_was()
    {
        var data = Rig.Build();
        var s = new Skeleton(data);
        var lines = new List<string>();
        // Filtering on the data's name drops unrelated log lines, and it also means that both
        // messages must name the skeleton data.
        using (Debug.Capture(l => { if (l.Contains(data.Name)) lock (lines) lines.Add(l); }))
        {
            Assert.False(s.SetAttachment("weapon", "axe"));
            Assert.False(s.SetAttachment("shield", "round"));
        }
        Assert.Equal(2, lines.Count);
        Assert.Contains("axe", lines[0]);
        Assert.Contains("shield", lines[1]);
        Assert.Equal("sword", s.FindSlot("weapon")!.AttachmentName);

        Assert.True(s.SetAttachment("weapon", "spear"));
        Assert.IsType<LineAttachment>(s.FindSlot("weapon")!.Attachment);
        Assert.True(s.SetAttachment("weapon", ""));
        // Success does not imply that the slot holds something: the call above returns true and
        // leaves it bare.
        Assert.Null(s.FindSlot("weapon")!.Attachment);
        // The full setup pose brings slot attachments back too, not just bones.
        s.SetToSetupPose();
        Assert.Equal("sword", s.FindSlot("weapon")!.AttachmentName);
    }

    [Fact]
    public void Skins_replace_attachments_by_name_and_fall_back_to_the_default_skin()
    {
        var data = Rig.Build();
        var s = new Skeleton(data);
        var defaultSword = s.FindSlot("weapon")!.Attachment;

        s.SetSkin("gold");
        // The sword already in the slot is swapped by SetSkin itself, with no SetAttachment call
        // in between.
        Assert.Equal(Color.Yellow, s.FindSlot("weapon")!.Attachment!.Fill);
        Assert.NotNull(s.FindSlot("body")!.Attachment); // only in the default skin
        Assert.True(s.SetAttachment("weapon", "spear"));  // found through the default skin

        s.SetSkin("no-such-skin");
        // An unknown skin clears the current one instead of leaving "gold" in place.
        Assert.Null(s.Skin);
        Assert.True(s.SetAttachment("weapon", "sword"));
        // The same instance as at the start, so no gold version lingers once the skin is gone.
        Assert.Same(defaultSword, s.FindSlot("weapon")!.Attachment);
    }

    [Fact]
    public void Building_rejects_a_bone_before_its_parent()
    {
        var d = new SkeletonData();
        d.AddBone("root");
        // References are resolved while adding: a parent must already be there, a bone name can be
        // used once, and a slot needs an existing bone.
        Assert.Throws<ArgumentException>(() => d.AddBone("arm", "hand"));
        Assert.Throws<ArgumentException>(() => d.AddBone("root"));
        Assert.Throws<ArgumentException>(() => d.AddSlot("s", "nobone"));
    }

    [Fact]
    public void Json_data_loads_bones_slots_skins_animations_events_and_mixes()
    {
        const string json = """
        {
          "skeleton": "walker", "defaultMix": 0.1,
          // comments are allowed
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1, "rotation": 10, "length": 0.5 } ],
          "slots": [ { "name": "hand", "bone": "arm", "attachment": "fist", "color": "#ff000080" } ],
          "skins": [
            { "name": "default", "attachments": [
              { "slot": "hand", "name": "fist", "shape": "circle", "centre": [0.5, 0], "radius": 0.1, "fill": "#ffffff", "outline": "#000000", "outlineWidth": 0.02 },
              { "slot": "hand", "name": "blade", "shape": "polygon", "points": [[0,0],[1,0],[0,0.1]] } ] },
            { "name": "red", "attachments": [
              { "slot": "hand", "name": "fist", "shape": "capsule", "a": [0,0], "b": [0.2,0], "radius": 0.05 } ] } ],
          "animations": [
            { "name": "Swing", "duration": 1,
              "bones": [ { "bone": "arm", "rotation": [ { "t": 0, "v": 0, "ease": [0.4, 0, 0.6, 1] }, { "t": 1, "v": 80 } ],
                           "position": [ { "t": 0, "x": 0, "y": 0, "ease": "stepped" }, { "t": 0.5, "x": 0, "y": 1 } ] } ],
              "slots": [ { "slot": "hand", "attachment": [ { "t": 0.5, "name": "blade" }, { "t": 0.9, "name": null } ] } ],
              "events": [ { "t": 0.6, "name": "Hit", "float": 1.5 } ] },
            { "name": "Rest", "bones": [ { "bone": "arm", "scale": [ { "t": 0, "x": 2, "y": 2 }, { "t": 2, "x": 1, "y": 1 } ] } ] }
          ],
          "mixes": [ { "from": "Swing", "to": "Rest", "duration": 0.3 } ]
        }
        """;
        var data = SkeletonJson.Read(json);
        Assert.Equal("walker", data.Name);
        Assert.Equal("arm", data.Bones[1].Name);
        Assert.Same(data.Bones[0], data.Bones[1].Parent);
        // The last two hex digits are the alpha: 0x80 is 128.
        Assert.Equal(new Color(255, 0, 0, 128), data.Slots[0].Color);
        Assert.Equal(0.3f, data.GetMix(data.FindAnimation("Swing")!, data.FindAnimation("Rest")!));
        // Mixes have a direction. Only Swing to Rest is listed, so the way back falls to the
        // default of 0.1.
        Assert.Equal(0.1f, data.GetMix(data.FindAnimation("Rest")!, data.FindAnimation("Swing")!));
        // Rest gives no duration in the JSON, so it comes from its last key, at 2.
        Assert.Equal(2f, data.FindAnimation("Rest")!.Duration);
        var hit = Assert.Single(data.FindAnimation("Swing")!.Events);
        Assert.Equal(("Hit", 0.6f, 1.5f), (hit.Name, hit.Time, hit.Float));

        var s = new Skeleton(data);
        Assert.IsType<CircleAttachment>(s.FindSlot("hand")!.Attachment);
        s.SetSkin("red");
        // The red skin has its own "fist", so the worn attachment changes from circle to capsule
        // under the same name.
        Assert.IsType<CapsuleAttachment>(s.FindSlot("hand")!.Attachment);

        var swing = data.FindAnimation("Swing")!;
        // 0.7 lies past the keys at 0.5 and before the one at 0.9, so the position offset of 1 and
        // the blade are both in force.
        swing.Apply(s, 0.7f, loop: false);
        var arm = s.FindBone("arm")!;
        Assert.Equal(1f, arm.Y);                 // position keys are offsets from the setup position
        // A straight line would give 0.7 × 80 = 56. This ease runs ahead of the line in its second
        // half, so 56 is the lower bound and the last key's 80 the upper.
        Assert.InRange(arm.Rotation, 10f + 56f, 10f + 80f); // eased past the straight line, added to the setup 10
        Assert.IsType<PolygonAttachment>(s.FindSlot("hand")!.Attachment);
        swing.Apply(s, 0.95f, loop: false);
        // The null name keyed at 0.9 empties the slot.
        Assert.Null(s.FindSlot("hand")!.Attachment);
    }

    /// <summary>
    /// Each row pairs one broken document with the words its message must contain. The last one
    /// stops in the middle of an array, so a parser failure has to surface as a FormatException
    /// too.
    /// </summary>
    public static TheoryData<string, string> BadJson => new()
    {
        { """{ "bones": [ { "name": "a", "parent": "b" } ] }""", "parent b" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": [ { "name": "default", "attachments": [ { "slot": "s", "name": "x", "shape": "star" } ] } ] }""", "star" },
        { """{ "bones": [ { "name": "a" } ], "animations": [ { "name": "w", "bones": [ { "bone": "z", "rotation": [] } ] } ] }""", "no bone z" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a", "color": "red" } ] }""", "bad colour" },
        { """{ "bones": [ """, "JSON" },
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public void Broken_json_says_what_is_wrong(string json, string expected)
    {
        // Assert.Throws accepts exactly this type, so a derived exception would fail the test.
        var e = Assert.Throws<FormatException>(() => SkeletonJson.Read(json));
        Assert.Contains(expected, e.Message);
    }
}
