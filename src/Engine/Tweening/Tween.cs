using System.Numerics;

namespace Ironvale.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every second loop runs backwards.</summary>
    Yoyo,
}

/// <summary>Something with an alpha a fade tween can drive (UI images, canvas groups).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}

/// <summary>Something with a colour a tint tween can drive.</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>
/// A running interpolation driven by the world's <see cref="TweenSystem"/>. Made by the static factories
/// (<see cref="Move"/>, <see cref="Scale"/>, <see cref="Fade(Renderer, float, float)"/>, <see cref="Value(float, float, float, Action{float})"/>, ...)
/// and configured fluently. The start value is read when the tween starts, after its delay. A tween is first
/// advanced in the frame after it was made. A tween whose target is destroyed dies silently.
/// </summary>
public sealed class Tween
{
    const float EndEpsilon = 1e-5f;

    readonly Action? capture;
    readonly Action<float> apply;
    internal readonly TweenSystem system;
    internal readonly int createdFrame;
    internal object? target;
    object? id;
    float elapsed;
    float delayLeft;
    Ease ease = Ease.OutQuad;
    int loops = 1;
    int loopsDone;
    LoopType loopType;
    bool started;
    Action? onComplete;
    Action? onUpdate;

    public float Duration { get; }
    public float Delay { get; private set; }
    public bool Unscaled { get; private set; }
    /// <summary>Still running (not completed, killed, or dead with its target).</summary>
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public object? Target => target;
    public object? Id => id;
    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => loopsDone;

    Tween(object? target, float duration, Action? capture, Action<float> apply)
    {
        this.target = target;
        this.capture = capture;
        this.apply = apply;
        Duration = Math.Max(0f, duration);
        var world = World.Current;
        system = world.System<TweenSystem>();
        createdFrame = world.Time.FrameCount;
        system.Add(this);
    }

    // ---- configuration ---------------------------------------------------------------------------

    /// <summary>The easing curve (OutQuad when not set).</summary>
    public Tween SetEase(Ease e) { ease = e; return this; }

    /// <summary>Seconds to wait before starting (once, not per loop).</summary>
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); delayLeft = Delay; return this; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>Runs on the unscaled clock (keeps moving while the time scale is 0) when true.</summary>
    public Tween SetUpdate(bool unscaled) { Unscaled = unscaled; return this; }

    /// <summary>An id that <see cref="Kill(object, bool)"/> and <see cref="IsTweening"/> also match.</summary>
    public Tween SetId(object? value) { id = value; return this; }

    /// <summary>The object whose destruction ends the tween and that kills by target match.</summary>
    public Tween SetTarget(object? value) { target = value; return this; }

    public Tween OnComplete(Action action) { onComplete += action; return this; }

    /// <summary>Called after each step's value is applied.</summary>
    public Tween OnUpdate(Action action) { onUpdate += action; return this; }

    // ---- control ---------------------------------------------------------------------------------

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and fires OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsActive = false;
    }

    /// <summary>Jumps to the end value of the last loop and fires OnComplete.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (TweenSystem.IsDead(target)) { IsActive = false; return; }
        if (!started) { started = true; capture?.Invoke(); }
        if (loops > 0) loopsDone = loops - 1;
        Finish();
    }

    internal void Step(float dt)
    {
        if (TweenSystem.IsDead(target)) { IsActive = false; return; }
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (!started) { started = true; capture?.Invoke(); }
        elapsed += dt;
        while (elapsed + EndEpsilon >= Duration)
        {
            if (loops > 0 && loopsDone + 1 >= loops) { Finish(); return; }
            loopsDone++;
            if (Duration <= 0f) { elapsed = 0f; break; }
            elapsed -= Duration;
        }
        ApplyProgress(Duration > 0f ? elapsed / Duration : 1f);
        onUpdate?.Invoke();
    }

    void Finish()
    {
        ApplyProgress(1f);
        loopsDone = loops > 0 ? loops : loopsDone + 1;
        IsActive = false;
        IsComplete = true;
        onUpdate?.Invoke();
        onComplete?.Invoke();
    }

    void ApplyProgress(float p)
    {
        bool backwards = loopType == LoopType.Yoyo && (loopsDone & 1) == 1;
        apply(Easing.Evaluate(ease, backwards ? 1f - p : p));
    }

    // ---- factories -------------------------------------------------------------------------------

    /// <summary>A tween of any value: <paramref name="apply"/> gets the eased progress (it may overshoot 0..1).</summary>
    public static Tween Custom(object? target, float duration, Action? onStart, Action<float> apply) =>
        new(target, duration, onStart, apply);

    public static Tween Move(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return new Tween(t, duration, () => from = t.Position, e => t.Position = Vector3.Lerp(from, to, e));
    }

    public static Tween LocalMove(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return new Tween(t, duration, () => from = t.LocalPosition, e => t.LocalPosition = Vector3.Lerp(from, to, e));
    }

    public static Tween Scale(Transform t, Vector3 to, float duration)
    {
        Vector3 from = default;
        return new Tween(t, duration, () => from = t.LocalScale, e => t.LocalScale = Vector3.Lerp(from, to, e));
    }

    public static Tween Scale(Transform t, float to, float duration) => Scale(t, new Vector3(to), duration);

    /// <summary>World rotation in degrees, taken the long way when asked (no wrapping).</summary>
    public static Tween Rotate(Transform t, float toDegrees, float duration)
    {
        float from = 0;
        return new Tween(t, duration, () => from = t.Rotation, e => t.Rotation = from + (toDegrees - from) * e);
    }

    public static Tween LocalRotate(Transform t, float toDegrees, float duration)
    {
        float from = 0;
        return new Tween(t, duration, () => from = t.LocalRotation, e => t.LocalRotation = from + (toDegrees - from) * e);
    }

    /// <summary>The alpha of a renderer's tint.</summary>
    public static Tween Fade(Renderer r, float to, float duration)
    {
        float from = 0;
        return new Tween(r, duration, () => from = r.Tint.Af, e => r.Tint = r.Tint.WithAlpha(from + (to - from) * e));
    }

    public static Tween Fade(IFadeable f, float to, float duration)
    {
        float from = 0;
        return new Tween(f, duration, () => from = f.Alpha, e => f.Alpha = Math.Clamp(from + (to - from) * e, 0f, 1f));
    }

    /// <summary>A renderer's tint colour.</summary>
    public static Tween Tint(Renderer r, Color to, float duration)
    {
        Color from = default;
        return new Tween(r, duration, () => from = r.Tint, e => r.Tint = Color.Lerp(from, to, e));
    }

    public static Tween Tint(IColored c, Color to, float duration)
    {
        Color from = default;
        return new Tween(c, duration, () => from = c.Color, e => c.Color = Color.Lerp(from, to, e));
    }

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> each step.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate) =>
        new(null, duration, null, e => onUpdate(from + (to - from) * e));

    public static Tween Value(Color from, Color to, float duration, Action<Color> onUpdate) =>
        new(null, duration, null, e => onUpdate(Color.Lerp(from, to, e)));

    /// <summary>Shakes the local scale by up to <paramref name="punch"/> and settles back exactly on the start scale.</summary>
    public static Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Vector3 start = default;
        return new Tween(t, duration, () => start = t.LocalScale,
            e => t.LocalScale = start + punch * PunchOffset(e, vibrato, elasticity)).SetEase(Ease.Linear);
    }

    /// <summary>Shakes the local position and settles back exactly on the start position.</summary>
    public static Tween PunchPosition(Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Vector3 start = default;
        return new Tween(t, duration, () => start = t.LocalPosition,
            e => t.LocalPosition = start + punch * PunchOffset(e, vibrato, elasticity)).SetEase(Ease.Linear);
    }

    public static Tween PunchRotation(Transform t, float punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
    {
        float start = 0;
        return new Tween(t, duration, () => start = t.LocalRotation,
            e => t.LocalRotation = start + punchDegrees * PunchOffset(e, vibrato, elasticity)).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Share of the punch at progress p: <paramref name="vibrato"/> half-waves decaying linearly to 0, the ones
    /// swinging past the start scaled by <paramref name="elasticity"/> (0: never past the start). Exactly 0 at both ends.
    /// </summary>
    public static float PunchOffset(float p, int vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        int halves = Math.Max(1, vibrato);
        float w = MathF.Sin(p * halves * MathF.PI);
        if (w < 0f) w *= Math.Clamp(elasticity, 0f, 1f);
        return w * (1f - p);
    }

    // ---- by target -------------------------------------------------------------------------------

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) =>
        World.Current.System<TweenSystem>().Kill(targetOrId, complete);

    public static void KillAll() => World.Current.System<TweenSystem>().KillAll();

    public static bool IsTweening(object targetOrId) => World.Current.System<TweenSystem>().IsTweening(targetOrId);

    internal bool Matches(object targetOrId) =>
        ReferenceEquals(target, targetOrId) || (id != null && Equals(id, targetOrId));
}
