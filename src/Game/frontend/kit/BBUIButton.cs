using System.Collections;
using Ironvale.Engine;

/// <summary>The global click lock of the kit's buttons.</summary>
public static class SettingBBUIButton
{
    /// <summary>True while kit buttons take clicks.</summary>
    public static bool isClickAvaiable = true;

    internal static void ResetForTests() => isClickAvaiable = true;
}

/// <summary>A kit button's click animation.</summary>
public sealed class BBUIButtonBehavior
{
    public enum ButtonAnimationTypeEnum { Punch = 0, State = 1 }

    public ButtonAnimationTypeEnum ButtonAnimationType = ButtonAnimationTypeEnum.Punch;
    public bool isType_State_Reset;
    public UIAnimationData? uiAnimationData;
    public UIAnimation PunchAnimation = new(), StateAnimation = new();
    public BBUIButton? bBButton;

    UIAnimation Fresh() => uiAnimationData?.Animation.Copy() ?? new UIAnimation();

    public float GetTotalDuration()
    {
        switch (ButtonAnimationType)
        {
            case ButtonAnimationTypeEnum.Punch: PunchAnimation = Fresh(); return PunchAnimation.TotalDuration;
            case ButtonAnimationTypeEnum.State: StateAnimation = Fresh(); return StateAnimation.TotalDuration;
            default: return 0f;
        }
    }

    public void PlayAnimation(BBUIButton button)
    {
        bBButton = button;
        switch (ButtonAnimationType)
        {
            case ButtonAnimationTypeEnum.Punch:
                PunchAnimation = Fresh();
                button.StopAnimations(UIAnimationType.Punch);
                if (PunchAnimation.Move.Enabled) button.ResetPosition();
                if (PunchAnimation.Rotate.Enabled) button.ResetRotation();
                if (PunchAnimation.Scale.Enabled) button.ResetScale();
                button.PlayPunch(PunchAnimation);
                break;
            case ButtonAnimationTypeEnum.State:
                StateAnimation = Fresh();
                button.StopAnimations(UIAnimationType.State);
                button.PlayState(StateAnimation);
                break;
        }
    }
}

/// <summary>
/// A button that plays a short click animation and reports the click at its start and end. While the animation
/// plays it is dead itself and, by default, closes the global click lock for every kit button.
/// </summary>
public class BBUIButton : UIAnimatedComponent, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool AllowMultipleClicks;
    public bool BlockAllButtonClicks = true;
    public bool UseOnPointerClick = true;
    public BBUIButtonBehavior OnPointerClick_BBUIButtonBehavior = new() { uiAnimationData = UIAnimationData.ButtonPunch() };
    public UiEvent OnPointerClickCallBack_Start = new();
    public UiEvent OnPointerClickCallBack_Completed = new();
    public bool UseOnPointerDown;
    public UiEvent OnPointerDownCallBack = new();
    public bool UseOnPointerUp;
    public UiEvent OnPointerUpCallBack = new();
    public Routine? m_disableButtonCoroutine, m_disableAllBBUIButtonCoroutine;
    Button? m_button;

    public Button Button => m_button != null && !m_button.IsDestroyed ? m_button
        : m_button = SceneObject.GetComponent<Button>() ?? SceneObject.AddComponent<Button>();

    public bool Interactable { get => Button.Interactable; set => Button.Interactable = value; }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        var b = (BBUIButton)source;
        // Events and the behaviour are the clone's own; listeners are wired per copy.
        OnPointerClickCallBack_Start = new();
        OnPointerClickCallBack_Completed = new();
        OnPointerDownCallBack = new();
        OnPointerUpCallBack = new();
        OnPointerClick_BBUIButtonBehavior = new()
        {
            ButtonAnimationType = b.OnPointerClick_BBUIButtonBehavior.ButtonAnimationType,
            uiAnimationData = b.OnPointerClick_BBUIButtonBehavior.uiAnimationData,
        };
        m_button = null;
        m_disableButtonCoroutine = m_disableAllBBUIButtonCoroutine = null;
    }

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>The click processing (also what a test or a key binding calls).</summary>
    public void Click()
    {
        if (!UseOnPointerClick || !SettingBBUIButton.isClickAvaiable || !Interactable || !IsActiveAndEnabled) return;
        float total = OnPointerClick_BBUIButtonBehavior.GetTotalDuration();
        if (!AllowMultipleClicks) DisableButton(total);
        if (BlockAllButtonClicks) DisableAllBBUIButton(total);
        OnPointerClickCallBack_Start.Invoke();
        OnPointerClick_BBUIButtonBehavior.PlayAnimation(this);
        if (OnPointerClickCallBack_Completed.ListenerCount > 0) CallBack_OnPointerClick_Completed(total);
    }

    public void OnPointerDown(PointerEventData e) { if (UseOnPointerDown) OnPointerDownCallBack.Invoke(); }
    public void OnPointerUp(PointerEventData e) { if (UseOnPointerUp) OnPointerUpCallBack.Invoke(); }
    public void OnPointerEnter(PointerEventData e) { }
    public void OnPointerExit(PointerEventData e) { }
    public void TouchClick() { }

    public void DisableButton() => Interactable = false;
    public void EnableButton() => Interactable = true;

    public void DisableButton(float duration)
    {
        if (!Interactable) return;
        Interactable = false;
        m_disableButtonCoroutine = StartRoutine(DisableRoutine(duration));
    }

    public void DisableAllBBUIButton(float duration)
    {
        SettingBBUIButton.isClickAvaiable = false;
        m_disableAllBBUIButtonCoroutine = StartRoutine(LockRoutine(duration));
    }

    public void CallBack_OnPointerClick_Completed(float duration) => StartRoutine(CompletedRoutine(duration));

    IEnumerator CompletedRoutine(float duration)
    {
        yield return KitWait(duration);
        OnPointerClickCallBack_Completed.Invoke();
    }

    IEnumerator LockRoutine(float duration)
    {
        yield return KitWait(duration);
        SettingBBUIButton.isClickAvaiable = true;
        m_disableAllBBUIButtonCoroutine = null;
    }

    IEnumerator DisableRoutine(float duration)
    {
        Interactable = false;
        yield return KitWait(duration);
        // The short tail after the animation follows the same clock, so a paused game does not keep it dead.
        yield return KitWait(0.1f);
        Interactable = true;
        m_disableButtonCoroutine = null;
    }

    protected override void OnDisable()
    {
        SettingBBUIButton.isClickAvaiable = true;
        StopAnimations(UIAnimationType.Punch);
        StopAnimations(UIAnimationType.State);
        if (HasStartValues) ResetToStartValues();
        if (m_disableButtonCoroutine != null)
        {
            StopRoutine(m_disableButtonCoroutine);
            m_disableButtonCoroutine = null;
            Interactable = true;
        }
    }
}

/// <summary>
/// Binds a kit button to an operation of a component in its own tree. It suits templates: a clone's button gets no
/// listeners of its own, while this component's target follows the clone and it wires the copy when it wakes.
/// </summary>
public class ButtonCall : Component
{
    public Component? target;
    public Action<Component>? call;

    protected override void Awake() => SceneObject.GetComponent<BBUIButton>()?.OnPointerClickCallBack_Completed.AddListener(Fire);

    void Fire()
    {
        if (target != null && !target.IsDestroyed) call?.Invoke(target);
    }

    /// <summary>Calls <paramref name="call"/> on <paramref name="target"/> (a lambda that captures nothing) on each click.</summary>
    public static BBUIButton Wire<T>(BBUIButton button, T target, Action<T> call) where T : Component
    {
        var c = button.SceneObject.AddComponent<ButtonCall>();
        c.target = target;
        c.call = t => call((T)t);
        return button;
    }
}
