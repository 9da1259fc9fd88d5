using System.Collections;
using Ironvale.Engine;

// Small components scenes and templates attach to objects for animation variety and simple scene behaviour.

/// <summary>Starts its skeleton's current animation at an offset, so copies of one object do not move in step.</summary>
public class SkeletonAnimationOffset : Component
{
    public float offset;

    protected override void Start()
    {
        var s = GetComponent<SkeletonAnimation>();
        if (s is { IsValid: true } && s.AnimationState.GetCurrent(0) is { } entry) entry.TrackTime = offset;
    }
}

/// <summary>Whenever its skeleton finishes an animation, picks the next one at random by weight, at a slightly varied speed.</summary>
public class SkeletonAnimationRandomator : Component
{
    public sealed class WeightedAnimation
    {
        public string animation = "";
        public float weight = 1f;
    }

    public WeightedAnimation[] animations = [];
    public SkeletonGraphic? skeletonGraphic;
    public SkeletonAnimation? skeletonAnimation;

    protected override void Start()
    {
        if (animations.Length == 0) return;
        skeletonGraphic = GetComponent<SkeletonGraphic>();
        skeletonAnimation = GetComponent<SkeletonAnimation>();
        if (skeletonGraphic is { IsValid: true } g)
            g.AnimationState.Complete += _ =>
            {
                g.AnimationState.SetAnimation(0, Pick(Rand.Value), true);
                g.TimeScale = Rand.Range(0.9f, 1.05f);
            };
        if (skeletonAnimation is { IsValid: true } w)
            w.AnimationState.Complete += _ =>
            {
                w.AnimationState.SetAnimation(0, Pick(Rand.Value), true);
                w.TimeScale = Rand.Range(0.8f, 1.05f);
            };
    }

    /// <summary>The entry a draw in [0, 1] lands on, walking the running sum of weights.</summary>
    public string Pick(float draw)
    {
        float total = animations.Sum(a => a.weight), r = draw * total, sum = 0f;
        foreach (var a in animations)
        {
            sum += a.weight;
            if (sum > r) return a.animation;
        }
        return animations[^1].animation;
    }
}

/// <summary>Keeps its skeleton moving on the unscaled clock while the game is paused.</summary>
public class SkeletonAnimatorWhenGamePaused : Component
{
    SkeletonAnimation? skeleton;

    protected override void Start() => skeleton = GetComponent<SkeletonAnimation>();

    protected override void OnFrame()
    {
        if (skeleton is { IsValid: true }) skeleton.Update(Time.unscaledDeltaTime);
    }
}

/// <summary>Shows fixed attachments in named slots of its skeleton.</summary>
public class SkeletonSlots : Component
{
    public sealed class SlotSettings
    {
        public string slot = "";
        public string attachment = "";
    }

    public SlotSettings[] slots = [];

    protected override void Start()
    {
        var s = GetComponent<SkeletonAnimation>();
        if (s is not { IsValid: true }) return;
        foreach (var e in slots) s.Skeleton.SetAttachment(e.slot, e.attachment);
    }
}

/// <summary>Hides its object a while after each activation (on game time).</summary>
public class SetInActiveAfterTime : Component
{
    public float secondsToWait = 1f;

    protected override void OnEnable() => StartRoutine(HideLater(this, secondsToWait));

    internal static IEnumerator HideLater(Component c, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        c.SceneObject.SetActive(false);
    }
}

/// <summary>Hides its object a while after it is asked to.</summary>
public class SetInActiveAfterTimeOnDemand : Component
{
    public float secondsToWait = 1f;

    public void StartTimer() => StartRoutine(SetInActiveAfterTime.HideLater(this, secondsToWait));
}

/// <summary>Shows the alternate of an English-only object.</summary>
public class ShowOrHideEnglish : Component
{
    public SceneObject? english, alternate;

    protected override void Start()
    {
        alternate?.SetActive(true);
        english?.SetActive(false);
    }
}

/// <summary>Opens a web address or loads a scene when clicked.</summary>
public class OnClickLoadSomething : Component
{
    public enum ResourceTypeOption : byte { Scene = 0, Web = 1 }

    public ResourceTypeOption ResourceTypeToLoad;
    public string ResourceToLoad = "";

    public void OnClick()
    {
        if (ResourceTypeToLoad == ResourceTypeOption.Web) WebPages.Open(ResourceToLoad);
        else SceneManager.LoadScene(ResourceToLoad);
    }
}

/// <summary>Opens addresses in the system's browser; the desktop app sets how, and without it they are logged.</summary>
public static class WebPages
{
    public static Action<string>? Opener;

    public static void Open(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Debug.LogError("Not a web address: " + address);
            return;
        }
        Debug.Log("Open web address: " + uri.AbsoluteUri);
        Opener?.Invoke(uri.AbsoluteUri);
    }

    internal static void ResetForTests() => Opener = null;
}

/// <summary>Holds its animator back until the first frame after activation.</summary>
public class AnimateAfterLoad : Component
{
    Animator? animator;

    protected override void OnEnable()
    {
        animator ??= GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (animator != null && !animator.Enabled) animator.Enabled = true;
    }
}

/// <summary>A named event an animation can fire.</summary>
public class AnimationAction
{
    public string name = "";
    public Action? actionEvent;

    public void InvokeAnimationAction() => actionEvent?.Invoke();
}

/// <summary>Relays an animation's named events to what the scene hooked to them.</summary>
public class AnimationActions : Component
{
    public AnimationAction[] events = [];

    public void InvokeAnimationAction(string name)
    {
        foreach (var e in events)
            if (e.name == name && e.actionEvent != null) e.InvokeAnimationAction();
    }
}

/// <summary>Stops its animator on each activation and plays an animation again after each random wait.</summary>
public abstract class RandomlyRepeatedAnimation : Component
{
    public float randomPeriodToWaitFor, constantPeriodToWaitFor;
    protected Animator? animator;

    protected override void OnEnable()
    {
        animator ??= GetComponent<Animator>();
        if (animator != null) animator.Speed = 0f;
        CancelInvoke(nameof(SetAnimation));
        Invoke(nameof(SetAnimation), NextWait());
    }

    float NextWait() => Rand.Value * randomPeriodToWaitFor + constantPeriodToWaitFor;

    /// <summary>The animator state to play, or null for none.</summary>
    protected abstract string? StateToPlay();

    public void SetAnimation()
    {
        if (animator != null && StateToPlay() is { } state)
        {
            animator.Speed = 1f;
            animator.Play(state, 0f);
        }
        Invoke(nameof(SetAnimation), NextWait());
    }
}

/// <summary>Repeats an animator state after random waits.</summary>
public class AnimationTimeOffset : RandomlyRepeatedAnimation
{
    public string animation = "";

    protected override string? StateToPlay() => animation;
}

/// <summary>Repeats its animator's default state after random waits.</summary>
public class AnimationTimeOffsetForAnimations : RandomlyRepeatedAnimation
{
    protected override string? StateToPlay() => animator?.Controller?.DefaultState?.Name;
}

/// <summary>Keeps a canvas drawn for the current main camera. Screen-space canvases follow the window on their own,
/// so this only remembers the canvas for the scenes that carry it.</summary>
public class SetCanvasCameraToMain : Component
{
    public Canvas? canvas;
    public Camera? worldCamera;

    protected override void Start() => canvas = GetComponent<Canvas>();

    protected override void OnFrame() => worldCamera = Camera.main;
}

/// <summary>Animation events of the chest: start its opening and play its sounds.</summary>
public class AnimationChestEvent : Component
{
    public OpenLootBoxScreen? openLootBoxScreen;

    public void StartChestAnimation() => openLootBoxScreen?.StartChestAnimation();

    public void PlaySound(string sound) =>
        SoundManager.PlayRandomSound(sound, System.Numerics.Vector3.Zero, 1f, false, 128, SoundManager.MIXER_GROUP.DEFAULT);
}

/// <summary>Plays its animation once the music it starts is ready; the animation's event then starts the music.</summary>
public class AnimationControlledMusic : Component
{
    public const string ANIMATION = "ComicSinglePanelAnimation";
    public AudioSource? backgroundAudio;
    public Animator? ourAnim;
    public bool hasPlayed;

    protected override void Start() => ourAnim = GetComponent<Animator>();

    protected override void OnFrame()
    {
        if (hasPlayed || ourAnim == null || backgroundAudio?.Clip == null) return;
        if (ourAnim.IsInState(ANIMATION)) return;
        ourAnim.Play(ANIMATION, 0f);
        hasPlayed = true;
    }

    public void PlayBackground() => backgroundAudio?.Play();
}
