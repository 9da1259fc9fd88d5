using System.Numerics;
using Ironvale.Engine;

/// <summary>The kinds of kit animation.</summary>
public enum UIAnimationType { Undefined = -1, Show = 0, Hide = 1, Loop = 2, Punch = 3, State = 4 }

/// <summary>
/// One part of an animation (move, rotate, scale or fade). For show and hide, <see cref="From"/> and <see cref="To"/>
/// are taken against the start values: a move adds its offsets to the start position, a rotation adds degrees
/// (x), a scale multiplies the start scale, a fade gives the alpha itself (x). For a punch, <see cref="By"/> is the
/// punch strength; for a state, <see cref="By"/> is the held offset (move, rotate) or factor (scale) or alpha (fade).
/// </summary>
public sealed class UIAnimationPart
{
    public bool Enabled;
    public Vector3 From, To, By;
    public float StartDelay, Duration = 0.3f;
    public Ease Ease = Ease.OutCubic;
    public int Vibrato = 8;
    public float Elasticity = 0.8f;

    public UIAnimationPart Copy() => (UIAnimationPart)MemberwiseClone();
}

/// <summary>An animation of a kit view or button: a type and four parts.</summary>
public sealed class UIAnimation
{
    public UIAnimationType AnimationType = UIAnimationType.Undefined;
    public UIAnimationPart Move = new(), Rotate = new(), Scale = new(), Fade = new();

    IEnumerable<UIAnimationPart> Parts() { yield return Move; yield return Rotate; yield return Scale; yield return Fade; }

    /// <summary>Whether any part runs; an animation of undefined type counts as disabled.</summary>
    public bool IsEnabled => AnimationType != UIAnimationType.Undefined && Parts().Any(p => p.Enabled);

    /// <summary>The end of the last enabled part, delays included.</summary>
    public float TotalDuration => Parts().Where(p => p.Enabled).Select(p => p.StartDelay + p.Duration).DefaultIfEmpty(0f).Max();

    /// <summary>The delay of the first enabled part.</summary>
    public float StartDelay => Parts().Where(p => p.Enabled).Select(p => p.StartDelay).DefaultIfEmpty(0f).Min();

    public UIAnimation Copy() => new()
    {
        AnimationType = AnimationType, Move = Move.Copy(), Rotate = Rotate.Copy(), Scale = Scale.Copy(), Fade = Fade.Copy(),
    };
}

/// <summary>An animation preset (one animation), as a scene's data holds it.</summary>
public sealed class UIAnimationData
{
    public UIAnimation Animation = new();

    public UIAnimationData(UIAnimation animation) => Animation = animation;

    /// <summary>A click punch: a quick squash of the scale.</summary>
    public static UIAnimationData ButtonPunch(float duration = 0.25f) => new(new UIAnimation
    {
        AnimationType = UIAnimationType.Punch,
        Scale = new UIAnimationPart { Enabled = true, By = new Vector3(-0.12f, -0.12f, 0f), Duration = duration, Vibrato = 6, Elasticity = 0.6f },
    });

    /// <summary>Slides and fades in from an offset, growing from a scale.</summary>
    public static UIAnimationData SlideIn(Vector2 offset, float duration = 0.35f, float fromScale = 1f) => new(new UIAnimation
    {
        AnimationType = UIAnimationType.Show,
        Move = new UIAnimationPart { Enabled = offset != Vector2.Zero, From = new Vector3(offset, 0), To = Vector3.Zero, Duration = duration, Ease = Ease.OutBack },
        Scale = new UIAnimationPart { Enabled = fromScale != 1f, From = new Vector3(fromScale, fromScale, 1), To = Vector3.One, Duration = duration, Ease = Ease.OutBack },
        Fade = new UIAnimationPart { Enabled = true, From = new Vector3(0f), To = new Vector3(1f), Duration = duration * 0.8f, Ease = Ease.OutQuad },
    });

    /// <summary>Slides and fades out towards an offset.</summary>
    public static UIAnimationData SlideOut(Vector2 offset, float duration = 0.25f, float toScale = 1f) => new(new UIAnimation
    {
        AnimationType = UIAnimationType.Hide,
        Move = new UIAnimationPart { Enabled = offset != Vector2.Zero, From = Vector3.Zero, To = new Vector3(offset, 0), Duration = duration, Ease = Ease.InBack },
        Scale = new UIAnimationPart { Enabled = toScale != 1f, From = Vector3.One, To = new Vector3(toScale, toScale, 1), Duration = duration, Ease = Ease.InQuad },
        Fade = new UIAnimationPart { Enabled = true, From = new Vector3(1f), To = new Vector3(0f), Duration = duration, Ease = Ease.InQuad },
    });
}

/// <summary>Settings of the kit's animations.</summary>
public static class UIAnimatorSettings
{
    /// <summary>
    /// Whether kit waits and tweens count real time. On, so a button's lock and its end-of-click event still come
    /// while the game is paused (the pause menu and the shop over a battle run at time scale 0).
    /// </summary>
    public static bool IgnoreTimeScale = true;

    internal static void ResetForTests() => IgnoreTimeScale = true;
}

/// <summary>
/// Base of the kit's animated components: records the object's start position, rotation, scale and alpha when it
/// starts, resets to them, and plays the parts of an animation against them.
/// </summary>
public abstract class UIAnimatedComponent : Component
{
    public Vector3 startPosition, startScale = Vector3.One;
    public float startRotation, startAlpha = 1f;
    bool recorded;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The group whose alpha the fades drive (added on first use).</summary>
    public CanvasGroup Group => SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    protected override void Start()
    {
        if (!recorded) RecordStartValues();
    }

    protected override void OnCloned(Component source) => recorded = false;

    /// <summary>Takes the current transform and alpha as the start values.</summary>
    public virtual void RecordStartValues()
    {
        var t = Transform;
        startPosition = t.LocalPosition;
        startRotation = t.LocalRotation;
        startScale = t.LocalScale;
        var g = SceneObject.GetComponent<CanvasGroup>();
        startAlpha = g?.Alpha ?? 1f;
        recorded = true;
    }

    public bool HasStartValues => recorded;

    public virtual void ResetToStartValues() { ResetPosition(); ResetRotation(); ResetScale(); ResetAlpha(); }
    public virtual void ResetPosition() => Transform.LocalPosition = startPosition;
    public virtual void ResetRotation() => Transform.LocalRotation = startRotation;
    public virtual void ResetScale() => Transform.LocalScale = startScale;
    public virtual void ResetAlpha() { var g = SceneObject.GetComponent<CanvasGroup>(); if (g != null) g.Alpha = startAlpha; }

    static bool Unscaled => UIAnimatorSettings.IgnoreTimeScale;

    /// <summary>Identifies this component's running animations of one type.</summary>
    public (UIAnimatedComponent, UIAnimationType) TweenId(UIAnimationType type) => (this, type);

    /// <summary>Stops the running animations of a type, jumping them to their end.</summary>
    public void StopAnimations(UIAnimationType type)
    {
        if (World.HasCurrent) Tween.Kill(TweenId(type), complete: true);
    }

    Tween Configure(Tween t, UIAnimationPart part, UIAnimationType type) =>
        t.SetEase(part.Ease).SetDelay(part.StartDelay).SetUpdate(Unscaled).SetId(TweenId(type));

    /// <summary>Starts a show or hide animation's parts from the start values; disabled parts reset their value.</summary>
    public void PlayShowOrHide(UIAnimation a)
    {
        var t = Transform;
        var type = a.AnimationType;
        if (a.Move.Enabled)
        {
            var from = startPosition + a.Move.From;
            var to = startPosition + a.Move.To;
            t.LocalPosition = from;
            Configure(Tween.LocalMove(t, to, a.Move.Duration), a.Move, type);
        }
        else ResetPosition();
        if (a.Rotate.Enabled)
        {
            t.LocalRotation = startRotation + a.Rotate.From.X;
            Configure(Tween.LocalRotate(t, startRotation + a.Rotate.To.X, a.Rotate.Duration), a.Rotate, type);
        }
        else ResetRotation();
        if (a.Scale.Enabled)
        {
            t.LocalScale = startScale * a.Scale.From;
            Configure(Tween.Scale(t, startScale * a.Scale.To, a.Scale.Duration), a.Scale, type);
        }
        else ResetScale();
        if (a.Fade.Enabled)
        {
            var g = Group;
            float from = a.Fade.From.X, to = a.Fade.To.X;
            g.Alpha = from;
            Configure(Tween.Value(from, to, a.Fade.Duration, v => { if (!g.IsDestroyed) g.Alpha = v; }).SetTarget(g), a.Fade, type);
        }
        else ResetAlpha();
    }

    /// <summary>Starts the punches of an animation from the start values.</summary>
    public void PlayPunch(UIAnimation a)
    {
        var t = Transform;
        if (a.Move.Enabled) Configure(Tween.PunchPosition(t, a.Move.By, a.Move.Duration, a.Move.Vibrato, a.Move.Elasticity), a.Move, UIAnimationType.Punch);
        if (a.Rotate.Enabled) Configure(Tween.PunchRotation(t, a.Rotate.By.X, a.Rotate.Duration, a.Rotate.Vibrato, a.Rotate.Elasticity), a.Rotate, UIAnimationType.Punch);
        if (a.Scale.Enabled) Configure(Tween.PunchScale(t, a.Scale.By, a.Scale.Duration, a.Scale.Vibrato, a.Scale.Elasticity), a.Scale, UIAnimationType.Punch);
    }

    /// <summary>Moves towards a held state from the start values.</summary>
    public void PlayState(UIAnimation a)
    {
        var t = Transform;
        if (a.Move.Enabled) Configure(Tween.LocalMove(t, startPosition + a.Move.By, a.Move.Duration), a.Move, UIAnimationType.State);
        if (a.Rotate.Enabled) Configure(Tween.LocalRotate(t, startRotation + a.Rotate.By.X, a.Rotate.Duration), a.Rotate, UIAnimationType.State);
        if (a.Scale.Enabled) Configure(Tween.Scale(t, startScale * a.Scale.By, a.Scale.Duration), a.Scale, UIAnimationType.State);
        if (a.Fade.Enabled)
        {
            var g = Group;
            Configure(Tween.Value(g.Alpha, a.Fade.By.X, a.Fade.Duration, v => { if (!g.IsDestroyed) g.Alpha = v; }).SetTarget(g), a.Fade, UIAnimationType.State);
        }
    }

    /// <summary>A wait in kit time: real seconds when the settings ignore the time scale, else game seconds.</summary>
    protected static object KitWait(float seconds) =>
        Unscaled ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
}
