using System.Numerics;

namespace Ironvale.Engine;

public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>Local rotation in degrees.</summary>
    Rotation,
    /// <summary>Alpha of an <see cref="IFadeable"/> on the object, else of its renderer's tint.</summary>
    Alpha,
    /// <summary>Colour of an <see cref="IColored"/> on the object, else its renderer's tint.</summary>
    Color,
    /// <summary>The object's active flag (held from each key to the next).</summary>
    Active,
    /// <summary>Any float, through a setter.</summary>
    Float,
}

/// <summary>One keyframed property of a state, on the animator's object or a descendant found by path.</summary>
public sealed class AnimationTrack
{
    internal readonly float[] times;
    internal readonly float[] values;
    internal readonly int stride;

    /// <summary>Slash-separated path of child names from the animator's object; empty for the object itself.</summary>
    public string Path { get; }
    public AnimatedProperty Property { get; }
    internal Action<SceneObject, float>? Setter { get; init; }

    internal AnimationTrack(string path, AnimatedProperty property, int stride, IEnumerable<(float time, float[] value)> keys)
    {
        Path = path;
        Property = property;
        this.stride = stride;
        var sorted = keys.OrderBy(k => k.time).ToArray();
        if (sorted.Length == 0) throw new ArgumentException("A track needs at least one key");
        times = sorted.Select(k => k.time).ToArray();
        values = new float[sorted.Length * stride];
        for (int i = 0; i < sorted.Length; i++) Array.Copy(sorted[i].value, 0, values, i * stride, stride);
    }

    /// <summary>Writes the value at <paramref name="t"/> seconds into <paramref name="into"/> (stride floats).</summary>
    internal void Evaluate(float t, Span<float> into)
    {
        int n = times.Length;
        int a, b;
        float k;
        if (t <= times[0]) { a = b = 0; k = 0; }
        else if (t >= times[n - 1]) { a = b = n - 1; k = 0; }
        else
        {
            b = 1;
            while (times[b] < t) b++;
            a = b - 1;
            float span = times[b] - times[a];
            k = span > 0 ? (t - times[a]) / span : 1f;
            if (Property == AnimatedProperty.Active) { k = t >= times[b] ? 1f : 0f; }
        }
        for (int i = 0; i < stride; i++)
        {
            float va = values[a * stride + i], vb = values[b * stride + i];
            into[i] = va + (vb - va) * k;
        }
    }
}

/// <summary>A method called by name on the animator object's components when a state passes its time.</summary>
public sealed record AnimatorEvent(float NormalizedTime, string Method, object? Argument = null);

/// <summary>A named state: a length in seconds, looping or held at its end, keyframed tracks and events.</summary>
public sealed class AnimatorState
{
    readonly List<AnimationTrack> tracks = new();
    readonly List<AnimatorEvent> events = new();

    public string Name { get; }
    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Multiplies the animator's speed while in this state.</summary>
    public float Speed { get; set; } = 1f;
    public IReadOnlyList<AnimationTrack> Tracks => tracks;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimatorEvent> Events => events;

    internal AnimatorState(string name, float length, bool loop)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
    }

    AnimatorState Add(AnimationTrack t) { tracks.Add(t); return this; }

    // Key times are seconds into the state.
    public AnimatorState Position(string path, params (float time, Vector3 value)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Position, 3, keys.Select(k => (k.time, new[] { k.value.X, k.value.Y, k.value.Z }))));

    public AnimatorState Scale(string path, params (float time, Vector3 value)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Scale, 3, keys.Select(k => (k.time, new[] { k.value.X, k.value.Y, k.value.Z }))));

    public AnimatorState Rotation(string path, params (float time, float degrees)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Rotation, 1, keys.Select(k => (k.time, new[] { k.degrees }))));

    public AnimatorState Alpha(string path, params (float time, float alpha)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Alpha, 1, keys.Select(k => (k.time, new[] { k.alpha }))));

    public AnimatorState Color(string path, params (float time, Color color)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Color, 4, keys.Select(k => (k.time, new[] { k.color.Rf, k.color.Gf, k.color.Bf, k.color.Af }))));

    public AnimatorState Active(string path, params (float time, bool active)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Active, 1, keys.Select(k => (k.time, new[] { k.active ? 1f : 0f }))));

    /// <summary>Any float: <paramref name="setter"/> gets the object found by <paramref name="path"/> and the value.</summary>
    public AnimatorState Float(string path, Action<SceneObject, float> setter, params (float time, float value)[] keys) =>
        Add(new AnimationTrack(path, AnimatedProperty.Float, 1, keys.Select(k => (k.time, new[] { k.value }))) { Setter = setter });

    /// <summary>Calls <paramref name="method"/> on every component of the animator's object that has it, at a normalised time of each pass.</summary>
    public AnimatorState Event(float normalizedTime, string method, object? argument = null)
    {
        var e = new AnimatorEvent(normalizedTime, method, argument);
        int i = events.FindLastIndex(x => x.NormalizedTime <= normalizedTime);
        events.Insert(i + 1, e);
        return this;
    }
}

/// <summary>A move between states when its conditions hold. A transition from no state (any state) is checked first.</summary>
public sealed class AnimatorTransition
{
    internal readonly List<string> triggers = new();
    internal readonly List<(string name, bool value)> bools = new();

    /// <summary>Source state, or null for any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    /// <summary>Normalised time of the source state the transition waits for, or null.</summary>
    public float? ExitTime { get; private set; }
    /// <summary>Start of the destination state, normalised.</summary>
    public float Offset { get; private set; }
    /// <summary>Whether an any-state transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    internal AnimatorTransition(AnimatorState? from, AnimatorState to) { From = from; To = to; }

    public AnimatorTransition WhenTrigger(string name) { triggers.Add(name); return this; }
    public AnimatorTransition WhenBool(string name, bool value = true) { bools.Add((name, value)); return this; }
    /// <summary>Waits until the source state reaches <paramref name="normalizedTime"/> (1 = the end of its first pass).</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f) { ExitTime = normalizedTime; return this; }
    public AnimatorTransition StartAt(float normalizedTime) { Offset = normalizedTime; return this; }
    public AnimatorTransition ToSelf(bool allowed = true) { CanTransitionToSelf = allowed; return this; }
}

/// <summary>
/// The states and transitions of an animator, built in code and shared by every animator that uses it.
/// The first state added is the default one unless <see cref="DefaultState"/> is set.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorTransition> transitions = new();
    AnimatorState? defaultState;

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0] : null);
        set => defaultState = value;
    }

    public AnimatorState State(string name, float length, bool loop = false)
    {
        if (FindState(name) != null) throw new ArgumentException("Duplicate animator state " + name);
        var s = new AnimatorState(name, length, loop);
        states.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition Transition(string from, string to)
    {
        var t = new AnimatorTransition(Require(from), Require(to));
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition taken from whatever state is playing.</summary>
    public AnimatorTransition AnyState(string to)
    {
        var t = new AnimatorTransition(null, Require(to));
        transitions.Add(t);
        return t;
    }

    AnimatorState Require(string name) => FindState(name) ?? throw new ArgumentException("No animator state " + name);
}
