/*
 * Runs the in-game chat panel: its slide and fade, its send controls, and one ChatWrapper for each
 * channel opened. PvPInit starts the chat once a player profile is known, logging on to fetch one
 * if needed; the profile passes through CacheProfile to InitChat, which opens the world channel.
 * InitChannel then ties the buttons, the input field and the incoming messages to the channel
 * shown, first undoing the ties of the one before. Messages reach OnReceiveMessage, which appends
 * them to the channel's list and redraws it through the message loader.
 */
using System.Collections;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Services.Backend;

namespace Quendrel.Chat;

/// <summary>Equality of two backend profiles: both present and the same player id.</summary>
public sealed class ComparerModel : IEqualityComparer<PlayerProfileModel?>
{
    public bool Equals(PlayerProfileModel? x, PlayerProfileModel? y) =>
        x != null && y != null && string.Equals(x.PlayerId, y.PlayerId, StringComparison.Ordinal);

    public int GetHashCode(PlayerProfileModel? obj) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj);
}

/// <summary>
/// The chat panel: slides in from the left with the current channel's messages, a text field, send, the emoji
/// picker and the channel buttons. The chat starts by itself a second after the backend login; each channel keeps
/// its own connection for the panel's life.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Its subscriptions and connections are disposed when the panel is destroyed")]
public sealed class ChatPanel : Component
{
    /// <summary>
    /// Channel names serve both as the name given to the ChatWrapper and as its key in allChannels.
    /// The world channel opens with the chat, the guild channel at the first switch to it.
    /// </summary>
    public const string WORLD_CHANNEL = "WorldChannel_v8";
    public const string GUILD_CHANNEL = "GuildChannel";
    public const float ClosedX = -661f;
    public const float SlideSeconds = 0.3f;
    /// <summary>Longest message the field takes.</summary>
    public const int MaxInputLength = 120;

    /// <summary>The chat service's application id (a build setting).</summary>
    public static string AppId { get; internal set; } = DefaultAppId;
    public const string DefaultAppId = "2c41f9e3-57d0-4e1b-8a2f-c3d9e07b5164";

    internal static void ResetForTests() => AppId = DefaultAppId;

    public BBUIButton? sendButton, openEmojiButton, togglePanelButton;
    public InputField? chatInputField;
    public ChatMessageLoader? messageLoader;
    public EmojiDatabase emojiDatabase = EmojiDatabase.Default;
    public BBUIButton? emojiButtonPrefab;
    public SceneObject? emojiContainer;
    public SceneObject? connectionWaningContainer;
    public Transform? moveTweenAnimation;
    public CanvasGroup? fadeTweenAnimation;
    /// <summary>The channel buttons, lit for the channel shown.</summary>
    public Image? worldTab, guildTab;

    /// <summary>
    /// Two lifetimes: _disposables lasts as long as the panel and holds the channel wrappers, while
    /// _chatDisposables holds the ties of the channel shown and is emptied at each InitChannel.
    /// </summary>
    private readonly Disposables _disposables = new();
    private readonly Disposables _chatDisposables = new();
    private readonly ComparerModel _comparer = new();
    /// <summary>
    /// Filled by InitChannel at a channel's first use and read again on later switches, so going
    /// back to a channel finds the same wrapper and message list.
    /// </summary>
    public readonly Dictionary<string, ChatWrapper> allChannels = new(StringComparer.Ordinal);
    public readonly ObservableValue<bool> IsOpen = new(false);
    private ChatWrapper? _chatWrapper;
    private PlayerProfileModel? _cacheProfile;
    /// <summary>
    /// Set by the first PvPInit. Until then CacheProfile only stores a profile; afterwards a
    /// profile that arrives opens the chat.
    /// </summary>
    private bool _isStartChat;
    /// <summary>
    /// True once the world channel is open. It keeps InitChat from running twice and Switch from
    /// acting too early.
    /// </summary>
    public bool isInit;
    /// <summary>
    /// Kept so that the next Slide can stop a fade still running; the move is found by its target
    /// instead.
    /// </summary>
    private Tween? _fade;

    public ChatWrapper? Current => _chatWrapper;
    public PlayerProfileModel? CachedProfile => _cacheProfile;
    /// <summary>
    /// Belongs to the channel shown at the time of the call and is null before one is open. A
    /// watcher that must follow the panel has to subscribe again after a switch.
    /// </summary>
    public ObservableValue<bool>? CanChat => _chatWrapper?.CanChat;

    protected override void Start()
    {
        if (Context.CurrentUserPlayfabProfile is { } profile) CacheProfile(profile);
        if (emojiButtonPrefab != null && emojiContainer != null)
        {
            foreach (var id in emojiDatabase.order)
            {
                var b = SceneObject.Instantiate(emojiButtonPrefab, emojiContainer);
                b.SceneObject.Name = "Emoji_" + id;
                var holder = b.SceneObject.Transform.Find("Face/Picture")?.SceneObject;
                if (holder != null) EmojiArt.Show(holder, emojiDatabase.emojiDictionary[id], holder.GetComponent<RectTransform>()!.Size.X);
                b.SceneObject.SetActive(true);
                // The foreach variable is new on each pass, so each button sends its own emoji.
                b.OnPointerClickCallBack_Completed.AddListener(() => SendEmoji(id));
            }
        }
        togglePanelButton?.OnPointerClickCallBack_Completed.AddListener(ToggleChatPanel);
        chatInputField?.SetTextWithoutNotify("");
        // Disposing _disposables now undoes the channel's ties as well. InitChannel uses Clear,
        // not Dispose, because a disposed collection would at once dispose whatever is added to
        // it.
        _disposables.Add(_chatDisposables);
        Debug.Log("start");
        StartRoutine(WaitInitChat());
    }

    /// <summary>
    /// Checks the login once a frame, waits one more second, then starts the chat. If the panel was
    /// opened earlier, PvPInit has already run and this call starts nothing twice.
    /// </summary>
    private IEnumerator WaitInitChat()
    {
        Debug.Log("CurrentUserPlayfabProfile=" + (ServerControl.Instance?.IsLoggedOnPlayFab ?? false));
        while (ServerControl.Instance is not { IsLoggedOnPlayFab: true }) yield return null;
        yield return new WaitForSeconds(1f);
        Debug.Log("CurrentUserPlayfabProfile=" + Context.CurrentUserPlayfabProfile?.PlayerId);
        PvPInit();
    }

    protected override void OnDestroy() => _disposables.Dispose();

    // ---- opening and closing ----

    public void ToggleChatPanel()
    {
        if (IsOpen.Value) ToggleOff(); else ToggleOn();
    }

    public void ToggleOn()
    {
        Slide(0f, forwards: true);
        IsOpen.Value = true;
        // Opening the panel is also a retry: if no profile has been cached yet, PvPInit asks for
        // the login again.
        PvPInit();
    }

    public void ToggleOff()
    {
        Slide(ClosedX, forwards: false);
        IsOpen.Value = false;
    }

    public void ClosePanel() => ToggleOff();

    private void Slide(float x, bool forwards)
    {
        if (moveTweenAnimation != null)
        {
            // A toggle in the middle of a slide must stop the earlier move, or two tweens would
            // pull the panel towards different places.
            Tween.Kill(moveTweenAnimation);
            Tween.LocalMove(moveTweenAnimation, new Vector3(x, 0, 0), SlideSeconds).SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(moveTweenAnimation);
        }
        if (fadeTweenAnimation != null)
        {
            _fade?.Kill();
            var group = fadeTweenAnimation;
            // Starts from the present alpha, not from 0 or 1, so a reversal halfway does not jump.
            _fade = Tween.Value(group.Alpha, forwards ? 1f : 0f, SlideSeconds, a => group.Alpha = a).SetUpdate(true);
            // Takes effect at once, so a closing panel stops taking input before it has faded out.
            group.Interactable = forwards;
        }
    }

    public void ToggleEmojiContainer()
    {
        if (emojiContainer != null) emojiContainer.SetActive(!emojiContainer.ActiveSelf);
    }

    public void EnableChat(bool isActive)
    {
        if (togglePanelButton != null) togglePanelButton.Interactable = isActive;
    }

    // ---- sending ----

    public void Send()
    {
        if (chatInputField == null || _chatWrapper == null) return;
        // Text of spaces alone trims to nothing and is not sent; the field is then left as it is.
        var text = chatInputField.Text.Trim();
        if (text.Length == 0) return;
        _chatWrapper.SendMessage(text);
        chatInputField.Text = "";
    }

    public void SendEmoji(string emojiId)
    {
        emojiContainer?.SetActive(false);
        _chatWrapper?.SendEmoji(emojiId);
    }

    public void SendInvite(string message, string roomId, GameMode gameMode)
    {
        emojiContainer?.SetActive(false);
        _chatWrapper?.SendInvite(message, roomId, gameMode);
    }

    public void SendInviteExpire(string roomId)
    {
        emojiContainer?.SetActive(false);
        _chatWrapper?.SendInviteExpire(roomId);
    }

    public void Invite() => SendInvite("Play", "zzzzzzz", GameMode.P2V2);

    public void SwtichToWorldChannel() => Switch(WORLD_CHANNEL);
    public void SwtichToGuildChannel() => Switch(GUILD_CHANNEL);

    private void Switch(string channel)
    {
        if (_cacheProfile == null || !isInit) return;
        var wrapper = InitChannel(_cacheProfile, channel);
        // The wrapper's list already holds the channel's earlier messages, so it is shown again
        // from there, at its newest end.
        RefreshMessageLoader(wrapper.MessageList, true);
    }

    // ---- starting ----

    public void PvPInit()
    {
        // On a later call, a cached player id means there is nothing to do. On the first call, a
        // cached id opens the chat directly. Otherwise the login below brings the profile, and
        // CacheProfile opens the chat because _isStartChat is already set.
        if (_isStartChat)
        {
            if (_cacheProfile != null && !string.IsNullOrEmpty(_cacheProfile.PlayerId)) return;
        }
        else
        {
            _isStartChat = true;
            if (!string.IsNullOrEmpty(_cacheProfile?.PlayerId))
            {
                InitChat(_cacheProfile);
                return;
            }
        }
        ServerControl.Instance?.LogOnPlayFabDevice(() =>
        {
            // The answer may come after the panel is destroyed, when no channel may be opened any
            // more.
            if (!IsDestroyed && Context.CurrentUserPlayfabProfile is { } p) CacheProfile(p);
        }, null, true);
    }

    public void CacheProfile(PlayerProfileModel profile)
    {
        // The same player is ignored only once the chat is open; before that the call must go on,
        // since it may be the one that opens it.
        if (_comparer.Equals(_cacheProfile, profile) && isInit) return;
        _cacheProfile = profile;
        if (_isStartChat) InitChat(profile);
    }

    public void InitChat(PlayerProfileModel? profile)
    {
        Debug.Log("Init Chat1=" + profile?.PlayerId);
        Debug.Log("Init Chat1=" + isInit);
        if (profile == null || string.IsNullOrEmpty(profile.PlayerId) || isInit) return;
        Debug.Log("Init Chat");
        messageLoader?.Init();
        _chatWrapper?.Dispose();
        _chatWrapper = null;
        InitChannel(profile, WORLD_CHANNEL);
        isInit = true;
    }

    public ChatWrapper InitChannel(PlayerProfileModel profile, string channel)
    {
        if (!allChannels.TryGetValue(channel, out var wrapper))
        {
            wrapper = new ChatWrapper(profile, AppId, channel);
            // Runs only when the wrapper is made; a return to the channel reuses it as it stands.
            wrapper.Subscribe();
            allChannels[channel] = wrapper;
            _disposables.Add(wrapper);
        }
        // Must come before the new ties are made: otherwise the old listeners would stay on the
        // shared buttons and one click would act twice.
        _chatDisposables.Clear();
        _chatWrapper = wrapper;
        Bind(sendButton, wrapper, Send);
        Bind(openEmojiButton, wrapper, ToggleEmojiContainer);
        // Subscribing reports the current value at once, so the connection warning is right from
        // the moment of the switch.
        _chatDisposables.Add(wrapper.CanChat.Subscribe(can => connectionWaningContainer?.SetActive(!can)));
        _chatDisposables.Add(wrapper.Mesage.Subscribe(OnReceiveMessage));
        if (chatInputField != null)
        {
            // Text typed but not sent is dropped on a switch, so it cannot go to the other
            // channel.
            chatInputField.SetTextWithoutNotify("");
            Action<string> hide = _ => emojiContainer?.SetActive(false);
            chatInputField.onSelect.AddListener(hide);
            // Removal needs the very delegate that was added, hence the local variable.
            _chatDisposables.Add(new Undo(() => chatInputField.onSelect.RemoveListener(hide)));
            // Enter in the field sends, as the send button would.
            Action<string> enter = _ =>
            {
                // The key test keeps an edit that ends in another way from sending. The channel
                // tests are needed because this path does not go through the button's.
                if ((Input.GetKeyDown(Key.Enter) || Input.inputString.Contains('\r', StringComparison.Ordinal) || Input.inputString.Contains('\n', StringComparison.Ordinal))
                    && wrapper.CanChat.Value && wrapper.CanChatEnable.Value)
                    Send();
            };
            chatInputField.onEndEdit.AddListener(enter);
            _chatDisposables.Add(new Undo(() => chatInputField.onEndEdit.RemoveListener(enter)));
        }
        if (worldTab != null) worldTab.Color = channel == WORLD_CHANNEL ? Ui.Blue : Ui.PanelLightColor;
        if (guildTab != null) guildTab.Color = channel == GUILD_CHANNEL ? Ui.Blue : Ui.PanelLightColor;
        return wrapper;
    }

    /// <summary>A button that acts only while the channel is connected and out of its send cooldown.</summary>
    private void Bind(BBUIButton? button, ChatWrapper wrapper, Action click)
    {
        if (button == null) return;
        // Ignores the value passed in, since the button depends on both states and either may have
        // changed.
        void Apply(bool _) => button.Interactable = wrapper.CanChat.Value && wrapper.CanChatEnable.Value;
        _chatDisposables.Add(wrapper.CanChat.Subscribe(Apply));
        _chatDisposables.Add(wrapper.CanChatEnable.Subscribe(Apply));
        void Click()
        {
            // Tested again at the click, so one that arrives after the state has changed does
            // nothing.
            if (wrapper.CanChat.Value && wrapper.CanChatEnable.Value) click();
        }
        button.OnPointerClickCallBack_Completed.AddListener(Click);
        _chatDisposables.Add(new Undo(() => button.OnPointerClickCallBack_Completed.RemoveListener(Click)));
    }

    // ---- receiving ----

    public void OnReceiveMessage((MessageChat[] batch, int count, List<MessageChat> list, string channel) item)
    {
        if (_chatWrapper == null || !_chatWrapper.IsCurrentChannel(item.channel)) return;
        var view = messageLoader?.scroller;
        // Taken before the batch is added, because the test below compares the view with the old
        // list.
        int oldCount = item.list.Count;
        // Follows the newest message if the list was empty, the batch has more than 10, or one of
        // the last two old rows was in view. With 20 old messages the limit is 17: a last visible
        // index of 18 follows, 17 does not.
        bool latest = view == null || view.NumberOfRows == 0 || item.count > 10 || view.EndDataIndex > oldCount - 3;
        // Takes count entries, not the array's length, so the batch must hold at least that many.
        for (int i = 0; i < item.count; i++) item.list.Add(item.batch[i]);
        RefreshMessageLoader(item.list, latest);
    }

    public void RefreshMessageLoader(List<MessageChat> list, bool isViewLastest)
    {
        if (messageLoader == null) return;
        messageLoader.LoadLargeData(list);
        var view = messageLoader.scroller;
        // An empty list stops here, as its last index would be -1.
        if (view == null || !isViewLastest || list.Count == 0) return;
        // Has to follow LoadLargeData, which puts the view back at its start.
        view.JumpToDataIndex(list.Count - 1, 1f, 0f, true);
        if (list.Count >= 7) view.Snap();
    }
}
