/*
 * Runs a panel's show and hide as timed animations on unscaled time. A preset goes into a
 * BBUIViewBehavior, whose Init makes the working copy; ShowView and HideView then start a routine,
 * and both routines go through Run, which plays the animation, tracks elapsed time and raises the
 * start and end events. The m_visibility field is the shared state: it tells callers what the
 * panel is doing and keeps a second call from starting the same animation again. Presets must be
 * set before Awake, or later through SetShow and SetHide, which redo the copy.
 */
using System.Collections;
using Ironvale.Engine;

/// <summary>A view's show or hide behaviour: the preset, its working copy, and the start and end events.</summary>
public sealed class BBUIViewBehavior
{
    public UIAnimationData? uIAnimationData;
    public UIAnimation Animation = new();
    public UiEvent onCallback_Start = new();
    public UiEvent onCallback_Completed = new();

    /// <summary>
    /// Playing from a copy keeps the preset untouched; with no preset the result is a blank
    /// animation, never null.
    /// </summary>
    public void Init() => Animation = uIAnimationData?.Animation.Copy() ?? new UIAnimation();
}

/// <summary>A panel that shows and hides itself with an animation and reports the start and end of each.</summary>
public class BBUIView : UIAnimatedComponent
{
    public enum Visibility { Visible = 0, NotVisible = 1, Hiding = 2, Showing = 3 }

    public bool UseShowBehavior;
    public BBUIViewBehavior ShowBehavior = new();
    public bool UseHideBehavior;
    public BBUIViewBehavior HideBehavior = new();
    public Visibility m_visibility = Visibility.Visible;
    public bool showOnStart;
    public Routine? m_showCoroutine, m_hideCoroutine;

    public Visibility visibility { get => m_visibility; set => m_visibility = value; }
    public bool IsVisible => m_visibility == Visibility.Visible;
    public bool IsHidden => m_visibility == Visibility.NotVisible;
    public bool IsHiding => m_visibility == Visibility.Hiding;
    public bool IsShowing => m_visibility == Visibility.Showing;

    /// <summary>Raised when the view has finished showing (the show behaviour's end event).</summary>
    public event Action? ShowCompleted
    {
        add { if (value != null) ShowBehavior.onCallback_Completed.AddListener(value); }
        remove { if (value != null) ShowBehavior.onCallback_Completed.RemoveListener(value); }
    }

    protected override void Awake()
    {
        if (UseShowBehavior) ShowBehavior.Init();
        if (UseHideBehavior) HideBehavior.Init();
    }

    protected override void Start()
    {
        base.Start();
        if (showOnStart) ShowView();
    }

    /// <summary>Sets a behaviour's preset after the view was made (scene builders call this).</summary>
    public void SetShow(UIAnimationData? data)
    {
        UseShowBehavior = data != null;
        ShowBehavior.uIAnimationData = data;
        ShowBehavior.Init();
    }

    public void SetHide(UIAnimationData? data)
    {
        UseHideBehavior = data != null;
        HideBehavior.uIAnimationData = data;
        HideBehavior.Init();
    }

    /// <summary>
    /// Without a show behaviour the end event is raised at once, inside this call, and m_visibility
    /// is left as it was, so listeners must be added beforehand.
    /// </summary>
    public void ShowView()
    {
        SceneObject.SetActive(true);
        if (!UseShowBehavior)
        {
            ShowBehavior.onCallback_Completed.Invoke();
            return;
        }
        if (ShowBehavior.Animation.IsEnabled && m_visibility != Visibility.Showing)
            m_showCoroutine = StartRoutine(ShowEnumerator());
    }

    /// <summary>
    /// Without a hide behaviour the object is just switched off: neither hide event is raised.
    /// </summary>
    public void HideView()
    {
        if (!UseHideBehavior)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        if (HideBehavior.Animation.IsEnabled && m_visibility != Visibility.Hiding)
        {
            // Marked before the routine starts, so another HideView during the animation does
            // nothing.
            m_visibility = Visibility.Hiding;
            m_hideCoroutine = StartRoutine(HideEnumerator());
        }
    }

    /// <summary>
    /// Listeners of the end event still see Showing; the state turns to Visible only after they
    /// return.
    /// </summary>
    public IEnumerator ShowEnumerator() => Run(ShowBehavior, Visibility.Showing, 0.1f, () =>
    {
        ShowBehavior.onCallback_Completed.Invoke();
        m_showCoroutine = null;
        m_visibility = Visibility.Visible;
    });

    public IEnumerator HideEnumerator() => Run(HideBehavior, Visibility.Hiding, 0f, () =>
    {
        HideBehavior.onCallback_Completed.Invoke();
        m_visibility = Visibility.NotVisible;
        m_hideCoroutine = null;
        SceneObject.SetActive(false);
    });

    /// <summary>
    /// Waits frame by frame until the animation's total plus the tail has passed. With a total of
    /// 0.3 and a tail of 0.1, the end action runs on the first frame past 0.4 s. The start event
    /// comes once, on the first frame past the start delay.
    /// </summary>
    IEnumerator Run(BBUIViewBehavior behavior, Visibility state, float tail, Action end)
    {
        var a = behavior.Animation;
        if (!HasStartValues) RecordStartValues();
        StopAnimations(a.AnimationType);
        PlayShowOrHide(a);
        m_visibility = state;
        var time = World.Current.Time;
        double started = time.UnscaledTime;
        float total = a.TotalDuration, delay = a.StartDelay;
        bool startFired = false;
        double elapsed = 0;
        while (elapsed <= total + tail)
        {
            elapsed = time.UnscaledTime - started;
            if (!startFired && elapsed > delay)
            {
                startFired = true;
                behavior.onCallback_Start.Invoke();
            }
            if (elapsed > total + tail) break;
            yield return null;
        }
        end();
    }
}
