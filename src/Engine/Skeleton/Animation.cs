namespace Ironvale.Engine;

/// <summary>How a key eases into the next one.</summary>
public enum CurveKind : byte
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Stepped,
    /// <summary>Smooth-step ease in and out.</summary>
    Smooth,
    /// <summary>Cubic ease from (0,0) to (1,1) through the key's two control points.</summary>
    Bezier,
}

/// <summary>A named moment of an animation: delivered once each time playback passes it.</summary>
public sealed class AnimationEvent(float time, string name, string? stringValue = null, float floatValue = 0, int intValue = 0)
{
    public float Time { get; } = time;
    public string Name { get; } = name;
    public string? String { get; } = stringValue;
    public float Float { get; } = floatValue;
    public int Int { get; } = intValue;

    public override string ToString() => Name + "@" + Time.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>One animated property over time.</summary>
public abstract class Timeline
{
    internal const int RotateKind = 1, TranslateKind = 2, ScaleKind = 3, AttachmentKind = 4, ColorKind = 5;

    /// <summary>Which built-in timeline this is (0 for one made outside the engine): posing switches on it.</summary>
    internal readonly byte kind;

    protected Timeline() { }
    private protected Timeline(int kind) => this.kind = (byte)kind;

    /// <summary>Names the property this timeline drives (kind and bone or slot); mixing pairs timelines by it.</summary>
    public abstract int PropertyId { get; }

    /// <summary>Time of the last key.</summary>
    public abstract float LastTime { get; }

    /// <summary>
    /// Poses the property at <paramref name="time"/> with weight <paramref name="alpha"/>: blended from the value the
    /// skeleton holds, or from the setup value when <paramref name="fromSetup"/>.
    /// </summary>
    public abstract void Apply(Skeleton skeleton, float time, float alpha, bool fromSetup);

    internal static int Property(int kind, int index) => (kind << 24) | index;
}

/// <summary>Keys with times and curves; values are kept by the subclasses.</summary>
public abstract class KeyedTimeline : Timeline
{
    protected KeyedTimeline() { }
    private protected KeyedTimeline(int kind) : base(kind) { }

    float[] times = new float[4];
    CurveKind[] curves = new CurveKind[4];
    float[]? bezier;

    public int KeyCount { get; private set; }
    public override float LastTime => KeyCount == 0 ? 0 : times[KeyCount - 1];
    public float KeyTime(int i) => times[i];
    public CurveKind KeyCurve(int i) => curves[i];

    /// <summary>Appends a key slot (times must not decrease) and answers its index.</summary>
    protected int AddKey(float time, CurveKind curve, float c1x, float c1y, float c2x, float c2y)
    {
        if (KeyCount > 0 && time < times[KeyCount - 1])
            throw new ArgumentException("Keys must be added in time order");
        if (KeyCount == times.Length)
        {
            Array.Resize(ref times, KeyCount * 2);
            Array.Resize(ref curves, KeyCount * 2);
            if (bezier != null) Array.Resize(ref bezier, KeyCount * 8);
            GrowValues(KeyCount * 2);
        }
        int i = KeyCount++;
        times[i] = time;
        curves[i] = curve;
        if (curve == CurveKind.Bezier)
        {
            if (bezier == null || bezier.Length < times.Length * 4) Array.Resize(ref bezier, times.Length * 4);
            bezier[i * 4] = Math.Clamp(c1x, 0, 1); bezier[i * 4 + 1] = c1y;
            bezier[i * 4 + 2] = Math.Clamp(c2x, 0, 1); bezier[i * 4 + 3] = c2y;
        }
        return i;
    }

    protected abstract void GrowValues(int capacity);

    /// <summary>
    /// As <see cref="Search(float)"/>, trying first the key found last time (<paramref name="hint"/>) and the one
    /// after it: playback mostly moves forward a little each frame.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal int Search(float time, ref int hint)
    {
        int h = hint, n = KeyCount;
        var t = times;
        if ((uint)h < (uint)n && t[h] <= time)
        {
            if (h + 1 == n || time < t[h + 1]) return h;
            if (h + 2 == n || time < t[h + 2]) { if (t[h + 1] <= time) return hint = h + 1; }
        }
        return hint = SearchFrom(time);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    int SearchFrom(float time) => Search(time);

    /// <summary>Index of the last key at or before <paramref name="time"/>, -1 before the first.</summary>
    protected int Search(float time)
    {
        int lo = 0, hi = KeyCount - 1;
        if (hi < 0 || time < times[0]) return -1;
        if (time >= times[hi]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Eased progress from key <paramref name="i"/> toward key i+1 at <paramref name="time"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected float Progress(int i, float time)
    {
        float t0 = times[i], t1 = times[i + 1];
        float u = t1 > t0 ? Math.Clamp((time - t0) / (t1 - t0), 0f, 1f) : 1f;
        switch (curves[i])
        {
            case CurveKind.Stepped: return 0f;
            case CurveKind.Smooth: return u * u * (3f - 2f * u);
            case CurveKind.Bezier: return SolveBezier(bezier![i * 4], bezier[i * 4 + 1], bezier[i * 4 + 2], bezier[i * 4 + 3], u);
            default: return u;
        }
    }

    static float SolveBezier(float x1, float y1, float x2, float y2, float x)
    {
        // x(s) is monotonic for control x in [0,1]: bisection is exact enough and never diverges.
        float lo = 0, hi = 1, s = x;
        for (int k = 0; k < 12; k++)
        {
            float bx = Cubic(x1, x2, s);
            if (MathF.Abs(bx - x) < 1e-5f) break;
            if (bx < x) lo = s; else hi = s;
            s = (lo + hi) * 0.5f;
        }
        return Cubic(y1, y2, s);
    }

    static float Cubic(float p1, float p2, float s)
    {
        float r = 1 - s;
        return 3 * r * r * s * p1 + 3 * r * s * s * p2 + s * s * s;
    }
}

/// <summary>A timeline of one bone.</summary>
public abstract class BoneTimeline : KeyedTimeline
{
    protected BoneTimeline(int boneIndex) => BoneIndex = boneIndex;
    private protected BoneTimeline(int boneIndex, int kind) : base(kind) => BoneIndex = boneIndex;

    public int BoneIndex { get; }
}

/// <summary>Bone rotation in degrees, added to the setup rotation.</summary>
public sealed class RotateTimeline(int boneIndex) : BoneTimeline(boneIndex, RotateKind)
{
    float[] values = new float[4];

    public override int PropertyId => Property(RotateKind, BoneIndex);
    public float KeyValue(int i) => values[i];

    public RotateTimeline Add(float time, float degrees, CurveKind curve = CurveKind.Linear,
        float c1x = 0, float c1y = 0, float c2x = 1, float c2y = 1)
    {
        int i = AddKey(time, curve, c1x, c1y, c2x, c2y);
        values[i] = degrees;
        return this;
    }

    protected override void GrowValues(int capacity) => Array.Resize(ref values, capacity);

    public override void Apply(Skeleton skeleton, float time, float alpha, bool fromSetup)
    {
        skeleton.Settle();
        int hint = -1;
        Pose(skeleton.BoneArray, time, alpha, fromSetup, ref hint);
    }

    internal void Pose(Bone[] bones, float time, float alpha, bool fromSetup, ref int hint)
    {
        int n = KeyCount;
        if (n == 0) return;
        var bone = bones[BoneIndex];
        int i = Search(time, ref hint);
        var vs = values;
        float v;
        if (i < 0) v = vs[0];
        else if (i == n - 1) v = vs[i];
        else v = vs[i] + (vs[i + 1] - vs[i]) * Progress(i, time);
        float setup = bone.Data.Rotation;
        float target = setup + v;
        if (alpha >= 1f) { bone.rotation = target; return; }
        float from = fromSetup ? setup : bone.rotation;
        bone.rotation = from + WrapDegrees(target - from) * alpha;
    }

    internal static float WrapDegrees(float d)
    {
        d %= 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

/// <summary>Two values per key (position offset or scale factor).</summary>
public abstract class PairTimeline : BoneTimeline
{
    protected PairTimeline(int boneIndex) : base(boneIndex) { }
    private protected PairTimeline(int boneIndex, int kind) : base(boneIndex, kind) { }

    protected float[] xs = new float[4], ys = new float[4];

    public float KeyX(int i) => xs[i];
    public float KeyY(int i) => ys[i];

    protected override void GrowValues(int capacity)
    {
        Array.Resize(ref xs, capacity);
        Array.Resize(ref ys, capacity);
    }

    protected void Sample(float time, out float x, out float y)
    {
        int hint = -1;
        Sample(time, out x, out y, ref hint);
    }

    internal void Sample(float time, out float x, out float y, ref int hint)
    {
        int i = Search(time, ref hint);
        if (i < 0) { x = xs[0]; y = ys[0]; return; }
        if (i == KeyCount - 1) { x = xs[i]; y = ys[i]; return; }
        float p = Progress(i, time);
        x = xs[i] + (xs[i + 1] - xs[i]) * p;
        y = ys[i] + (ys[i + 1] - ys[i]) * p;
    }
}

/// <summary>Bone position offset from the setup position.</summary>
public sealed class TranslateTimeline(int boneIndex) : PairTimeline(boneIndex, TranslateKind)
{
    public override int PropertyId => Property(TranslateKind, BoneIndex);

    public TranslateTimeline Add(float time, float x, float y, CurveKind curve = CurveKind.Linear,
        float c1x = 0, float c1y = 0, float c2x = 1, float c2y = 1)
    {
        int i = AddKey(time, curve, c1x, c1y, c2x, c2y);
        xs[i] = x; ys[i] = y;
        return this;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha, bool fromSetup)
    {
        skeleton.Settle();
        int hint = -1;
        Pose(skeleton.BoneArray, time, alpha, fromSetup, ref hint);
    }

    internal void Pose(Bone[] bones, float time, float alpha, bool fromSetup, ref int hint)
    {
        if (KeyCount == 0) return;
        var bone = bones[BoneIndex];
        Sample(time, out float x, out float y, ref hint);
        var d = bone.Data;
        float tx = d.X + x, ty = d.Y + y;
        float fx = fromSetup ? d.X : bone.x, fy = fromSetup ? d.Y : bone.y;
        bone.x = fx + (tx - fx) * alpha;
        bone.y = fy + (ty - fy) * alpha;
    }
}

/// <summary>Bone scale as a factor of the setup scale.</summary>
public sealed class ScaleTimeline(int boneIndex) : PairTimeline(boneIndex, ScaleKind)
{
    public override int PropertyId => Property(ScaleKind, BoneIndex);

    public ScaleTimeline Add(float time, float x, float y, CurveKind curve = CurveKind.Linear,
        float c1x = 0, float c1y = 0, float c2x = 1, float c2y = 1)
    {
        int i = AddKey(time, curve, c1x, c1y, c2x, c2y);
        xs[i] = x; ys[i] = y;
        return this;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha, bool fromSetup)
    {
        skeleton.Settle();
        int hint = -1;
        Pose(skeleton.BoneArray, time, alpha, fromSetup, ref hint);
    }

    internal void Pose(Bone[] bones, float time, float alpha, bool fromSetup, ref int hint)
    {
        if (KeyCount == 0) return;
        var bone = bones[BoneIndex];
        Sample(time, out float x, out float y, ref hint);
        var d = bone.Data;
        float tx = d.ScaleX * x, ty = d.ScaleY * y;
        float fx = fromSetup ? d.ScaleX : bone.scaleX, fy = fromSetup ? d.ScaleY : bone.scaleY;
        bone.scaleX = fx + (tx - fx) * alpha;
        bone.scaleY = fy + (ty - fy) * alpha;
    }
}

/// <summary>Slot colour (tint of its attachment), blended per channel.</summary>
public sealed class ColorTimeline(int slotIndex) : KeyedTimeline(ColorKind)
{
    Color[] colors = new Color[4];

    public int SlotIndex { get; } = slotIndex;
    public override int PropertyId => Property(ColorKind, SlotIndex);
    public Color KeyColor(int i) => colors[i];

    public ColorTimeline Add(float time, Color color, CurveKind curve = CurveKind.Linear,
        float c1x = 0, float c1y = 0, float c2x = 1, float c2y = 1)
    {
        int i = AddKey(time, curve, c1x, c1y, c2x, c2y);
        colors[i] = color;
        if (i == 0) firstColour = color;
        oneColour = i == 0 || (oneColour && Same(color, firstColour));
        return this;
    }

    /// <summary>Every key has the same colour: the pose is that colour at any time that is a number.</summary>
    internal bool oneColour;
    Color firstColour;

    /// <summary>As <see cref="Pose"/> for a timeline of one colour, at a time known not to be NaN.</summary>
    internal void PoseOneColour(Slot[] slots, float alpha, bool fromSetup) => Blend(slots[SlotIndex], firstColour, alpha, fromSetup);

    protected override void GrowValues(int capacity) => Array.Resize(ref colors, capacity);

    public override void Apply(Skeleton skeleton, float time, float alpha, bool fromSetup)
    {
        int hint = -1;
        Pose(skeleton.SlotArray, time, alpha, fromSetup, ref hint);
    }

    internal void Pose(Slot[] slots, float time, float alpha, bool fromSetup, ref int hint)
    {
        if (KeyCount == 0) return;
        var slot = slots[SlotIndex];
        int i = Search(time, ref hint);
        Color c;
        if (i < 0) c = colors[0];
        else if (i == KeyCount - 1) c = colors[i];
        else
        {
            // Between two keys of one colour the blend is that colour (for any time that is a number).
            c = colors[i];
            if (!Same(c, colors[i + 1]) || float.IsNaN(time)) c = Color.Lerp(c, colors[i + 1], Progress(i, time));
        }
        Blend(slot, c, alpha, fromSetup);
    }

    static void Blend(Slot slot, Color c, float alpha, bool fromSetup)
    {
        if (alpha >= 1f) { slot.Color = c; return; }
        var from = fromSetup ? slot.Data.Color : slot.Color;
        slot.Color = Same(from, c) && !float.IsNaN(alpha) ? c : Color.Lerp(from, c, alpha);
    }

    static bool Same(Color a, Color b) =>
        System.Runtime.CompilerServices.Unsafe.As<Color, uint>(ref a) == System.Runtime.CompilerServices.Unsafe.As<Color, uint>(ref b);
}

/// <summary>Which attachment a slot shows (null hides it). Switches, never blends: applied at weights of one half and more.</summary>
public sealed class AttachmentTimeline(int slotIndex) : Timeline(AttachmentKind)
{
    float[] times = new float[4];
    string?[] names = new string?[4];

    public int SlotIndex { get; } = slotIndex;
    public int KeyCount { get; private set; }
    public override int PropertyId => Property(AttachmentKind, SlotIndex);
    public override float LastTime => KeyCount == 0 ? 0 : times[KeyCount - 1];
    public float KeyTime(int i) => times[i];
    public string? KeyName(int i) => names[i];

    public AttachmentTimeline Add(float time, string? attachment)
    {
        if (KeyCount > 0 && time < times[KeyCount - 1]) throw new ArgumentException("Keys must be added in time order");
        if (KeyCount == times.Length)
        {
            Array.Resize(ref times, KeyCount * 2);
            Array.Resize(ref names, KeyCount * 2);
        }
        times[KeyCount] = time;
        names[KeyCount] = string.IsNullOrEmpty(attachment) ? null : attachment;
        KeyCount++;
        return this;
    }

    public override void Apply(Skeleton skeleton, float time, float alpha, bool fromSetup)
    {
        skeleton.poseWrites++;
        Pose(skeleton.SlotArray, time, alpha, fromSetup);
    }

    internal void Pose(Slot[] slots, float time, float alpha, bool fromSetup)
    {
        if (KeyCount == 0 || alpha < 0.5f) return;
        var slot = slots[SlotIndex];
        if (time < times[0])
        {
            if (fromSetup) slot.SetAttachmentQuiet(slot.Data.AttachmentName);
            return;
        }
        int lo = 0, hi = KeyCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid - 1;
        }
        slot.SetAttachmentQuiet(names[lo]);
    }
}

/// <summary>A named set of timelines and events over a duration.</summary>
public sealed class Animation
{
    /// <summary>No timelines: a track fading to it returns its bones to what lies under it.</summary>
    public static readonly Animation Empty = new("<empty>", 0, [], []);

    readonly Timeline[] timelines;
    readonly AnimationEvent[] events;
    readonly HashSet<int> properties;
    // Positions in the timeline array of the bone timelines and of the others, each in array order.
    internal readonly int[] boneTimelines, slotTimelines;
    /// <summary>The events' times, in the same order: playback scans these each frame.</summary>
    internal readonly float[] eventTimes;
    /// <summary>Has a timeline made outside the engine: posed at once, in full, never put off.</summary>
    internal readonly bool hasCustom;

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<Timeline> Timelines => timelines;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;
    internal AnimationEvent[] EventArray => events;
    internal Timeline[] TimelineArray => timelines;

    /// <summary>A duration of 0 or less is taken from the last key or event.</summary>
    public Animation(string name, float duration, IEnumerable<Timeline> timelines, IEnumerable<AnimationEvent> events)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        this.timelines = timelines.ToArray();
        this.events = events.OrderBy(e => e.Time).ToArray();
        eventTimes = new float[this.events.Length];
        for (int i = 0; i < eventTimes.Length; i++) eventTimes[i] = this.events[i].Time;
        properties = new HashSet<int>();
        foreach (var t in this.timelines) properties.Add(t.PropertyId);
        var bonePart = new List<int>();
        var slotPart = new List<int>();
        for (int i = 0; i < this.timelines.Length; i++)
        {
            switch (this.timelines[i].kind)
            {
                case Timeline.RotateKind or Timeline.TranslateKind or Timeline.ScaleKind: bonePart.Add(i); break;
                case Timeline.AttachmentKind or Timeline.ColorKind: slotPart.Add(i); break;
                default: hasCustom = true; break;
            }
        }
        boneTimelines = bonePart.ToArray();
        slotTimelines = slotPart.ToArray();
        if (duration <= 0)
        {
            foreach (var t in this.timelines) duration = Math.Max(duration, t.LastTime);
            foreach (var e in this.events) duration = Math.Max(duration, e.Time);
        }
        Duration = Math.Max(0, duration);
    }

    public bool HasTimeline(int propertyId) => properties.Contains(propertyId);

    // Per other animation: which of this one's timelines it keys too (copied on write: data is shared across worlds).
    volatile (Animation Next, bool[] Keyed)[] keyedBy = [];

    /// <summary>Per timeline of this animation: does <paramref name="next"/> key the same property.</summary>
    internal bool[] KeyedBy(Animation next)
    {
        var known = keyedBy;
        for (int i = 0; i < known.Length; i++)
            if (ReferenceEquals(known[i].Next, next)) return known[i].Keyed;
        var k = new bool[timelines.Length];
        for (int i = 0; i < k.Length; i++) k[i] = next.HasTimeline(timelines[i].PropertyId);
        var grown = new (Animation, bool[])[known.Length + 1];
        known.CopyTo(grown, 0);
        grown[known.Length] = (next, k);
        keyedBy = grown;
        return k;
    }

    /// <summary>
    /// Poses <paramref name="skeleton"/> at <paramref name="time"/> (wrapped when looping, clamped otherwise).
    /// Events are not delivered: playback through <see cref="AnimationState"/> does that.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, bool loop, float alpha = 1f, bool fromSetup = false)
    {
        skeleton.Settle();
        time = WrapTime(time, loop);
        for (int i = 0; i < timelines.Length; i++) timelines[i].Apply(skeleton, time, alpha, fromSetup);
    }

    /// <summary>
    /// Same as <see cref="Apply"/> once anything reads or draws the bones, but when the skeleton has a pose put off
    /// (see <see cref="Skeleton"/>) the bone work joins it instead of being done now: a skeleton nobody looks at
    /// never does it. For game code that poses an animation over the state's in the late frame.
    /// </summary>
    public void ApplyLater(Skeleton skeleton, float time, bool loop, float alpha = 1f, bool fromSetup = false)
    {
        var plan = hasCustom ? null : skeleton.LastPlan;
        if (plan == null) { Apply(skeleton, time, loop, alpha, fromSetup); return; }
        skeleton.poseWrites++;
        plan.AddDirect(this, WrapTime(time, loop), alpha, fromSetup, skeleton.SlotArray);
    }

    internal float WrapTime(float time, bool loop)
    {
        if (time < 0) return 0;
        if (loop) return Duration > 0 ? time % Duration : 0;
        return Math.Min(time, Duration);
    }

    public override string ToString() => Name;
}

/// <summary>
/// A pose captured from an <see cref="AnimationState"/> and not yet done: the setup pose, then each entry's bone
/// timelines at the time and weights the state had when it was captured, in the order it would have applied them.
/// </summary>
internal sealed class PosePlan
{
    internal struct Step
    {
        public Animation Animation;
        /// <summary>Last key index per timeline, kept by the track entry.</summary>
        public int[] Hints;
        /// <summary>Per timeline, keyed by the animation fading in over this one (null: every timeline at Alpha).</summary>
        public bool[]? KeyedByNext;
        public float Alpha, Fade;
        // The entry's track time, end and loop flag: the animation time is worked out only if posed.
        public float TrackTime, End;
        public bool Loop;
        /// <summary>Blends from the setup pose rather than from what the steps before left (an animation applied directly).</summary>
        public bool FromSetup;

        public readonly float Time => TrackEntry.AnimationTimeAt(TrackTime, End, Loop);
    }

    // The first steps live in the plan itself (one object to reach per frame), any further ones in an array.
    const int InlineSteps = 3;
    [System.Runtime.CompilerServices.InlineArray(InlineSteps)]
    struct InlineStepArray
    {
        Step first;
    }
    InlineStepArray inlineSteps;
    Step[] moreSteps = [];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    ref Step At(int k)
    {
        if (k < InlineSteps) return ref inlineSteps[k];
        return ref moreSteps[k - InlineSteps];
    }

    /// <summary>Room for one more step; answers the new step.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    ref Step Push()
    {
        int k = count++;
        if (k < InlineSteps) return ref inlineSteps[k];
        if (k - InlineSteps >= moreSteps.Length) Grow();
        return ref moreSteps[k - InlineSteps];
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void Grow() => Array.Resize(ref moreSteps, Math.Max(4, moreSteps.Length * 2));
    int count;
    bool hasCustom, hasSlots;
    // Key guesses for the animations applied directly (only guesses: any start gives the same answer).
    int[] directHints = new int[8];

    // What the old steps point at (animations, their key guesses) lives on anyway: no need to clear them.
    public void Clear()
    {
        count = 0;
        hasCustom = false;
        hasSlots = false;
    }

    public void Add(TrackEntry entry, int[] hints, bool[]? keyedByNext, float alpha, float fade)
    {
        var animation = entry.Animation;
        hasCustom |= entry.hasCustom;
        hasSlots |= entry.hasSlotTimelines;
        ref var s = ref Push();
        // Mostly what the same skeleton captured last frame: skip the stores (and their GC write barriers).
        if (!ReferenceEquals(s.Animation, animation)) s.Animation = animation;
        if (!ReferenceEquals(s.Hints, hints)) s.Hints = hints;
        if (!ReferenceEquals(s.KeyedByNext, keyedByNext)) s.KeyedByNext = keyedByNext;
        s.TrackTime = entry.trackTime;
        s.End = entry.AnimationEnd;
        s.Loop = entry.Loop;
        s.Alpha = alpha;
        s.Fade = fade;
        s.FromSetup = false;
    }

    /// <summary>
    /// Adds an animation posed at a fixed time on top of the steps already captured, as
    /// <see cref="Animation.Apply"/> would pose it on the bones those steps leave; its slot timelines are posed now.
    /// </summary>
    public void AddDirect(Animation animation, float time, float alpha, bool fromSetup, Slot[] slots)
    {
        if (directHints.Length < animation.TimelineArray.Length) directHints = new int[Math.Max(animation.TimelineArray.Length, directHints.Length * 2)];
        hasSlots |= animation.slotTimelines.Length > 0;
        ref var s = ref Push();
        s.Animation = animation;
        s.Hints = directHints;
        s.KeyedByNext = null;
        // Time is already wrapped or clamped (0 or more): with no end to clamp to, it is what the step poses.
        s.TrackTime = time;
        s.End = float.MaxValue;
        s.Loop = false;
        s.Alpha = alpha;
        s.Fade = alpha;
        s.FromSetup = fromSetup;
        RunSlotsOf(ref s, slots);
    }

    /// <summary>Poses the slot timelines now (slots are never put off; their values carry from frame to frame).</summary>
    public void RunSlots(Slot[] slots)
    {
        if (!hasSlots) return;
        for (int k = 0; k < count; k++) RunSlotsOf(ref At(k), slots);
    }

    static void RunSlotsOf(ref Step s, Slot[] slots)
    {
        var indices = s.Animation.slotTimelines;
        if (indices.Length == 0) return;
        var timelines = s.Animation.TimelineArray;
        // The time is worked out only when a timeline needs it: one of a single colour does not, unless it is NaN.
        float time = 0;
        bool timeKnown = false;
        bool timeIsNumber = float.IsFinite(s.TrackTime) && !float.IsNaN(s.End);
        for (int i = 0; i < indices.Length; i++)
        {
            int j = indices[i];
            float alpha = s.KeyedByNext == null || s.KeyedByNext[j] ? s.Alpha : s.Fade;
            var tl = timelines[j];
            if (tl.kind == Timeline.ColorKind && timeIsNumber && System.Runtime.CompilerServices.Unsafe.As<ColorTimeline>(tl).oneColour)
            {
                System.Runtime.CompilerServices.Unsafe.As<ColorTimeline>(tl).PoseOneColour(slots, alpha, s.FromSetup);
                continue;
            }
            if (!timeKnown) { time = s.Time; timeKnown = true; }
            if (tl.kind == Timeline.AttachmentKind)
                System.Runtime.CompilerServices.Unsafe.As<AttachmentTimeline>(tl).Pose(slots, time, alpha, s.FromSetup);
            else
                System.Runtime.CompilerServices.Unsafe.As<ColorTimeline>(tl).Pose(slots, time, alpha, s.FromSetup, ref s.Hints[j]);
        }
    }

    /// <summary>Poses the bones' local values: setup pose, then every step's bone timelines.</summary>
    public void Run(Bone[] bones)
    {
        for (int i = 0; i < bones.Length; i++) bones[i].ResetToSetup();
        for (int k = 0; k < count; k++)
        {
            ref var s = ref At(k);
            var indices = s.Animation.boneTimelines;
            var timelines = s.Animation.TimelineArray;
            var hints = s.Hints;
            var keyed = s.KeyedByNext;
            bool fromSetup = s.FromSetup;
            float time = s.Time;
            for (int i = 0; i < indices.Length; i++)
            {
                int j = indices[i];
                float alpha = keyed == null || keyed[j] ? s.Alpha : s.Fade;
                var tl = timelines[j];
                switch (tl.kind)
                {
                    case Timeline.RotateKind:
                        System.Runtime.CompilerServices.Unsafe.As<RotateTimeline>(tl).Pose(bones, time, alpha, fromSetup, ref hints[j]);
                        break;
                    case Timeline.TranslateKind:
                        System.Runtime.CompilerServices.Unsafe.As<TranslateTimeline>(tl).Pose(bones, time, alpha, fromSetup, ref hints[j]);
                        break;
                    default:
                        System.Runtime.CompilerServices.Unsafe.As<ScaleTimeline>(tl).Pose(bones, time, alpha, fromSetup, ref hints[j]);
                        break;
                }
            }
        }
    }

    /// <summary>Poses everything at once through the timelines' own Apply (animations with timelines of their own kinds).</summary>
    public void RunAll(Skeleton skeleton)
    {
        var bones = skeleton.BoneArray;
        for (int i = 0; i < bones.Length; i++) bones[i].ResetToSetup();
        for (int k = 0; k < count; k++)
        {
            ref var s = ref At(k);
            var timelines = s.Animation.TimelineArray;
            float time = s.Time;
            for (int j = 0; j < timelines.Length; j++)
                timelines[j].Apply(skeleton, time, s.KeyedByNext == null || s.KeyedByNext[j] ? s.Alpha : s.Fade, s.FromSetup);
        }
    }

    public bool HasCustom => hasCustom;
}
