namespace Ironvale.Engine;

/// <summary>One animation playing (or queued) on a track of an <see cref="AnimationState"/>.</summary>
public sealed class TrackEntry
{
    internal float trackTime;
    internal float eventCursor;
    internal bool completedOnce;
    internal bool ended;

    public Animation Animation { get; }
    public string Name => Animation.Name;
    public int TrackIndex { get; }
    public bool Loop { get; set; }
    /// <summary>Speed of this entry on top of the state's time scale; 0 holds it still (no events either).</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Weight of this entry over the tracks below it.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// Seconds this entry has played (scaled by its time scale). Setting it jumps there without delivering
    /// the events or completions it skipped; events from that time on are delivered as usual.
    /// </summary>
    public float TrackTime
    {
        get => trackTime;
        set
        {
            trackTime = value;
            eventCursor = value;
            if (value < AnimationEnd) completedOnce = false;
        }
    }

    /// <summary>End of the animation (its duration unless changed): the loop period, or where a one-shot holds.</summary>
    public float AnimationEnd { get; set; }

    /// <summary>The time the pose is taken at: track time wrapped into [0, end) when looping, else clamped to end.</summary>
    public float AnimationTime => AnimationTimeAt(trackTime, AnimationEnd, Loop);

    internal static float AnimationTimeAt(float trackTime, float end, bool loop)
    {
        if (trackTime <= 0) return 0;
        if (loop) return end > 0 ? trackTime % end : 0;
        return Math.Min(trackTime, end);
    }

    /// <summary>True once the track time has reached the animation end (at least one loop done).</summary>
    public bool IsComplete => trackTime >= AnimationEnd;

    /// <summary>For a queued entry: the track time of the entry before it at which it starts.</summary>
    public float Delay { get; set; }
    /// <summary>The entry queued to follow this one.</summary>
    public TrackEntry? Next { get; internal set; }
    /// <summary>The entry this one is fading in over; null once the mix is done.</summary>
    public TrackEntry? MixingFrom { get; internal set; }
    /// <summary>Seconds over which this entry fades in over the one before it.</summary>
    public float MixDuration { get; set; }
    /// <summary>Seconds of the mix so far.</summary>
    public float MixTime { get; internal set; }
    public bool IsEmptyAnimation => isEmpty;

    // The entry's own handlers, apart: every frame reads the entry, few frames raise anything.
    sealed class Handlers
    {
        public Action<TrackEntry>? Complete, End;
        public Action<TrackEntry, AnimationEvent>? Event;
    }
    Handlers? handlers;

    /// <summary>Each time playback reaches the end (every loop for a looping entry).</summary>
    public event Action<TrackEntry>? Complete
    {
        add => (handlers ??= new()).Complete += value;
        remove { if (handlers != null) handlers.Complete -= value; }
    }
    /// <summary>Once, when the entry leaves its track (replaced, cleared, or followed by its next entry).</summary>
    public event Action<TrackEntry>? End
    {
        add => (handlers ??= new()).End += value;
        remove { if (handlers != null) handlers.End -= value; }
    }
    /// <summary>Each animation event playback passes.</summary>
    public event Action<TrackEntry, AnimationEvent>? Event
    {
        add => (handlers ??= new()).Event += value;
        remove { if (handlers != null) handlers.Event -= value; }
    }

    internal TrackEntry(int track, Animation animation, bool loop)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        AnimationEnd = animation.Duration;
        eventTimes = animation.eventTimes;
        firstEventTime = eventTimes.Length > 0 ? eventTimes[0] : float.PositiveInfinity;
        hasCustom = animation.hasCustom;
        hasSlotTimelines = animation.slotTimelines.Length > 0;
        isEmpty = ReferenceEquals(animation, Animation.Empty);
    }

    // Copied from the animation (fixed for its life): each frame reads them without going through it.
    internal readonly float[] eventTimes;
    // The earliest of them (infinity when none): most frames pass no event, and this says so without the array.
    internal readonly float firstEventTime;
    // The loop the event cursor was last found in, and for which loop period (a guess, checked before use).
    internal double loopHint = -1;
    internal float loopHintPeriod;
    internal readonly bool hasCustom, hasSlotTimelines, isEmpty;

    /// <summary>Last key index found per timeline of the animation, a starting guess for the next search.</summary>
    internal int[]? hints;

    internal void RaiseComplete() => handlers?.Complete?.Invoke(this);
    internal void RaiseEnd() => handlers?.End?.Invoke(this);
    internal void RaiseEvent(AnimationEvent e) => handlers?.Event?.Invoke(this, e);

    public override string ToString() => Name + " (track " + TrackIndex + ")";
}

/// <summary>
/// Plays animations on numbered tracks and poses a skeleton with them. Higher tracks are applied over lower ones;
/// a new entry on a track fades in over the previous one for its mix duration. Events, completions and ends are
/// delivered during <see cref="Update"/> (after every track has advanced), each event once per pass.
/// </summary>
public sealed class AnimationState
{
    enum Note : byte { Event, Complete, End }

    struct Pending
    {
        public Note Kind;
        public TrackEntry Entry;
        public AnimationEvent? Event;
    }

    // The tracks in a bare array (read for every skeleton every frame), made with the state so it sits beside it.
    TrackEntry?[] tracks;
    int trackCount;
    int tracksVersion; // counts every change of what the tracks hold
    TrackList? trackList;
    // Key index guesses per animation, shared by this state's entries of it: only ever a starting point.
    (Animation Animation, int[] Hints)[] hintSets = [];
    int hintSetCount;
    // Notes waiting for Drain, in order (an array, not a list: Update checks it for every skeleton every frame).
    Pending[] pending = new Pending[8];
    int pendingCount;
    bool draining;

    public SkeletonData Data { get; }
    /// <summary>Speed of every track; 0 freezes time, events and completions.</summary>
    public float TimeScale { get; set; } = 1f;
    public IReadOnlyList<TrackEntry?> Tracks => trackList ??= new TrackList(this);

    /// <summary>Raised for every entry, after the entry's own handlers.</summary>
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, AnimationEvent>? Event;

    public AnimationState(SkeletonData data)
    {
        Data = data;
        tracks = new TrackEntry?[4];
    }

    sealed class TrackList(AnimationState state) : IReadOnlyList<TrackEntry?>
    {
        public int Count => state.trackCount;

        public TrackEntry? this[int index] =>
            (uint)index < (uint)state.trackCount ? state.tracks[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<TrackEntry?> GetEnumerator()
        {
            for (int i = 0; i < state.trackCount; i++) yield return state.tracks[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < trackCount ? tracks[track] : null;

    // ---- setting and queueing ----------------------------------------------------------------

    public TrackEntry SetAnimation(int track, string animation, bool loop) =>
        SetAnimation(track, Data.FindAnimationOrThrow(animation), loop);

    /// <summary>Replaces what plays on the track (fading over the mix duration) and drops what was queued there.</summary>
    public TrackEntry SetAnimation(int track, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var entry = new TrackEntry(track, animation, loop);
        var current = GetCurrent(track);
        if (current != null)
        {
            DropQueue(current);
            entry.MixDuration = Data.GetMix(current.Animation, animation);
            Replace(current, entry);
        }
        SetCurrent(track, entry);
        Drain();
        return entry;
    }

    public TrackEntry AddAnimation(int track, string animation, bool loop, float delay) =>
        AddAnimation(track, Data.FindAnimationOrThrow(animation), loop, delay);

    /// <summary>
    /// Queues an animation after the last entry of the track. A delay of 0 or less starts it at that entry's end
    /// minus the mix duration (plus the delay); a positive delay is the entry's track time at which it starts.
    /// On an empty track it starts after the delay.
    /// </summary>
    public TrackEntry AddAnimation(int track, Animation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        var entry = new TrackEntry(track, animation, loop);
        Queue(track, entry, null, delay);
        Drain();
        return entry;
    }

    /// <summary>Fades the track out to nothing over <paramref name="mixDuration"/>; the track is empty afterwards.</summary>
    public TrackEntry SetEmptyAnimation(int track, float mixDuration)
    {
        var entry = new TrackEntry(track, Animation.Empty, false) { MixDuration = mixDuration };
        var current = GetCurrent(track);
        if (current != null)
        {
            DropQueue(current);
            Replace(current, entry);
        }
        SetCurrent(track, entry);
        Drain();
        return entry;
    }

    /// <summary>Queues a fade to nothing after the last entry of the track (delay as for <see cref="AddAnimation(int, Animation, bool, float)"/>).</summary>
    public TrackEntry AddEmptyAnimation(int track, float mixDuration, float delay)
    {
        var entry = new TrackEntry(track, Animation.Empty, false);
        Queue(track, entry, mixDuration, delay);
        Drain();
        return entry;
    }

    /// <summary>Empties the track at once (no fade); its entries end.</summary>
    public void ClearTrack(int track)
    {
        var current = GetCurrent(track);
        if (current == null) return;
        DropQueue(current);
        Notify(Note.End, current);
        tracks[track] = null;
        tracksVersion++;
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < trackCount; i++)
        {
            var current = tracks[i];
            if (current == null) continue;
            DropQueue(current);
            Notify(Note.End, current);
            tracks[i] = null;
            tracksVersion++;
        }
        Drain();
    }

    void SetCurrent(int track, TrackEntry entry)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        if (track >= tracks.Length) Array.Resize(ref tracks, Math.Max(track + 1, tracks.Length * 2));
        if (trackCount <= track) trackCount = track + 1;
        tracks[track] = entry;
        tracksVersion++;
    }

    void Replace(TrackEntry current, TrackEntry entry)
    {
        if (entry.MixDuration > 0)
        {
            entry.MixingFrom = current;
            // Keep at most two fading entries under the new one.
            if (current.MixingFrom != null) current.MixingFrom.MixingFrom = null;
        }
        Notify(Note.End, current);
    }

    void Queue(int track, TrackEntry entry, float? mix, float delay)
    {
        var current = GetCurrent(track);
        if (current == null)
        {
            SetCurrent(track, entry);
            entry.MixDuration = mix ?? 0;
            if (delay > 0) entry.TrackTime = -delay;
            return;
        }
        var last = current;
        while (last.Next != null) last = last.Next;
        entry.MixDuration = mix ?? Data.GetMix(last.Animation, entry.Animation);
        if (delay <= 0)
        {
            float end = last.AnimationEnd;
            if (last.Loop && ReferenceEquals(last, current) && end > 0)
                end *= Math.Max(1f, MathF.Ceiling(last.trackTime / end)); // the end of the loop under way
            delay = Math.Max(0, end - entry.MixDuration + delay);
        }
        entry.Delay = delay;
        last.Next = entry;
    }

    void DropQueue(TrackEntry current)
    {
        for (var n = current.Next; n != null; n = n.Next) Notify(Note.End, n);
        current.Next = null;
    }

    // ---- time --------------------------------------------------------------------------------

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the time scales) and delivers what it crossed.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        if (delta <= 0 || float.IsNaN(delta)) return;
        // Advancing only queues notes (handlers run in Drain): the track list keeps its length meanwhile.
        var span = tracks.AsSpan(0, trackCount);
        for (int t = 0; t < span.Length; t++)
        {
            var e = span[t];
            if (e == null) continue;
            // Mostly an entry alone on its track, neither fading nor followed: it only moves on.
            if (e.MixingFrom == null && e.Next == null && !e.isEmpty)
            {
                e.trackTime += delta * e.TimeScale;
                Deliver(e);
            }
            else UpdateEntry(t, e, delta);
        }
        Drain();
    }

    void UpdateEntry(int track, TrackEntry e, float delta)
    {
        if (e.MixingFrom != null) AdvanceMix(e, delta);
        float dt = delta * e.TimeScale;
        float prev = e.trackTime, now = prev + dt;
        var next = e.Next;
        if (next != null && (now >= next.Delay || prev >= next.Delay))
        {
            float leftover;
            if (prev >= next.Delay) leftover = delta;
            else
            {
                leftover = e.TimeScale > 0 ? (now - next.Delay) / e.TimeScale : 0;
                e.trackTime = next.Delay;
                Deliver(e);
            }
            e.Next = null;
            if (next.MixDuration > 0) next.MixingFrom = e;
            Notify(Note.End, e);
            tracks[track] = next;
            tracksVersion++;
            UpdateEntry(track, next, Math.Max(0, leftover));
            return;
        }
        e.trackTime = now;
        Deliver(e);
        if (e.IsEmptyAnimation && e.MixingFrom == null && e.Next == null)
        {
            tracks[track] = null;
            tracksVersion++;
            Notify(Note.End, e);
        }
    }

    static void AdvanceMix(TrackEntry e, float delta)
    {
        for (var to = e; to.MixingFrom != null; to = to.MixingFrom)
        {
            var from = to.MixingFrom;
            to.MixTime += delta;
            from.trackTime += delta * from.TimeScale;
            from.eventCursor = from.trackTime;
            if (to.MixTime >= to.MixDuration)
            {
                to.MixingFrom = null;
                break;
            }
        }
    }

    /// <summary>Queues the events and completions between the entry's event cursor and its track time.</summary>
    void Deliver(TrackEntry e)
    {
        double from = e.eventCursor, to = e.trackTime;
        if (to <= from) return;
        e.eventCursor = e.trackTime;
        if (to <= 0) return;
        if (from < 0) from = 0;
        double period = e.AnimationEnd;
        if (!e.Loop || period <= 0)
        {
            bool reachesEnd = to >= period;
            NotifyEvents(e, from, to, period, reachesEnd);
            if (reachesEnd && !e.completedOnce)
            {
                e.completedOnce = true;
                Notify(Note.Complete, e);
            }
            return;
        }
        // The loop under way: last frame's, while it still holds the cursor. Below 2^29 loops the arithmetic is
        // exact, so only one loop can hold it and the search would find that same one.
        double loop = e.loopHint;
        double into = from - loop * period;
        if (!(e.loopHintPeriod == period && loop >= 0 && loop < 536870912d && into >= 0 && into < period))
        {
            loop = Math.Floor(from / period);
            while (from - loop * period >= period) loop++;
            while (from - loop * period < 0) loop--;
        }
        for (int guard = 0; guard < 10000; guard++)
        {
            double start = loop * period;
            double segFrom = from - start, segTo = to - start;
            bool crosses = segTo >= period;
            NotifyEvents(e, segFrom, segTo, period, crosses);
            if (!crosses) break;
            Notify(Note.Complete, e);
            loop++;
            from = loop * period;
        }
        e.loopHint = loop;
        e.loopHintPeriod = (float)period; // exact: the period is a float
    }

    // The events of one pass through the animation from `from` up to `to`, or to its end when the pass reaches it.
    // Event times are sorted: past the end, or past the time reached without crossing it, nothing more is due.
    void NotifyEvents(TrackEntry e, double from, double to, double period, bool reachesEnd)
    {
        // The scan's first test, on a copy in the entry: most frames pass no event and skip the array.
        double first = e.firstEventTime;
        if (first > period || (!reachesEnd && first >= to)) return;
        var times = e.eventTimes;
        for (int i = 0; i < times.Length; i++)
        {
            double t = times[i];
            if (t > period || (!reachesEnd && t >= to)) break;
            if (t >= from) Notify(Note.Event, e, e.Animation.EventArray[i]);
        }
    }

    // ---- posing ------------------------------------------------------------------------------

    /// <summary>
    /// Poses the skeleton's bones from the setup pose with every track, lowest first (slots keep what they show).
    /// The bones' part is captured now and done when the bones are next read (see <see cref="Skeleton"/>).
    /// </summary>
    public void Apply(Skeleton skeleton)
    {
        var held = heldEntry;
        if (held != null && RepeatHeldPoses && SameHold(held, skeleton) && Held(held))
        {
            // The same pose as last time, and nothing has touched the skeleton since: the slots already show it
            // and the captured plan still holds it.
            skeleton.RepeatPlan(heldPlan!);
            HeldRepeats++;
            return;
        }
        heldEntry = null;
        var plan = skeleton.BeginPlan();
        for (int t = 0; t < trackCount; t++)
        {
            var e = tracks[t];
            if (e != null && e.trackTime >= 0) Capture(plan, e, e.Alpha);
        }
        if (plan.HasCustom)
        {
            skeleton.Settle();
            plan.RunAll(skeleton);
            plan.Clear();
            return;
        }
        plan.RunSlots(skeleton.SlotArray);
        skeleton.EnqueuePlan(plan);
        var sole = SoleEntry();
        if (sole != null && Held(sole))
        {
            heldEntry = sole;
            heldSkeleton = skeleton;
            heldPlan = plan;
            heldEnd = sole.AnimationEnd;
            heldAlpha = sole.Alpha;
            heldWrites = skeleton.poseWrites;
            heldTracks = tracksVersion;
        }
    }

    /// <summary>
    /// <see cref="Update"/> then <see cref="Apply"/>, as the skeleton system does each frame. A pose held as last
    /// frame, with its events and completion passed and nothing changed since, only moves its entry's time on and
    /// is repeated, without the walks over the tracks (the fallen lie like this for most of their time).
    /// </summary>
    internal void UpdateAndApply(float delta, Skeleton skeleton)
    {
        var e = heldEntry;
        if (e == null || !RepeatHeldPoses || !StillHeld(e, skeleton))
        {
            Update(delta);
            Apply(skeleton);
            return;
        }
        // What Update does for an entry alone on its track: nothing is left to deliver past the end.
        delta *= TimeScale;
        if (!(delta <= 0 || float.IsNaN(delta)))
        {
            e.trackTime += delta * e.TimeScale;
            if (e.trackTime > e.eventCursor) e.eventCursor = e.trackTime;
        }
        Apply(skeleton); // repeats, unless the time moved back before the end
    }

    // The held entry is still alone on its tracks (they have not changed since), at the weight and end it was
    // captured with, and the skeleton is untouched since.
    bool SameHold(TrackEntry e, Skeleton skeleton) =>
        tracksVersion == heldTracks && ReferenceEquals(skeleton, heldSkeleton) && skeleton.poseWrites == heldWrites &&
        e.AnimationEnd == heldEnd && e.Alpha == heldAlpha;

    // Besides, nothing is queued after it, it does not loop, its completion is delivered and its event cursor is past
    // every event time: advancing it only moves its time. (Only a new entry can start mixing, and that changes the
    // tracks; an empty entry leaves its track at its first advance.)
    bool StillHeld(TrackEntry e, Skeleton skeleton) =>
        SameHold(e, skeleton) && e.Next == null && !e.Loop && e.completedOnce && e.eventCursor > heldEnd;

    // A one-shot past its end, alone and at full weight (the last frame of a death, say) poses the same each frame.
    internal bool RepeatHeldPoses = true; // tests compare with the pose captured afresh
    internal int HeldRepeats;
    TrackEntry? heldEntry;
    Skeleton? heldSkeleton;
    PosePlan? heldPlan;
    float heldEnd, heldAlpha;
    int heldWrites, heldTracks;

    static bool Held(TrackEntry e) =>
        !e.Loop && e.MixingFrom == null && !e.hasCustom && e.Alpha >= 1f && e.trackTime >= 0 && e.trackTime >= e.AnimationEnd;

    TrackEntry? SoleEntry()
    {
        TrackEntry? sole = null;
        for (int t = 0; t < trackCount; t++)
        {
            var e = tracks[t];
            if (e == null) continue;
            if (sole != null) return null;
            sole = e;
        }
        return sole;
    }

    int[] HintsOf(TrackEntry e) => e.hints ?? FindHints(e);

    int[] FindHints(TrackEntry e)
    {
        var a = e.Animation;
        for (int i = 0; i < hintSetCount; i++)
            if (ReferenceEquals(hintSets[i].Animation, a)) return e.hints = hintSets[i].Hints;
        int n = a.TimelineArray.Length;
        var h = n == 0 ? [] : new int[n];
        Array.Fill(h, -1);
        if (hintSetCount == hintSets.Length) Array.Resize(ref hintSets, Math.Max(4, hintSetCount * 2));
        hintSets[hintSetCount++] = (a, h);
        return e.hints = h;
    }

    void Capture(PosePlan plan, TrackEntry e, float alpha)
    {
        if (e.MixingFrom != null && e.MixDuration > 0)
        {
            float w = Math.Clamp(e.MixTime / e.MixDuration, 0f, 1f);
            CaptureMixingOut(plan, e.MixingFrom, e.Animation, alpha, w);
            alpha *= w;
        }
        plan.Add(e, HintsOf(e), null, alpha, alpha);
    }

    // The outgoing entry keeps full weight where the incoming one takes over (a cross-fade) and fades
    // toward what lies beneath where the incoming one does not key the property.
    void CaptureMixingOut(PosePlan plan, TrackEntry from, Animation to, float alpha, float w)
    {
        if (from.MixingFrom != null)
        {
            Capture(plan, from, alpha);
            return;
        }
        plan.Add(from, HintsOf(from), from.Animation.KeyedBy(to), alpha, alpha * (1f - w));
    }

    // ---- notifications -----------------------------------------------------------------------

    void Notify(Note kind, TrackEntry entry, AnimationEvent? ev = null)
    {
        if (kind == Note.End)
        {
            if (entry.ended) return;
            entry.ended = true;
        }
        if (pendingCount == pending.Length) Array.Resize(ref pending, pendingCount * 2);
        pending[pendingCount++] = new Pending { Kind = kind, Entry = entry, Event = ev };
    }

    // Nearly every call finds nothing pending: keep that test at the caller, the handler loop apart.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    void Drain()
    {
        if (pendingCount != 0 && !draining) DrainPending();
    }

    void DrainPending()
    {
        draining = true;
        try
        {
            // Handlers may set or queue animations; what they cause is delivered in this same pass.
            for (int i = 0; i < pendingCount; i++)
            {
                var p = pending[i];
                try
                {
                    switch (p.Kind)
                    {
                        case Note.Event:
                            p.Entry.RaiseEvent(p.Event!);
                            Event?.Invoke(p.Entry, p.Event!);
                            break;
                        case Note.Complete:
                            p.Entry.RaiseComplete();
                            Complete?.Invoke(p.Entry);
                            break;
                        case Note.End:
                            p.Entry.RaiseEnd();
                            End?.Invoke(p.Entry);
                            break;
                    }
                }
                catch (Exception ex)
                {
                    Debug.LogError("Animation " + p.Kind + " handler of " + p.Entry + " failed", ex);
                }
            }
        }
        finally
        {
            Array.Clear(pending, 0, pendingCount);
            pendingCount = 0;
            draining = false;
        }
    }
}
