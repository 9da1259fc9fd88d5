/*
 * Holds the popup base, the stacked dialog boxes, the waiting spinner, its timers and a paged
 * panel. A BaseBox joins the static StackBox whenever it is enabled, hiding the box that was on
 * top; closing pops it and shows the next live one, which pushes itself again. ConfirmBox, InfoBox
 * and WaitingBox each keep one shared instance: call Setup first, which builds or reactivates it,
 * then fill in the texts and actions. WaitingBox stays out of the stack and closes itself through
 * Timers, whose routines run on a separate lasting object.
 */
using System.Collections;
using System.Numerics;
using Ironvale.Engine;

/// <summary>A popup placed in a scene: an animated view and an optional close button.</summary>
public class UIBase : Component
{
    public BBUIView? view;
    public BBUIButton? btnClose;

    protected override void Start() => OnStartHandler();
    protected override void OnDestroy() => OnDestroyHandler();

    /// <summary>
    /// Overrides must call the base, or the close button and the view's hide event stay
    /// unconnected. OnDestroyHandler removes the same listeners.
    /// </summary>
    protected virtual void OnStartHandler()
    {
        btnClose?.OnPointerClickCallBack_Completed.AddListener(OnClickClose);
        view?.HideBehavior.onCallback_Completed.AddListener(OnHide);
    }

    protected virtual void OnDestroyHandler()
    {
        btnClose?.OnPointerClickCallBack_Completed.RemoveListener(OnClickClose);
        view?.HideBehavior.onCallback_Completed.RemoveListener(OnHide);
    }

    /// <summary>
    /// Called by the view's hide end event, so the popup's own object stays active until the
    /// animation is over.
    /// </summary>
    public virtual void OnHide() => SceneObject.SetActive(false);
    public virtual void OnClickClose() => view?.HideView();

    public virtual void Show()
    {
        SceneObject.SetActive(true);
        view?.ShowView();
    }
}

/// <summary>A dialog box; open boxes stand in a stack, and closing the top one brings back the one under it.</summary>
public class BaseBox : Component
{
    public static Stack<BaseBox> StackBox = new();
    public Action? OnCloseBox;
    public RectTransform? mainPanel;

    /// <summary>
    /// A box can be destroyed while its entry is still in the static stack, so entries are checked
    /// before use.
    /// </summary>
    static bool Alive(BaseBox? b) => b != null && !b.IsDestroyed && !b.SceneObject.IsDestroyed;

    /// <summary>The top of the stack, or null when it is empty or its top box has been destroyed.</summary>
    public static BaseBox? currentBaseBox => StackBox.Count > 0 && Alive(StackBox.Peek()) ? StackBox.Peek() : null;

    public virtual void OnClickCloseButton() => CloseCurrentBox();
    public virtual void OnStart() { }

    public virtual void DoAppear()
    {
        if (mainPanel == null) return;
        var panel = mainPanel.Transform;
        // Zero from the start, so the panel is not seen at full size before the tween's first
        // step.
        panel.LocalScale = Vector3.Zero;
        // The curve dips below zero just before it lands; a box is never drawn mirrored, so those frames stay at zero.
        Tween.Value(0f, 1f, 0.3f, v => panel.LocalScale = new Vector3(MathF.Max(0f, v))).SetEase(Ease.InElastic).SetUpdate(true).SetId(this);
    }

    protected override void OnEnable() => OnActivated();

    /// <summary>
    /// Pushing happens here, on enable, so any way of activating a box puts it on the stack. The
    /// covered box is hidden but keeps its entry, which is how it can come back later.
    /// </summary>
    protected virtual void OnActivated()
    {
        var current = currentBaseBox;
        if (current != null && current != this) current.Hide();
        StackBox.Push(this);
        OnStart();
        DoAppear();
    }

    public virtual void Show() => SceneObject.SetActive(true);

    /// <summary>
    /// The action is cleared before it is called, so it runs once even if it leads back here. Being
    /// covered by another box also goes through Hide and so runs it too.
    /// </summary>
    public virtual void Hide()
    {
        var a = OnCloseBox;
        OnCloseBox = null;
        a?.Invoke();
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Closes whichever box is on top, not necessarily the one it is called on. Returns false when
    /// there is no live top box.
    /// </summary>
    public virtual bool CloseCurrentBox()
    {
        if (currentBaseBox == null) return false;
        StackBox.Pop().Hide();
        while (StackBox.Count > 0)
        {
            // Popped rather than peeked, because Show enables the box and OnActivated pushes it
            // again. With A under B, closing B pops both and A's return leaves a stack of just A;
            // a peek would leave A in it twice. Destroyed entries are dropped on the way.
            var next = StackBox.Pop();
            if (!Alive(next)) continue;
            next.Show();
            break;
        }
        return true;
    }

    public void DestroyBox()
    {
        var a = OnCloseBox;
        OnCloseBox = null;
        a?.Invoke();
        if (currentBaseBox != null && StackBox.Count > 0) StackBox.Pop();
        SceneObject.Destroy(SceneObject);
    }

    internal static void ResetForTests() => StackBox = new();
}

/// <summary>The shared question box: a title, a message and one or two buttons with actions.</summary>
public class ConfirmBox : BaseBox
{
    public Text? titleMessage, yesLabel, noLabel, messageLabel;
    public BBUIButton? yesButton, noButton, closeButton;
    public SceneObject? blackGround;
    public Action? _onYesClick, _onNoClick;
    public static ConfirmBox? instance;

    /// <summary>
    /// The instance is shared, so a new message replaces the texts and actions of the last one. A
    /// destroyed instance is built anew.
    /// </summary>
    public static ConfirmBox Setup()
    {
        if (instance == null || instance.IsDestroyed)
            instance = DialogArt.Build("Dialog/Prefabs/Boxs/ConfirmBox").GetComponent<ConfirmBox>()!;
        instance.SceneObject.SetActive(true);
        return instance;
    }

    /// <summary>
    /// Null or empty button texts fall back to "Yes" and "No". Both buttons are switched on again
    /// because an earlier AddMessageYes may have hidden one.
    /// </summary>
    public ConfirmBox AddMessageYesNo(string titleString, string messageString, Action? onYesClick, Action? onNoClick,
        string? yesString = "", string? noString = "", Action? OnCloseBoxAction = null)
    {
        if (titleMessage != null) titleMessage.Text = titleString;
        if (messageLabel != null) messageLabel.Text = messageString;
        if (yesLabel != null) yesLabel.Text = string.IsNullOrEmpty(yesString) ? "Yes" : yesString;
        if (noLabel != null) noLabel.Text = string.IsNullOrEmpty(noString) ? "No" : noString;
        yesButton?.SceneObject.SetActive(true);
        noButton?.SceneObject.SetActive(true);
        _onYesClick = onYesClick;
        _onNoClick = onNoClick;
        OnCloseBox = OnCloseBoxAction;
        blackGround?.SetActive(true);
        return this;
    }

    /// <summary>
    /// The close action is set after the inner call, which has just overwritten it with null.
    /// </summary>
    public ConfirmBox AddMessageYes(string titleString, string messageString, Action? onYesClick, string? yesString = "", Action? OnCloseBoxAction = null)
    {
        AddMessageYesNo(titleString, messageString, onYesClick, null, yesString, "", null);
        noButton?.SceneObject.SetActive(false);
        yesButton?.SceneObject.SetActive(true);
        OnCloseBox = OnCloseBoxAction;
        closeButton?.SceneObject.SetActive(false);
        return this;
    }

    public ConfirmBox AddMessageYesClose(string titleString, string messageString, Action? onYesClick, string? yesString = "", Action? OnCloseBoxAction = null)
    {
        AddMessageYes(titleString, messageString, onYesClick, yesString, OnCloseBoxAction);
        // Must follow AddMessageYes, which hides the close button.
        closeButton?.SceneObject.SetActive(true);
        return this;
    }

    /// <summary>
    /// The OK action is passed as the close action, not the yes action, so it runs however the box
    /// gets hidden, and only once.
    /// </summary>
    public ConfirmBox AddMessageOK(string titleString, string messageString, Action? onOKClick = null, string? okString = "")
    {
        AddMessageYes(titleString, messageString, null, string.IsNullOrEmpty(okString) ? "OK" : okString, onOKClick);
        return this;
    }

    public ConfirmBox ShowCloseButton(bool isShow)
    {
        closeButton?.SceneObject.SetActive(isShow);
        return this;
    }

    public ConfirmBox EnableBackground()
    {
        blackGround?.SetActive(true);
        return this;
    }

    /// <summary>
    /// The action is read first, since closing can run code that refills this shared box. It is
    /// called after closing so that a box it opens lands on top of the stack; called earlier, that
    /// new box would be the one closed. The order is therefore close action, then yes action.
    /// </summary>
    public void OnClickYesButton()
    {
        var yes = _onYesClick;
        OnClickCloseButton();
        yes?.Invoke();
    }

    public void OnClickNoButton()
    {
        var no = _onNoClick;
        OnClickCloseButton();
        no?.Invoke();
    }

    /// <summary>
    /// Drops only the instance; the stack is reset by the method of the same name in BaseBox.
    /// </summary>
    internal static new void ResetForTests() => instance = null;
}

/// <summary>The shared information box: a title and a text.</summary>
public class InfoBox : BaseBox
{
    public static InfoBox? instance;
    public Text? contentText, titleText;
    public BBUIButton? btExit, btGetBonus;

    /// <summary>
    /// The builder creates both buttons without handlers, so they get them here; either one closes
    /// the box.
    /// </summary>
    protected override void Awake()
    {
        btExit?.OnPointerClickCallBack_Completed.AddListener(OnClickCloseButton);
        btGetBonus?.OnPointerClickCallBack_Completed.AddListener(OnClickOK);
    }

    public void OnClickOK() => OnClickCloseButton();

    public static InfoBox Setup()
    {
        if (instance == null || instance.IsDestroyed)
            instance = DialogArt.Build("Dialog/Prefabs/Boxs/InfoBox").GetComponent<InfoBox>()!;
        instance.Show();
        return instance;
    }

    /// <summary>
    /// The content comes first and the title second, the reverse of ConfirmBox.
    /// </summary>
    public InfoBox Show(string contentLocalize, string titleLocalize)
    {
        SceneObject.SetActive(true);
        if (contentText != null) contentText.Text = contentLocalize;
        if (titleText != null) titleText.Text = titleLocalize;
        return this;
    }

    internal static new void ResetForTests() => instance = null;
}

/// <summary>A spinner with an optional message that blocks the screen until hidden or timed out.</summary>
public class WaitingBox : Component
{
    public Action? action;
    public Image? icon, background;
    public Text? msgText;
    public static WaitingBox? instance;
    Routine? _waitDispose, typing;

    public static WaitingBox Setup()
    {
        if (instance == null || instance.IsDestroyed)
            instance = DialogArt.Build("Prefabs/Boxs/WaitingBox").GetComponent<WaitingBox>()!;
        instance.SceneObject.SetActive(true);
        return instance;
    }

    /// <summary>
    /// Stops the previous typing routine first, so two messages never write to the label in turn.
    /// The 20 s limit is only a default: the overloads that take a time replace it by calling
    /// TimeOut again.
    /// </summary>
    public void ShowWaiting(string msg)
    {
        SceneObject.SetActive(true);
        if (icon != null) { icon.Enabled = true; icon.Color = icon.Color.WithAlpha(1f); }
        if (background != null) background.Color = background.Color.WithAlpha(0.5f);
        if (typing != null) { StopRoutine(typing); typing = null; }
        if (msgText != null)
        {
            if (string.IsNullOrEmpty(msg)) msgText.Text = msg;
            else typing = StartRoutine(Type(msg));
        }
        TimeOut(20f);
    }

    // Letter by letter over 2 s with a sine ease-in-out, over and over; colour tags stay in place.
    IEnumerator Type(string msg)
    {
        // Counts only the visible letters, without the tags.
        int length = RichText.Strip(msg).Length;
        while (true)
        {
            float t = 0f;
            while (t < 2f)
            {
                t += Time.unscaledDeltaTime;
                // For 10 letters, 0.5 s gives k of about 0.146 and 1 letter, 1 s gives 0.5 and 5
                // letters. The clamp holds k at 1 when the last step overshoots 2 s, so the whole
                // message shows before it starts over.
                float k = 0.5f - 0.5f * MathF.Cos(MathF.PI * Math.Clamp(t / 2f, 0f, 1f));
                msgText!.Text = RichText.Prefix(msg, (int)MathF.Round(k * length));
                yield return null;
            }
        }
    }

    public void ShowWaiting(float time)
    {
        action = null;
        ShowWaiting("");
        TimeOut(time);
    }

    /// <summary>
    /// The action runs only when the time runs out; HideWaiting cancels the timer and so the action
    /// with it.
    /// </summary>
    public void ShowWaiting(float time, Action action)
    {
        ShowWaiting("");
        this.action = action;
        Debug.Log("stop all waitingbox");
        TimeOut(time);
    }

    /// <summary>
    /// Only the alphas drop to zero, after ShowWaiting has set them to 1 and 0.5; the objects stay
    /// active and the 20 s limit still applies.
    /// </summary>
    public void ShowWaitingWithoutIcon()
    {
        ShowWaiting("");
        if (icon != null) icon.Color = icon.Color.WithAlpha(0f);
        if (background != null) background.Color = background.Color.WithAlpha(0f);
    }

    public void HideWaiting()
    {
        SceneObject.SetActive(false);
        Cancel();
    }

    void Cancel()
    {
        if (_waitDispose != null) { Timers.Cancel(_waitDispose); _waitDispose = null; }
    }

    public void TimeOut(float time)
    {
        Cancel();
        _waitDispose = Timers.After(time, () =>
        {
            // Cleared first so that HideWaiting does not try to cancel the timer that is running
            // right now. Hiding comes before the action, so an action that shows the box again is
            // not undone.
            _waitDispose = null;
            Debug.Log("TimeOut");
            HideWaiting();
            action?.Invoke();
        });
    }

    protected override void OnFrame()
    {
        // One full turn a second, on unscaled time.
        if (icon != null) icon.Transform.LocalRotation -= 360f * Time.unscaledDeltaTime;
    }

    protected override void OnDestroy() => Cancel();

    internal static void ResetForTests() => instance = null;
}

/// <summary>One-shot real-time timers on the main thread that outlive a deactivated owner.</summary>
public sealed class Timers : Component
{
    static Timers? host;

    /// <summary>
    /// Created on first use and kept across scene loads; a destroyed host is replaced.
    /// </summary>
    static Timers Host()
    {
        if (host == null || host.IsDestroyed)
        {
            var o = new SceneObject("Timers");
            SceneManager.DontDestroyOnLoad(o);
            host = o.AddComponent<Timers>();
        }
        return host;
    }

    public static Routine After(float seconds, Action a)
    {
        var h = Host();
        return h.StartRoutine(Run(seconds, a))!;
    }

    static IEnumerator Run(float seconds, Action a)
    {
        yield return new WaitForSecondsRealtime(seconds);
        a();
    }

    public static void Cancel(Routine r)
    {
        // Without a live host there is nothing left to stop, so the call does nothing.
        if (host != null && !host.IsDestroyed) host.StopRoutine(r);
    }

    internal static void ResetForTests() => host = null;
}

/// <summary>A paged panel with arrows.</summary>
public class InfoPages : Component
{
    public Animator? animator;
    public List<SceneObject> pages = new();
    public int currentPage;
    public Text? pageNumber;
    public SceneObject? leftArrow, rightArrow;

    /// <summary>
    /// The children are added after any pages already in the list, in child order.
    /// </summary>
    protected override void Start()
    {
        foreach (var c in SceneObject.Children) pages.Add(c);
        SetPageActive(currentPage);
    }

    /// <summary>
    /// Each time the panel is enabled it goes back to the first page, and the animator is switched
    /// off after a second.
    /// </summary>
    protected override void OnEnable()
    {
        SetPageActive(0);
        if (animator != null) animator.Enabled = true;
        Invoke(nameof(DisableAnimator), 1f);
    }

    public void DisableAnimator() { if (animator != null) animator.Enabled = false; }

    /// <summary>
    /// An index out of range leaves the pages and currentPage alone and only updates the arrows,
    /// which also covers a call made while the list is still empty. With 3 pages, index 2 shows
    /// "3/3" and hides the right arrow; a single page hides both.
    /// </summary>
    public void SetPageActive(int i)
    {
        if (i >= 0 && i < pages.Count)
        {
            foreach (var p in pages) p.SetActive(false);
            pages[i].SetActive(true);
            currentPage = i;
            if (pageNumber != null)
                pageNumber.Text = Localization.Get("Page") + " " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + pages.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        leftArrow?.SetActive(true);
        rightArrow?.SetActive(true);
        if (i == 0) leftArrow?.SetActive(false);
        if (i + 1 == pages.Count) rightArrow?.SetActive(false);
    }

    /// <summary>
    /// Both moves stop at the ends instead of wrapping round.
    /// </summary>
    public void NextPage() => SetPageActive(Math.Min(currentPage + 1, pages.Count - 1));
    public void PreviousPage() => SetPageActive(Math.Max(currentPage - 1, 0));
}
