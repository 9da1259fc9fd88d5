/*
 * Tests the animation player, which runs entries on numbered tracks, queues and cross-fades them,
 * and raises events, completions and ends. The usual path is to build the rig's data, set or add
 * entries on a state, call Update to move time and deliver events, then call Apply to write the
 * pose into a skeleton. Apply shows only the time reached by the last Update, so the order
 * matters. Expected angles rest on the rig's poses: HipLow holds the hip at 0 degrees, HipHigh at
 * 90, and ArmUp the upper arm at 60. Event order is checked against a simple model that lists what
 * a span of time must deliver.
 */
namespace Ironvale.Engine.Tests.Skeleton;

using Skeleton = Ironvale.Engine.Skeleton;

public class AnimationStateTests
{
    // Loops of 1 s with events from the start, with a first event later than the start (most frames then pass
    // no event at all) and with none (only completions).
    static readonly (string Animation, float[] Times, string[] Names)[] EventSets =
    [
        ("Beat", [0f, 0.25f, 0.5f], ["e0", "e25", "e50"]),
        ("LateBeat", [0.25f, 0.5f], ["e25", "e50"]),
        ("Silent", [], []),
    ];

    /// <summary>What a 1 s loop with the events of a set must deliver between track times start and end.</summary>
    static List<string> Expected(float start, double end, bool loop, float[] times, string[] names)
    {
        var list = new List<string>();
        // Each k is one pass of the 1 s animation. A loop tries passes until they lie beyond the
        // end, while a one-shot has pass 0 only.
        for (int k = 0; loop ? k < end + 1 : k < 1; k++)
        {
            for (int i = 0; i < times.Length; i++)
            {
                double t = k + times[i];
                // The span includes its start but not its end, so an event exactly at the end
                // waits for the next frame. A one-shot that has run out has no next pass, so all
                // its events from the start time on are due.
                if (t >= start && (t < end || (!loop && end >= 1))) list.Add(names[i]);
            }
            // A completion counts at the end but not at the start, the reverse of events. Beat
            // looped from 0 to 1 gives e0, e25, e50, complete, and the e0 at time 1 is still to
            // come. From 0.3 to 1.3 it gives e50, complete, e0, e25.
            if (k + 1 <= end && k + 1 > start) list.Add("complete");
        }
        return list;
    }

    /// <summary>
    /// Frame length times frame count is the time covered. Two frames of 2.5 end at track time 5,
    /// where the fifth completion is due but the e0 of the next pass is not.
    /// </summary>
    public static TheoryData<string, float, int, float, bool> Steps => new()
    {
        // name, dt, frames, start track time, loop
        { "small steps", 0.1f, 31, 0f, true },
        { "steps landing on events", 0.25f, 12, 0f, true },
        { "steps of 0.3", 0.3f, 11, 0f, true },
        { "steps of 0.7 crossing the loop mid-frame", 0.7f, 4, 0f, true },
        { "each frame crosses the loop", 1.3f, 3, 0f, true },
        { "two loops per frame, ending on a loop boundary", 2.5f, 2, 0f, true },
        { "display frames", 1f / 60f, 200, 0f, true },
        { "started at 0.3", 0.1f, 10, 0.3f, true },
        { "started at 0.3 in one big frame", 1.2f, 1, 0.3f, true },
        { "started at 0.3, not looping", 0.2f, 8, 0.3f, false },
        { "not looping, run past the end", 0.3f, 6, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Events_fire_once_per_pass_in_order_and_never_before_the_start_time(string name, float dt, int frames, float start, bool loop)
    {
        foreach (var (animation, times, names) in EventSets)
        {
            var data = Rig.Build();
            // Beat comes with the rig. The other two are added here, and their times and names
            // must match their rows in EventSets, from which the expected list is made.
            data.AddAnimation(new Animation("LateBeat", 1, [], [new AnimationEvent(0.25f, "e25"), new AnimationEvent(0.5f, "e50")]));
            data.AddAnimation(new Animation("Silent", 1, [], []));
            var state = new AnimationState(data);
            var log = new List<string>();
            var entry = state.SetAnimation(0, animation, loop);
            // The start time is set before the first Update, so events that lie before it must not
            // be delivered.
            entry.TrackTime = start;
            entry.Event += (_, e) => log.Add(e.Name);
            entry.Complete += _ => log.Add("complete");

            for (int i = 0; i < frames; i++) state.Update(dt);

            // Two empty lists would be equal and prove nothing. Every row runs past 1 s, so even
            // Silent logs a completion.
            Assert.True(log.Count > 0, name);
            // The end is read from the entry and not computed as dt * frames, so rounding gathered
            // over many frames is the same on both sides.
            Assert.Equal(Expected(start, entry.TrackTime, loop, times, names), log);
        }
    }

    [Fact]
    public void Event_values_and_the_state_wide_handlers_arrive_with_the_entry()
    {
        var state = new AnimationState(Rig.Build());
        var entry = state.SetAnimation(0, "Beat", false);
        AnimationEvent? seen = null;
        TrackEntry? from = null;
        // The update passes e0 and e25 as well, so the handler picks out the one event whose
        // values are checked.
        state.Event += (t, e) => { if (e.Name == "e50") { seen = e; from = t; } };
        state.Update(0.6f);
        Assert.NotNull(seen);
        Assert.Same(entry, from);
        Assert.Equal(("Step", 0.5f, 2), (seen!.String, seen.Float, seen.Int));
    }

    [Fact]
    public void Queued_entry_starts_at_the_end_of_the_one_before_with_the_time_left_over()
    {
        var state = new AnimationState(Rig.Build());
        var ends = new List<string>();
        state.End += e => ends.Add(e.Name);
        var low = state.SetAnimation(0, "HipLow", false);
        var high = state.AddAnimation(0, "HipHigh", false, 0);
        Assert.Same(high, low.Next);
        // A delay of 0 asks for the end of the entry before, and is replaced by that entry's
        // length, 1 s.
        Assert.Equal(1f, high.Delay);

        state.Update(0.9f);
        Assert.Same(low, state.GetCurrent(0));
        state.Update(0.2f);
        Assert.Same(high, state.GetCurrent(0));
        // 0.9 + 0.2 = 1.1, so the new entry starts with the 0.1 s left over and loses no time at
        // the change.
        Assert.Equal(0.1f, high.TrackTime, 4);
        Assert.Null(high.MixingFrom); // no mix configured
        Assert.Equal(["HipLow"], ends);
    }

    [Fact]
    public void A_queued_entry_with_a_mix_starts_early_and_is_halfway_blended_halfway_through()
    {
        var data = Rig.Build();
        data.SetMix("HipLow", "HipHigh", 0.2f);
        var state = new AnimationState(data);
        var skeleton = new Skeleton(data);
        state.SetAnimation(0, "HipLow", false);
        var high = state.AddAnimation(0, "HipHigh", false, 0);
        // The mix is taken off the end of the entry before: 1 - 0.2 = 0.8.
        Assert.Equal(0.8f, high.Delay, 5);

        state.Update(0.9f);
        Assert.Same(high, state.GetCurrent(0));
        state.Apply(skeleton);
        // At 0.9 the new entry is 0.1 into a mix of 0.2, halfway from 0 to 90 degrees.
        Assert.Equal(45f, skeleton.FindBone("hip")!.Rotation, 2);

        // This takes the mix to 0.25 s, past its length, so the old entry is let go and the new
        // pose counts in full.
        state.Update(0.15f);
        Assert.Null(high.MixingFrom);
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.FindBone("hip")!.Rotation, 3);
    }

    [Fact]
    public void Setting_over_a_playing_entry_cross_fades_and_keeps_later_tracks_on_top()
    {
        var data = Rig.Build();
        // Used for pairs without a mix of their own. After 0.1 s of 0.4 the hip is a quarter of
        // the way to 90, which is 22.5.
        data.DefaultMix = 0.4f;
        var state = new AnimationState(data);
        var skeleton = new Skeleton(data);
        var low = state.SetAnimation(0, "HipLow", true);
        state.SetAnimation(1, "ArmUp", true);
        state.Update(0.5f);
        var high = state.SetAnimation(0, "HipHigh", true);
        Assert.Same(low, high.MixingFrom);

        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal(22.5f, skeleton.FindBone("hip")!.Rotation, 2); // a quarter of the way
        Assert.Equal(60f, skeleton.FindBone("upperarm")!.Rotation, 3); // track 1 untouched by the mix
    }

    [Fact]
    public void Fading_a_track_to_empty_blends_back_to_the_tracks_below_then_empties_it()
    {
        var data = Rig.Build();
        var state = new AnimationState(data);
        var skeleton = new Skeleton(data);
        var arm = state.SetAnimation(1, "ArmUp", true);
        bool ended = false;
        arm.End += _ => ended = true;
        state.Update(0.1f);

        var empty = state.SetEmptyAnimation(1, 0.2f);
        // End is raised as soon as the entry is replaced, although its pose still feeds the fade:
        // after half of the 0.2 s the arm is at 30 of its 60 degrees.
        Assert.True(ended);
        Assert.Same(empty, state.GetCurrent(1));
        state.Update(0.1f);
        state.Apply(skeleton);
        Assert.Equal(30f, skeleton.FindBone("upperarm")!.Rotation, 2);

        state.Update(0.15f);
        // An empty entry whose fade is over removes itself, which leaves the track without a
        // current entry.
        Assert.Null(state.GetCurrent(1));
        state.Apply(skeleton);
        Assert.Equal(0f, skeleton.FindBone("upperarm")!.Rotation, 3);
    }

    [Fact]
    public void A_queued_fade_to_empty_starts_its_mix_before_the_end_and_a_delay_on_an_empty_track_waits()
    {
        var data = Rig.Build();
        var state = new AnimationState(data);
        var skeleton = new Skeleton(data);
        state.SetAnimation(1, "ArmUp", false);
        var fade = state.AddEmptyAnimation(1, 0.2f, 0);
        // The fade is to finish with the one-shot, at 1 s, so it starts at 0.8. At 0.9 it is half
        // done, and at 1.1 the track is empty.
        Assert.Equal(0.8f, fade.Delay, 5);
        state.Update(0.9f);
        state.Apply(skeleton);
        Assert.Equal(30f, skeleton.FindBone("upperarm")!.Rotation, 2);
        state.Update(0.2f);
        Assert.Null(state.GetCurrent(1));

        // With no entry before it, the delay counts from now. At 0.3 the entry is still waiting
        // and poses nothing; at 0.6 it has been playing for 0.1.
        var later = state.AddAnimation(2, "HipHigh", true, 0.5f);
        state.Update(0.3f);
        state.Apply(skeleton);
        Assert.Equal(0f, skeleton.FindBone("hip")!.Rotation);
        Assert.Equal(0f, later.AnimationTime);
        state.Update(0.3f);
        state.Apply(skeleton);
        Assert.Equal(90f, skeleton.FindBone("hip")!.Rotation);
        Assert.Equal(0.1f, later.TrackTime, 4);
    }

    [Fact]
    public void Setting_a_track_drops_its_queue_and_clearing_ends_every_entry()
    {
        var state = new AnimationState(Rig.Build());
        var ends = new List<string>();
        state.End += e => ends.Add(e.Name);
        state.SetAnimation(0, "HipLow", false);
        state.AddAnimation(0, "HipHigh", false, 0);
        var arm = state.SetAnimation(0, "ArmUp", true);
        Assert.Null(arm.Next);
        // The queue is ended before the current entry, and HipHigh gets its End although it had
        // not begun to play. ClearTrack below keeps the same order: Run, then ArmUp.
        Assert.Equal(["HipHigh", "HipLow"], ends);

        state.AddAnimation(0, "Run", true, 0.5f);
        state.ClearTrack(0);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal(["HipHigh", "HipLow", "Run", "ArmUp"], ends);
        state.Update(1f);
        Assert.Equal(4, ends.Count);
    }

    [Fact]
    public void A_looping_entry_hands_over_at_the_end_of_the_loop_under_way()
    {
        var state = new AnimationState(Rig.Build());
        var beat = state.SetAnimation(0, "Beat", true);
        state.Update(1.4f);
        var next = state.AddAnimation(0, "HipHigh", false, 0);
        // The delay is measured in the track time of the entry before. At 1.4 that entry is in its
        // second pass, which ends at 2, so it still plays at 1.9 and has handed over at 2.1.
        Assert.Equal(2f, next.Delay);
        state.Update(0.5f);
        Assert.Same(beat, state.GetCurrent(0));
        state.Update(0.2f);
        Assert.Same(next, state.GetCurrent(0));
    }

    [Fact]
    public void Handlers_may_change_the_track_while_events_are_delivered()
    {
        var state = new AnimationState(Rig.Build());
        var beat = state.SetAnimation(0, "Beat", false);
        TrackEntry? replaced = null;
        // Replaces the entry from inside its own completion, while Update is still delivering. The
        // single step of 1.5 s passes all three events and the end, so the change comes after e50,
        // and the replaced entry must raise nothing more.
        beat.Complete += _ => replaced = state.SetAnimation(0, "HipHigh", true);
        var names = new List<string>();
        beat.Event += (_, e) => names.Add(e.Name);
        state.Update(1.5f);
        Assert.Equal(["e0", "e25", "e50"], names);
        Assert.Same(replaced, state.GetCurrent(0));
        state.Update(1f);
        Assert.Equal(3, names.Count);
    }

    public static TheoryData<string> Freezes => new() { "state", "entry" };

    [Theory]
    [MemberData(nameof(Freezes))]
    public void Time_scale_zero_holds_time_events_and_completions(string which)
    {
        var state = new AnimationState(Rig.Build());
        var entry = state.SetAnimation(0, "Beat", true);
        int seen = 0;
        entry.Event += (_, _) => seen++;
        entry.Complete += _ => seen++;
        state.Update(0.1f);
        // The first update has already delivered e0, so the count starts again before time is
        // stopped.
        seen = 0;
        if (which == "state") state.TimeScale = 0; else entry.TimeScale = 0;

        for (int i = 0; i < 50; i++) state.Update(0.1f);
        Assert.Equal(0.1f, entry.TrackTime, 5);
        Assert.Equal(0, seen);

        if (which == "state") state.TimeScale = 2; else entry.TimeScale = 2;
        state.Update(0.1f);
        // Doubled speed turns 0.1 into 0.2, going from 0.1 to 0.3 and so past the event at 0.25.
        Assert.Equal(0.3f, entry.TrackTime, 5);
        Assert.Equal(1, seen); // e25
    }

    [Fact]
    public void Animation_time_wraps_when_looping_and_holds_at_the_end_otherwise()
    {
        var state = new AnimationState(Rig.Build());
        var loop = state.SetAnimation(0, "Run", true);
        var once = state.SetAnimation(1, "HipHigh", false);
        state.Update(2.1f);
        Assert.Equal(2.1f, loop.TrackTime, 4);
        // Run is 0.8 s long, so 2.1 is two full passes, 1.6, and 0.5 into the third.
        Assert.Equal(0.5f, loop.AnimationTime, 4);
        Assert.Equal(0.8f, loop.AnimationEnd);
        Assert.Equal(1f, once.AnimationTime);
        Assert.True(once.IsComplete);
        Assert.Same(once, state.GetCurrent(1)); // a finished one-shot holds its last pose
    }

    [Fact]
    public void A_jump_back_after_many_loops_delivers_from_the_new_time_as_from_a_fresh_start()
    {
        var state = new AnimationState(Rig.Build());
        var log = new List<string>();
        var entry = state.SetAnimation(0, "Beat", true);
        for (int i = 0; i < 60; i++) state.Update(0.1f); // six loops in: the state remembers the loop it is in
        // The handlers are attached only after the jump, so the log holds none of the first six
        // loops and can be compared with a plain start at 0.3.
        entry.TrackTime = 0.3f;
        entry.Event += (_, e) => log.Add(e.Name);
        entry.Complete += _ => log.Add("complete");

        for (int i = 0; i < 25; i++) state.Update(0.1f);
        Assert.Equal(Expected(0.3f, entry.TrackTime, true, EventSets[0].Times, EventSets[0].Names), log);
    }

    [Fact]
    public void Slot_colours_on_an_upper_track_blend_like_colour_lerps_including_spans_between_keys_of_one_colour()
    {
        var data = Rig.Build();
        int body = data.FindSlot("body")!.Index, weapon = data.FindSlot("weapon")!.Index;
        // Body: red, held red to 0.5, then toward blue (the held span skips blending one colour with itself).
        // Weapon: keys of one colour only, the first after the start (posed without looking at the time).
        data.AddAnimation(new Animation("Flush", 1,
        [
            new ColorTimeline(body).Add(0, Color.Red).Add(0.5f, Color.Red).Add(1, Color.Blue),
            new ColorTimeline(weapon).Add(0.3f, Color.Green).Add(0.7f, Color.Green),
        ], []));
        var state = new AnimationState(data);
        var skeleton = new Skeleton(data);
        state.SetAnimation(0, "HipLow", true); // no slot timelines below it
        var flush = state.SetAnimation(1, "Flush", true);
        // At half alpha each Apply moves a slot's colour halfway from what it already is to the
        // key colour, so the result depends on the frames before it.
        flush.Alpha = 0.5f;

        // Read before the first Apply, as the colours the blending starts from. Nothing below this
        // track sets slots back between frames, so the expected colours are carried through the
        // loop in the same way.
        var expectedBody = skeleton.FindSlot("body")!.Color;
        var expectedWeapon = skeleton.FindSlot("weapon")!.Color;
        for (int frame = 0; frame < 40; frame++)
        {
            state.Update(0.05f);
            state.Apply(skeleton);
            float t = flush.AnimationTime;
            // Mirrors the body's keys: red up to 0.5, then toward blue, so that 0.75 is halfway.
            // The 40 frames of 0.05 cover two passes and include the jump from blue back to red.
            var key = t < 0.5f ? Color.Red : Color.Lerp(Color.Red, Color.Blue, (t - 0.5f) / 0.5f);
            expectedBody = Color.Lerp(expectedBody, key, 0.5f);
            // Green is the target even before the weapon's first key at 0.3, so the time plays no
            // part here.
            expectedWeapon = Color.Lerp(expectedWeapon, Color.Green, 0.5f);
            Assert.Equal(expectedBody, skeleton.FindSlot("body")!.Color);
            Assert.Equal(expectedWeapon, skeleton.FindSlot("weapon")!.Color);
        }
    }
}
