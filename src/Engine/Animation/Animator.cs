/*
 * Runs a keyframe state machine on scene objects. AnimatorSystem.Frame ticks each active animator;
 * Tick picks the clock and Advance does the work: enter the default state if none is playing, try
 * a transition, move time on, fire the events passed, write the pose, then try one more
 * transition. Enter is where a state begins, and it resets the event window along with the time.
 * States and tracks come from the controller and may be shared, while time, parameters and
 * resolved targets are kept per animator.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Ironvale.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: keyframed properties, transitions on
/// triggers and bools, animation events. Updated by the world's <see cref="AnimatorSystem"/> after the components'
/// OnFrame, on game time or, with <see cref="UseUnscaledTime"/>, on unscaled time. Disabling it forgets its state
/// and parameters; it starts again from the default state.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Shared by all animators. A null entry records that a type has no such handler, so misses are
    /// not searched for again.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    /// <summary>
    /// Targets resolved by Bind, keyed by track instance. They are kept per animator because a
    /// controller's tracks are shared while the objects they move differ.
    /// </summary>
    Dictionary<AnimationTrack, object?> bindings = new();
    HashSet<string> triggers = new();
    Dictionary<string, bool> bools = new();
    AnimatorState? current;
    float stateTime;
    /// <summary>
    /// Start of the time window FireEvents checks next. Enter makes it inclusive, so an event
    /// exactly at the entry time fires; later windows exclude their start, which the window before
    /// already covered.
    /// </summary>
    float eventFrom;
    bool eventFromInclusive;
    /// <summary>
    /// Guards against a second entry in the system's list: disabling leaves the first one there,
    /// and two entries would advance the animator twice a frame.
    /// </summary>
    bool inSystem;

    public AnimatorController? Controller { get; set; }
    /// <summary>Multiplies the playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }

    public AnimatorState? CurrentState => current;
    public string? CurrentStateName => current?.Name;
    /// <summary>Seconds since the current state began (past its length for looping or finished states).</summary>
    public float CurrentStateTime => stateTime;
    /// <summary>Time in the current state over its length: the integer part counts passes; 1 or more once a one-shot state has ended.</summary>
    public float CurrentNormalizedTime => current == null ? 0f : current.Length > 0 ? stateTime / current.Length : 1f;

    public bool IsInState(string name) => current != null && current.Name == name;

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    /// <summary>
    /// A bool never set reads as false, so a transition waiting for false needs no SetBool first.
    /// </summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state at a normalised time; events before that time are not fired for this pass.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = Controller?.FindState(stateName);
        if (s == null) { Debug.LogWarning($"Animator on {Name}: no state {stateName}"); return; }
        Enter(s, normalizedTime);
    }

    protected internal override void OnEnable()
    {
        if (inSystem) return;
        inSystem = true;
        (SceneObject.World ?? World.Current).System<AnimatorSystem>().Register(this);
    }

    /// <summary>
    /// The event window can keep old values, since Enter rewrites it before events are next fired.
    /// </summary>
    protected internal override void OnDisable()
    {
        current = null;
        stateTime = 0f;
        triggers.Clear();
        bools.Clear();
    }

    protected internal override void OnDestroy() => inSystem = false;

    /// <summary>
    /// Gives the copy its own collections, so that setting a parameter on one does not reach the
    /// other. Bindings start empty because the source's point at the source's objects, and the flag
    /// is cleared so that OnEnable registers the copy.
    /// </summary>
    protected internal override void OnCloned(Component source)
    {
        bindings = new Dictionary<AnimationTrack, object?>();
        triggers = new HashSet<string>(((Animator)source).triggers);
        bools = new Dictionary<string, bool>(((Animator)source).bools);
        inSystem = false;
    }

    internal void Unregistered() => inSystem = false;

    /// <summary>
    /// Starting at 0.25 in a 2 s state sets the time to 0.5 s, and events before that are skipped
    /// for this pass.
    /// </summary>
    void Enter(AnimatorState s, float normalizedTime)
    {
        current = s;
        stateTime = normalizedTime * s.Length;
        eventFrom = stateTime;
        eventFromInclusive = true;
    }

    /// <summary>Advances by the frame's time on the animator's clock.</summary>
    internal void Tick()
    {
        var time = (SceneObject.World ?? World.Current).Time;
        Advance(UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
    }

    /// <summary>One update: a transition if one is ready, time, events, pose, then a transition the new time allows.</summary>
    public void Advance(float dt)
    {
        var ctrl = Controller;
        if (ctrl == null) return;
        if (current == null)
        {
            var d = ctrl.DefaultState;
            if (d == null) return;
            Enter(d, 0f);
        }
        // Runs before time moves, so triggers set since the last update act now and the frame's
        // time goes to the new state.
        TryTransition(ctrl);
        var state = current!;
        // A negative speed or dt holds the time still, as FireEvents expects a window that never
        // runs backwards.
        stateTime += Math.Max(0f, dt * Speed * state.Speed);
        FireEvents(state);
        if (current != state) { ApplyPose(); return; } // an event switched state
        ApplyPose();
        // Lets an exit time reached in this update switch at once. The new pose is written over
        // the old one, but the new state's events wait for the next update.
        if (TryTransition(ctrl)) ApplyPose();
    }

    /// <summary>
    /// Takes at most one transition: the first ready one in list order, with any-state transitions
    /// tried before those of the current state.
    /// </summary>
    bool TryTransition(AnimatorController ctrl)
    {
        var ts = ctrl.Transitions;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < ts.Count; i++)
            {
                var t = ts[i];
                if (pass == 0 ? t.From != null : t.From != current) continue;
                // Without this, an any-state transition on a bool that stays true would restart
                // its own target on each check.
                if (t.From == null && t.To == current && !t.CanTransitionToSelf) continue;
                if (!Ready(t)) continue;
                // Triggers are used up only by the transition that is taken; one that is not ready
                // leaves them set for later updates.
                foreach (var trig in t.triggers) triggers.Remove(trig);
                Enter(t.To, t.Offset);
                return true;
            }
        return false;
    }

    /// <summary>
    /// All conditions must hold together. Normalised time keeps growing over a loop's passes, so an
    /// exit time of 1 stays met after the first pass.
    /// </summary>
    bool Ready(AnimatorTransition t)
    {
        // The margin absorbs rounding in the summed time: an exit time of 1 is met from about
        // 0.99999.
        if (t.ExitTime is float exit && CurrentNormalizedTime < exit - 1e-5f) return false;
        foreach (var trig in t.triggers) if (!triggers.Contains(trig)) return false;
        foreach (var (name, value) in t.bools) if (GetBool(name) != value) return false;
        // A transition with no condition at all is never taken.
        return t.ExitTime != null || t.triggers.Count > 0 || t.bools.Count > 0;
    }

    /// <summary>
    /// Fires events in the window from the last update to now, pass by pass. In a 1 s loop going
    /// from 0.9 to 1.2, an event at 0.1 is due at 0.1 in pass 0, which is too early, and at 1.1 in
    /// pass 1, which fires.
    /// </summary>
    void FireEvents(AnimatorState state)
    {
        float from = eventFrom, to = stateTime;
        bool inclusive = eventFromInclusive;
        eventFrom = to;
        eventFromInclusive = false;
        var evs = state.Events;
        if (evs.Count == 0) return;
        float len = state.Length;
        if (len <= 0f)
        {
            // A state without length has no passes, so its events fire once, on the first update
            // after entry. The copy lets a handler add events to the state meanwhile.
            if (inclusive) foreach (var e in evs.ToArray()) Fire(e);
            return;
        }
        int firstPass = (int)MathF.Floor(from / len);
        // A one-shot state has only pass 0, so its events do not repeat while it is held at its
        // end.
        int lastPass = state.Loop ? (int)MathF.Floor(to / len) : 0;
        for (int pass = Math.Max(0, firstPass); pass <= lastPass; pass++)
        {
            for (int i = 0; i < evs.Count; i++)
            {
                var e = evs[i];
                float at = (pass + e.NormalizedTime) * len;
                bool after = inclusive ? at >= from - 1e-6f : at > from;
                if (!after || at > to) continue;
                Fire(e);
                if (current != state) return; // the handler changed state
            }
        }
    }

    void Fire(AnimatorEvent e)
    {
        bool found = false;
        var comps = SceneObject.Components;
        // Count is read afresh each round because a handler may add or remove components.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            var m = methodCache.GetOrAdd((c.GetType(), e.Method), static key => FindMethod(key.Item1, key.Item2));
            if (m == null) continue;
            found = true;
            try
            {
                var ps = m.GetParameters();
                object?[]? args = ps.Length == 0 ? null : [ConvertArgument(e.Argument, ps[0].ParameterType)];
                m.Invoke(c, args);
            }
            catch (TargetInvocationException ex) { Debug.LogError($"Animation event {e.Method} on {c} failed", ex.InnerException ?? ex); }
            if (comps.Count == 0) break;
        }
        if (!found) Debug.LogWarning($"Animation event {e.Method} on {Name} has no receiver");
    }

    /// <summary>
    /// Walks from the most derived type up to, but not including, Component. Going level by level
    /// with DeclaredOnly also finds private methods of base classes. A parameterless method wins
    /// even over a one-argument method in a more derived class.
    /// </summary>
    static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? oneArg = null;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && IsEventArgument(ps[0].ParameterType)) oneArg ??= m;
            }
        return oneArg;
    }

    static bool IsEventArgument(Type t) => t == typeof(string) || t == typeof(float) || t == typeof(int) || t == typeof(object);

    /// <summary>
    /// A null argument becomes an empty string or zero. Invariant culture makes "1.5" read the same
    /// on any system; text that is not a number throws, and Fire does not catch that.
    /// </summary>
    static object? ConvertArgument(object? arg, Type to)
    {
        if (to == typeof(object)) return arg;
        if (to == typeof(string)) return arg?.ToString() ?? "";
        if (arg == null) return Activator.CreateInstance(to);
        return Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture);
    }

    void ApplyPose()
    {
        var s = current;
        if (s == null || s.Tracks.Count == 0) return;
        // At 2.5 s a looping 1 s state samples 0.5 s, while a one-shot state stays at 1 s.
        float t = s.Loop && s.Length > 0 ? stateTime % s.Length : Math.Min(stateTime, s.Length);
        // Four floats fit the widest track, a colour; narrower tracks leave the rest unused.
        Span<float> v = stackalloc float[4];
        foreach (var track in s.Tracks)
        {
            var target = Bind(track);
            if (target == null) continue;
            track.Evaluate(t, v);
            switch (track.Property)
            {
                case AnimatedProperty.Position: ((Transform)target).LocalPosition = new Vector3(v[0], v[1], v[2]); break;
                case AnimatedProperty.Scale: ((Transform)target).LocalScale = new Vector3(v[0], v[1], v[2]); break;
                case AnimatedProperty.Rotation: ((Transform)target).LocalRotation = v[0]; break;
                case AnimatedProperty.Alpha:
                    if (target is IFadeable f) f.Alpha = v[0];
                    else if (target is Renderer r) r.Tint = r.Tint.WithAlpha(v[0]);
                    break;
                case AnimatedProperty.Color:
                {
                    var c = Color.FromFloats(v[0], v[1], v[2], v[3]);
                    if (target is IColored ic) ic.Color = c;
                    else if (target is Renderer r) r.Tint = c;
                    break;
                }
                case AnimatedProperty.Active:
                {
                    var o = (SceneObject)target;
                    bool on = v[0] >= 0.5f;
                    // Skips the call when nothing changes, since the pose is written on each
                    // update.
                    if (o.ActiveSelf != on) o.SetActive(on);
                    break;
                }
                case AnimatedProperty.Float: track.Setter?.Invoke((SceneObject)target, v[0]); break;
            }
        }
    }

    /// <summary>
    /// Finds a track's target once and looks again only after it is destroyed. A failed lookup is
    /// stored as null, so its warning is logged once and the track is then skipped. The kind of
    /// object chosen per property must match the casts in ApplyPose.
    /// </summary>
    object? Bind(AnimationTrack track)
    {
        if (bindings.TryGetValue(track, out var b))
        {
            if (b is Component bc && bc.IsDestroyed) bindings.Remove(track);
            else if (b is Transform bt && bt.SceneObject.IsDestroyed) bindings.Remove(track);
            else if (b is SceneObject bo && bo.IsDestroyed) bindings.Remove(track);
            else return b;
        }
        SceneObject? obj = track.Path.Length == 0 ? SceneObject : Transform.Find(track.Path)?.SceneObject;
        object? target = null;
        if (obj == null) Debug.LogWarning($"Animator on {Name}: no object at {track.Path}");
        else
            target = track.Property switch
            {
                AnimatedProperty.Position or AnimatedProperty.Scale or AnimatedProperty.Rotation => obj.Transform,
                AnimatedProperty.Alpha => (object?)obj.GetComponent<IFadeable>() ?? obj.GetComponent<Renderer>(),
                AnimatedProperty.Color => (object?)obj.GetComponent<IColored>() ?? obj.GetComponent<Renderer>(),
                _ => obj,
            };
        bindings[track] = target;
        return target;
    }
}

/// <summary>Updates every enabled animator of a world once per frame, after the components' OnFrame.</summary>
public sealed class AnimatorSystem : IWorldSystem
{
    readonly List<Animator> animators = new();

    internal void Register(Animator a) => animators.Add(a);

    /// <summary>
    /// Disabled animators are skipped but stay listed, and a failing one is logged without stopping
    /// the others.
    /// </summary>
    public void Frame()
    {
        bool compact = false;
        // Fixed before the loop, so an animator registered during a tick first runs next frame.
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a.IsDestroyed) { compact = true; continue; }
            if (!a.IsActiveAndEnabled) continue;
            try { a.Tick(); }
            catch (Exception e) { Debug.LogError("Animator of " + a.Name + " failed", e); }
        }
        // Removal waits until the loop is over, as it would shift the indexes in use.
        if (compact)
            animators.RemoveAll(static a =>
            {
                if (!a.IsDestroyed) return false;
                a.Unregistered();
                return true;
            });
    }
}
