/*
 * Gathers timed poses, events, attachment swaps and tints through chained calls, then turns them
 * into one Animation. Key solves its pose into per-bone values at once; Build sorts the keys and
 * writes rotate, translate and scale timelines for the masked bones that leave their rest values.
 * Slot keys are grouped into one timeline per slot, whatever the mask says. Calls may come in any
 * time order, since Build sorts both the pose keys and the slot keys.
 */
using Ironvale.Engine;

/// <summary>
/// Collects key poses, events and slot keys and builds one animation. Bones outside the mask are left untouched, so
/// an arms-only overlay can sit on a lower track.
/// </summary>
public sealed class AnimBuilder
{
    readonly PoseSolver solver;
    readonly string name;
    /// <summary>
    /// Indexed by bone, in step with solver.Data.Bones, so it needs an entry for each bone or Build
    /// runs off its end.
    /// </summary>
    readonly bool[] mask;
    readonly List<(float Time, PoseValues Values, CurveKind Curve)> keys = new();
    readonly List<AnimationEvent> events = new();
    readonly List<(string Slot, float Time, string? Name)> attachments = new();
    readonly List<(string Slot, float Time, Color Color, CurveKind Curve)> colours = new();

    public AnimBuilder(PoseSolver solver, string name, bool[] mask)
    {
        this.solver = solver;
        this.name = name;
        this.mask = mask;
    }

    public string Name => name;

    public AnimBuilder Key(float time, UnitPose pose, CurveKind curve = CurveKind.Smooth)
    {
        keys.Add((time, solver.Solve(pose), curve));
        return this;
    }

    public AnimBuilder Event(float time, string eventName, string? text = null, float value = 0)
    {
        events.Add(new AnimationEvent(time, eventName, text, value));
        return this;
    }

    /// <summary>
    /// The sound group travels as the event's text and the volume as its value.
    /// </summary>
    public AnimBuilder Sound(float time, string group, float volume = 0) => Event(time, "Sound", group, volume);

    public AnimBuilder Attach(string slot, float time, string? attachment)
    {
        attachments.Add((slot, time, attachment));
        return this;
    }

    public AnimBuilder Tint(string slot, float time, Color colour, CurveKind curve = CurveKind.Linear)
    {
        colours.Add((slot, time, colour, curve));
        return this;
    }

    public Animation Build(float duration)
    {
        var data = solver.Data;
        // The rotation pass below measures each key against the one before it, so the keys must be
        // in time order first. This sort is not stable: two keys at the same time may end up in
        // either order.
        keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        var timelines = new List<Timeline>();
        for (int bone = 0; bone < data.Bones.Count; bone++)
        {
            if (!mask[bone] || keys.Count == 0) continue;
            bool rot = false, move = false, scale = false;
            foreach (var k in keys)
            {
                // Rest is rotation 0, offset 0 and scale 1, with a small tolerance for rounding in
                // the solver. One key off rest is enough to give the bone a timeline with all the
                // keys.
                rot |= MathF.Abs(k.Values.Rot[bone]) > 1e-3f;
                move |= MathF.Abs(k.Values.X[bone]) > 1e-5f || MathF.Abs(k.Values.Y[bone]) > 1e-5f;
                scale |= MathF.Abs(k.Values.SX[bone] - 1) > 1e-4f || MathF.Abs(k.Values.SY[bone] - 1) > 1e-4f;
            }
            // Keyed even at rest when the bone moves anywhere, so the pose is fully held on its track.
            if (rot)
            {
                var t = new RotateTimeline(bone);
                float prev = 0;
                for (int i = 0; i < keys.Count; i++)
                {
                    float v = keys[i].Values.Rot[bone];
                    // Takes the short way round from the previous key. With keys at 170 and -170
                    // the step of -340 wraps to 20, so the second is stored as 190 and the bone
                    // turns 20 degrees, not 340 back. prev keeps the unwrapped value, so a long
                    // spin can pass 360.
                    if (i > 0) v = prev + RotateTimelineWrap(v - prev);
                    t.Add(keys[i].Time, v, keys[i].Curve);
                    prev = v;
                }
                timelines.Add(t);
            }
            if (move)
            {
                var t = new TranslateTimeline(bone);
                foreach (var k in keys) t.Add(k.Time, k.Values.X[bone], k.Values.Y[bone], k.Curve);
                timelines.Add(t);
            }
            if (scale)
            {
                var t = new ScaleTimeline(bone);
                foreach (var k in keys) t.Add(k.Time, k.Values.SX[bone], k.Values.SY[bone], k.Curve);
                timelines.Add(t);
            }
        }
        foreach (var group in attachments.GroupBy(a => a.Slot))
        {
            // Slot names are looked up only here, so a misspelt one throws in Build and not in the
            // Attach call that brought it in.
            var slot = data.FindSlot(group.Key) ?? throw new ArgumentException("No slot " + group.Key);
            var t = new AttachmentTimeline(slot.Index);
            // OrderBy is stable, so swaps at the same time stay in the order they were added.
            foreach (var a in group.OrderBy(a => a.Time)) t.Add(a.Time, a.Name);
            timelines.Add(t);
        }
        foreach (var group in colours.GroupBy(a => a.Slot))
        {
            var slot = data.FindSlot(group.Key) ?? throw new ArgumentException("No slot " + group.Key);
            var t = new ColorTimeline(slot.Index);
            foreach (var a in group.OrderBy(a => a.Time)) t.Add(a.Time, a.Color, a.Curve);
            timelines.Add(t);
        }
        return new Animation(name, duration, timelines, events);
    }

    /// <summary>
    /// Brings a difference of angles into -180 to 180. The remainder keeps the sign of d, hence the
    /// two branches: 350 gives -10, -350 gives 10, and exactly 180 stays as it is.
    /// </summary>
    static float RotateTimelineWrap(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
