/*
 * Fills one reusable chat row from a MessageChat and handles the presses that block or unblock its
 * sender. SetMessageData is the entry point: it resets what the previous message left, starts the
 * avatar, opens the panel for the message kind or the blocked notice, and leaves the layout
 * rebuild to the next OnFrame. Block state lives in the shared ChatUserFilter and avatar bytes in
 * MessageChat's cache by player id, so both outlast the row. Because a row can change message
 * while a download runs, the callback checks that it still belongs to the row before painting.
 */
using System.Numerics;
using System.Security.Cryptography;
using Ironvale.Engine;

namespace Quendrel.Chat;

/// <summary>
/// One row of the chat: the sender's avatar with the rank badge, the name, and one body by kind (text, emoji or
/// invitation). A press on the avatar offers to block the sender; a blocked sender's rows read "Blocked Content".
/// </summary>
public sealed class MessageItemCell : RecyclingListCell
{
    public const string BlockedText = "Blocked Content";

    public Text? messageText, usernameText, vipText, inviteText;
    public Image? vipImage, emojiImage, avatarImage;
    public Graphic? defaultAvatarTexture2D;
    public EmojiDatabase emojiDatabase = EmojiDatabase.Default;
    public ContentSizeFitter? messageSizeFitter, inviteSizeFitter;
    public SceneObject? messagePanel, emojiPanel, invitePanel;
    public BBUIButton? inviteButton, profileButton, blockButton, unblockButton, inviteTextButton;
    public Image[] messageBGImage = [];
    public Color mineColor = Color.Hex("#cfe3ff"), colorCoop = Color.Hex("#d5f0c8");
    public Color otherColor = Color.White;

    private MessageChat? _data;
    /// <summary>
    /// Marks the avatar request of the current message and is compared by reference. It stays set
    /// after the download ends, so an empty result is not requested again until the row is refilled
    /// or disabled.
    /// </summary>
    private object? _downloadAvatarDispose;
    private RectTransform? _rect;
    /// <summary>
    /// Set by SetMessageData and cleared by the next OnFrame, so several fills within one frame
    /// cost one rebuild.
    /// </summary>
    private bool _layoutPending;
    private ChatUserFilter? _chatUserFilter;

    public MessageChat? Data => _data;

    protected override void Awake()
    {
        profileButton?.OnPointerClickCallBack_Completed.AddListener(OnClickProfileButton);
        blockButton?.OnPointerClickCallBack_Completed.AddListener(OnClickBlockButton);
        unblockButton?.OnPointerClickCallBack_Completed.AddListener(OnClickUnblockButton);
        inviteButton?.OnPointerClickCallBack_Completed.AddListener(MainMenu.NotYet);
    }

    /// <summary>
    /// A row filled while inactive skips its avatar in LoadAvatarURL, so the load is tried again
    /// here.
    /// </summary>
    protected override void OnEnable() => LoadAvatarURL();

    protected override void OnDisable()
    {
        // Dropping the token keeps a late download from painting this row, though its bytes still
        // reach the cache, and lets the next OnEnable ask again.
        _downloadAvatarDispose = null;
        _layoutPending = false;
    }

    protected override void OnFrame()
    {
        if (!_layoutPending) return;
        _layoutPending = false;
        ResetLayout();
    }

    /// <summary>The height a text takes on this cell: the invitation text's for an invitation, else the message text's.</summary>
    public float GetSize(string message, ChatWrapper.MessageType msgType)
    {
        // Measuring overwrites the texts this cell shows, so a cell used for it must be filled
        // again before display. Both fitters run before the height is read.
        if (messageText != null) messageText.Text = message;
        if (inviteText != null) inviteText.Text = message;
        messageSizeFitter?.SetLayout();
        inviteSizeFitter?.SetLayout();
        var t = msgType == ChatWrapper.MessageType.Invite ? inviteText : messageText;
        return t?.PreferredHeight ?? 0f;
    }

    public void SetMessageData(MessageChat data, ChatUserFilter chatUserFilter)
    {
        _data = data;
        _chatUserFilter = chatUserFilter;
        _rect ??= (data.messageType != ChatWrapper.MessageType.PlainText ? inviteText : messageText)?.RectTransform;
        if (messageText != null) messageText.Text = data.msg;
        if (inviteText != null) inviteText.Text = data.msg;
        if (usernameText != null) usernameText.Text = data.username;
        // Must come before LoadAvatarURL, which returns early while a token is set and would leave
        // the previous sender's picture on a reused row.
        _downloadAvatarDispose = null;
        LoadAvatarURL();
        if (vipText != null) vipText.Text = GetRomanString(data.vipLevel);
        // Level 0 still shows the badge, reading "I"; a negative level hides it.
        vipImage?.SceneObject.SetActive(data.vipLevel >= 0);
        CloseAllPanel();
        if (IsBlocked())
        {
            blockButton?.SceneObject.SetActive(false);
            unblockButton?.SceneObject.SetActive(true);
            ShowBlocked();
        }
        else
        {
            UpdateMessage();
            blockButton?.SceneObject.SetActive(false);
            unblockButton?.SceneObject.SetActive(false);
        }
        // The row's own colour wins: a co-op message sent by this player gets mineColor, not
        // colorCoop.
        var bubble = data.isMine ? mineColor : data.gameMode == GameMode.COOP ? colorCoop : otherColor;
        foreach (var bg in messageBGImage) bg.Color = bubble;
        _layoutPending = true;
    }

    /// <summary>Badge text: 1 to 9 give II to X (the number plus one); anything else gives I.</summary>
    public static string GetRomanString(int number) => number switch
    {
        1 => "II", 2 => "III", 3 => "IV", 4 => "V", 5 => "VI", 6 => "VII", 7 => "VIII", 8 => "IX", 9 => "X",
        _ => "I",
    };

    public bool IsBlocked() => _data != null && _chatUserFilter != null && _chatUserFilter.Contains(_data.playerId);

    public void CloseAllPanel()
    {
        messagePanel?.SetActive(false);
        emojiPanel?.SetActive(false);
        invitePanel?.SetActive(false);
    }

    /// <summary>
    /// Replaces the message text itself; unblocking gets it back because UpdateMessage copies it
    /// again from the record.
    /// </summary>
    public void ShowBlocked()
    {
        CloseAllPanel();
        messagePanel?.SetActive(true);
        if (messageText != null) messageText.Text = BlockedText;
    }

    /// <summary>
    /// Opens the panel of the message's kind but closes none, so callers run CloseAllPanel first.
    /// </summary>
    public void UpdateMessage()
    {
        if (_data == null) return;
        switch (_data.messageType)
        {
            case ChatWrapper.MessageType.Invite:
                invitePanel?.SetActive(true);
                // ChatWrapper sets isExpire on stored records when an expiry message names their
                // room; the button follows when this method next runs.
                if (inviteButton != null) inviteButton.Interactable = !_data.isMine && !_data.isExpire;
                break;
            case ChatWrapper.MessageType.Emoji:
                emojiPanel?.SetActive(true);
                if (emojiImage != null && emojiDatabase.emojiDictionary.TryGetValue(_data.emojiId, out var pic))
                    EmojiArt.Show(emojiImage.SceneObject, pic, emojiImage.RectTransform.Size.X);
                break;
            case ChatWrapper.MessageType.PlainText:
                messagePanel?.SetActive(true);
                if (messageText != null) messageText.Text = _data.msg;
                break;
        }
    }

    public void OnClickProfileButton()
    {
        // A blocked row already shows its unblock button, so the press does nothing there;
        // otherwise it toggles the block button.
        if (IsBlocked() || blockButton == null) return;
        blockButton.SceneObject.SetActive(!blockButton.SceneObject.ActiveSelf);
    }

    public void OnClickBlockButton()
    {
        if (_data == null || _chatUserFilter == null) return;
        // AddKey saves the list at once. This row is redrawn here; other rows of the same sender
        // pick up the block when they are next filled.
        _chatUserFilter.AddKey(_data.playerId);
        blockButton?.SceneObject.SetActive(false);
        unblockButton?.SceneObject.SetActive(true);
        ShowBlocked();
    }

    public void OnClickUnblockButton()
    {
        if (_data == null || _chatUserFilter == null) return;
        _chatUserFilter.RemoveKey(_data.playerId);
        blockButton?.SceneObject.SetActive(true);
        unblockButton?.SceneObject.SetActive(false);
        CloseAllPanel();
        UpdateMessage();
    }

    public override void RefreshCellView() => ResetLayout();

    public void ResetLayout()
    {
        // The text is rebuilt before the message panel, so the panel is laid out with the text's
        // new size.
        if (_rect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(_rect);
        if (messagePanel?.GetComponent<RectTransform>() is { } body) LayoutRebuilder.ForceRebuildLayoutImmediate(body);
    }

    /// <summary>
    /// The avatar: the picture cached for the sender, else the default one while the sender's picture (when its
    /// avatar field names one of the game's pictures) downloads once for this cell.
    /// </summary>
    public void LoadAvatarURL()
    {
        var data = _data;
        if (data == null || !SceneObject.ActiveInHierarchy) return;
        var cached = data.AvatarTexture;
        if (cached != null) { ShowAvatar(cached); return; }
        if (_downloadAvatarDispose != null) return;
        ShowAvatar(null);
        var address = data.avatarUrl.Length == 0 ? null : ChatWrapper.AvatarAddress(data.avatarUrl);
        if (address == null) return;
        var token = new object();
        // Stored before subscribing, so a callback that arrives during Subscribe already matches.
        _downloadAvatarDispose = token;
        Context.DownloadOrCache(address, data.playerId).Subscribe(bytes =>
        {
            // The bytes are cached for the sender even if the row has moved on. If it went from A
            // to B meanwhile, A's picture is kept under A's id and B's avatar is left alone. Empty
            // bytes are not cached and give the default grey.
            if (bytes.Length > 0) data.AvatarTexture = bytes;
            if (_downloadAvatarDispose == token && _data == data && !IsDestroyed) ShowAvatar(bytes.Length > 0 ? bytes : null);
        });
    }

    /// <summary>Shows a picture on the avatar: pictures are drawn as a disc in the picture's own colour (none: the default grey).</summary>
    private void ShowAvatar(byte[]? picture)
    {
        if (avatarImage == null) return;
        avatarImage.Color = picture == null ? Color.Hex("#7b8aa3") : ColourOf(picture);
        defaultAvatarTexture2D?.SceneObject.SetActive(true);
    }

    internal static Color ColourOf(byte[] picture)
    {
        // The hash gives equal pictures equal colours. The remainder is 0 to 139, so red and green
        // stay within 70 to 209 and blue within 90 to 229, which fits a byte; a hash byte of 200
        // gives 60, hence red 130.
        var h = SHA256.HashData(picture);
        return new Color((byte)(70 + h[0] % 140), (byte)(70 + h[1] % 140), (byte)(90 + h[2] % 140));
    }

    public static int Clamp(int value, int min, int max) => Math.Clamp(value, min, max);

    /// <summary>The cell's place in the list (for tests and the layout).</summary>
    public Vector2 Size => SceneObject.GetComponent<RectTransform>()?.Size ?? Vector2.Zero;
}
