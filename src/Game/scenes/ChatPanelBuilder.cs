/*
 * Assembles the chat panel's object tree and hands its parts to ChatPanel, ChatMessageLoader and
 * MessageItemCell, which work with them afterwards. Build makes the sliding column from top to
 * bottom and leaves it closed; CellTemplate and EmojiButtonTemplate supply the samples for message
 * rows and picker buttons. The sizes form a chain from ChatPanel.ClosedX through list and row down
 * to the text width, so a change to one constant moves those after it. EmojiGrid, placed on the
 * picker, keeps positioning whatever active buttons are put there.
 */
using System.Numerics;
using Ironvale.Engine;
using Quendrel.Chat;

/// <summary>
/// The chat panel of a menu: a column along the left edge that slides in over the menu, with the channel buttons,
/// the message list, the connection notice, the text field, the emoji picker and send; and the button that opens it.
/// </summary>
public static class ChatPanelBuilder
{
    /// <summary>
    /// The closed position is one panel width to the left, so deriving the width from it keeps a
    /// closed panel entirely off the edge. ClosedX has to be negative.
    /// </summary>
    public const float Width = -ChatPanel.ClosedX;
    public const float ListInset = 16f;
    public const float ListWidth = Width - 2 * ListInset;
    /// <summary>A row's width: the list's inside its scroll view's viewport (inset 10 a side).</summary>
    public const float CellWidth = ListWidth - 20;
    // A row: the avatar column, then a bubble from the name line to the row's foot.
    const float BubbleLeft = 116f, BubbleRight = 24f, BubbleTop = 54f, BubbleBottom = 12f, TextPad = 18f, TextTop = 14f;
    /// <summary>
    /// What is left for text after the bubble's margins (116 + 24) and its padding (2 * 18):
    /// CellWidth - 176, which is Width - 228.
    /// </summary>
    public const float TextWidth = CellWidth - BubbleLeft - BubbleRight - 2 * TextPad;

    static readonly Color Backing = Color.Hex("#172234");
    static readonly Color BubbleInk = Color.Hex("#1b2333");

    /// <summary>
    /// Outline points running from the top left along the top, down the right side and back, with
    /// the tail dipping to -0.95 at the lower left.
    /// </summary>
    public static readonly Vector2[] SpeechGlyph =
        [new(-0.95f, 0.75f), new(0.95f, 0.75f), new(0.95f, -0.4f), new(-0.05f, -0.4f), new(-0.55f, -0.95f), new(-0.45f, -0.4f), new(-0.95f, -0.4f)];

    /// <summary>A head and shoulders.</summary>
    public static readonly Vector2[] BustGlyph =
    [
        new(-0.95f, -1f), new(-0.85f, -0.45f), new(-0.45f, -0.15f), new(-0.3f, -0.1f), new(-0.45f, 0.2f), new(-0.45f, 0.6f),
        new(-0.2f, 0.92f), new(0.2f, 0.92f), new(0.45f, 0.6f), new(0.45f, 0.2f), new(0.3f, -0.1f), new(0.45f, -0.15f),
        new(0.85f, -0.45f), new(0.95f, -1f),
    ];

    static string L(string term) => Localization.Get(term);

    /// <summary>Builds the panel over <paramref name="canvas"/> and its open button at <paramref name="buttonAt"/> (top-left anchored).</summary>
    public static ChatPanel Build(SceneObject canvas, Vector2 buttonAt)
    {
        // A child of the canvas and not of the panel, so it stays in place and visible while the
        // panel is off screen and transparent. It gets no click handler here; the panel receives
        // the button itself below.
        var toggle = Ui.IconButton(canvas, "ChatButton", new Vector2(0f, 1f), 100, buttonAt, Ui.PanelLightColor, SpeechGlyph, null);

        var root = canvas.CreateChild("ChatPanel");
        var rt = root.AddComponent<RectTransform>();
        // Both anchors lie on the left edge and span the full height, so a height delta of 0 means
        // as tall as the canvas. With the pivot on the left, the x position is that of the panel's
        // left edge: ClosedX puts its right edge at 0, just out of view.
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(Width, 0);
        rt.AnchoredPosition = new Vector2(ChatPanel.ClosedX, 0);
        var group = root.AddComponent<CanvasGroup>();
        // Matches the closed position: the panel starts invisible and takes no input.
        group.Alpha = 0f;
        group.Interactable = false;
        var back = root.AddComponent<Image>();
        Ui.Style(back, Backing, 0f, 4f);
        var panel = root.AddComponent<ChatPanel>();
        panel.moveTweenAnimation = root.Transform;
        panel.fadeTweenAnimation = group;
        panel.togglePanelButton = toggle;

        // Channels, the invitation button and close.
        var world = Ui.Button(root, "WorldTab", L("chat_world"), new Vector2(0f, 1f), new Vector2(190, 80), new Vector2(115, -62), Ui.Blue, null, 34);
        world.OnPointerClickCallBack_Completed.AddListener(panel.SwtichToWorldChannel);
        panel.worldTab = Ui.FaceOf(world);
        var guild = Ui.Button(root, "GuildTab", L("chat_guild"), new Vector2(0f, 1f), new Vector2(190, 80), new Vector2(315, -62), Ui.PanelLightColor, null, 34);
        guild.OnPointerClickCallBack_Completed.AddListener(panel.SwtichToGuildChannel);
        panel.guildTab = Ui.FaceOf(guild);
        Ui.Button(root, "InviteButton", L("chat_invite"), new Vector2(0f, 1f), new Vector2(120, 80), new Vector2(485, -62), Color.Hex("#3f5e4a"), panel.Invite, 28);
        Ui.IconButton(root, "CloseButton", new Vector2(1f, 1f), 76, new Vector2(-52, -62), Ui.Red, Ui.Cross, panel.ClosePanel);

        // The messages.
        var loader = root.AddComponent<ChatMessageLoader>();
        // The loader must exist first, because the list takes it as an argument; the loader gets
        // the list back further down. The size given here is provisional, as the frame is
        // stretched below.
        var list = UiKit.ListView(root, "Messages", new Vector2(0.5f, 0.5f), new Vector2(ListWidth, 100), Vector2.Zero, loader);
        list.Spacing = 4;
        list.PaddingTop = 6;
        list.PaddingBottom = 6;
        list.Snapping = false;
        var frame = list.SceneObject.GetComponent<RectTransform>()!;
        // Insets are left, bottom, right and top: 150 keeps the list clear of the input row, which
        // reaches up to 122, and 120 clears the tabs, which reach down to 102.
        frame.Stretch(ListInset, 150, ListInset, 120);
        foreach (var img in list.SceneObject.GetComponents<Image>()) { img.Color = Color.Hex("#0f1724"); img.OutlineColor = Ui.Ink; }
        loader.scroller = list;
        loader.chatItemSample = CellTemplate();
        panel.messageLoader = loader;

        var notice = Ui.Panel(root, "ConnectionNotice", Ui.Center, new Vector2(520, 150), new Vector2(0, 40), Ui.PanelColor, 20f, 4f);
        Ui.Label(notice.SceneObject, "Text", L("chat_connecting"), 32, Ui.TextDim, Ui.Center, new Vector2(480, 120));
        panel.connectionWaningContainer = notice.SceneObject;

        // Typing and sending.
        var field = UiKit.InputField(root, "Input", L("chat_placeholder"), new Vector2(0f, 0f), new Vector2(350, 96), new Vector2(20, 26));
        // Uses ChatPanel's own limit, so the field and the panel cannot disagree about the longest
        // message.
        field.CharacterLimit = ChatPanel.MaxInputLength;
        panel.chatInputField = field;
        var emoji = Ui.IconButton(root, "EmojiButton", new Vector2(0f, 0f), 96, new Vector2(430, 74), Ui.PanelLightColor, [], null);
        emoji.AllowMultipleClicks = true;
        // Emoji and send both start disabled, so neither can be used before something enables
        // them.
        emoji.Interactable = false;
        // The button was made with an empty outline, so its Glyph child is only a holder for the
        // emoji drawn next. Renaming that child in Ui.IconButton would make this lookup fail.
        var glyph = Ui.FaceOf(emoji)!.SceneObject.Transform.Find("Glyph")!.SceneObject;
        EmojiArt.Show(glyph, EmojiDatabase.Default.emojiDictionary["smile"], 50f);
        panel.openEmojiButton = emoji;
        var send = Ui.Button(root, "SendButton", L("chat_send"), new Vector2(0f, 0f), new Vector2(150, 96), new Vector2(565, 74), Ui.Blue, null, 36);
        send.AllowMultipleClicks = true;
        send.Interactable = false;
        panel.sendButton = send;

        // Centred at 270 and 230 high, it covers 155 to 385 from the bottom, so it lies over the
        // lower part of the message list, just above the list's bottom inset of 150.
        var picker = Ui.Panel(root, "EmojiPicker", new Vector2(0.5f, 0f), new Vector2(Width - 40, 230), new Vector2(0, 150 + 120), Ui.PanelColor, 22f, 4f);
        panel.emojiContainer = picker.SceneObject;
        panel.emojiButtonPrefab = EmojiButtonTemplate();
        picker.SceneObject.AddComponent<EmojiGrid>();
        picker.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>One emoji of the picker: a round button with the picture on it.</summary>
    static BBUIButton EmojiButtonTemplate()
    {
        var t = SceneObject.CreateTemplate("EmojiButton");
        t.AddComponent<RectTransform>().Place(Ui.Center, new Vector2(100));
        var b = Ui.IconButton(t, "Button", Ui.Center, 96, Vector2.Zero, Ui.PanelLightColor, [], null);
        var face = Ui.FaceOf(b)!.SceneObject;
        // Once renamed, the child can only be found as Picture, which is why the next line looks
        // it up by the new name.
        face.Transform.Find("Glyph")!.SceneObject.Name = "Picture";
        face.Transform.Find("Picture")!.SceneObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(70);
        return b;
    }

    /// <summary>The row template: avatar with its badge, name, block buttons and the three bodies.</summary>
    static MessageItemCell CellTemplate()
    {
        // The height of 200 is a starting value. Message and invite bubbles stretch with the row,
        // so they follow when the row is given another height.
        var o = SceneObject.CreateTemplate("ChatItem");
        o.AddComponent<RectTransform>().Place(Ui.Center, new Vector2(CellWidth, 200));
        var cell = o.AddComponent<MessageItemCell>();

        var avatar = Ui.IconButton(o, "Avatar", new Vector2(0f, 1f), 84, new Vector2(58, -60), Color.Hex("#7b8aa3"), BustGlyph, null);
        cell.profileButton = avatar;
        cell.avatarImage = Ui.FaceOf(avatar);
        // Despite the field's name this is a polygon, the bust outline drawn on the avatar
        // button's face.
        cell.defaultAvatarTexture2D = Ui.FaceOf(avatar)!.SceneObject.Transform.Find("Glyph")!.SceneObject.GetComponent<UiPolygon>();
        var badge = Ui.Circle(avatar.SceneObject, "Badge", Ui.Center, 42, new Vector2(32, -30), Ui.Gold, 3f);
        badge.RaycastTarget = false;
        cell.vipImage = badge;
        cell.vipText = Ui.Label(badge.SceneObject, "Rank", "I", 22, Ui.Ink, Ui.Center, new Vector2(38, 30));

        // The label is placed by its centre, so adding half of its 300 width lines its left edge
        // up with the bubble.
        cell.usernameText = Ui.Label(o, "Name", "", 28, Ui.Gold, new Vector2(0f, 1f), new Vector2(300, 40), new Vector2(BubbleLeft + 150, -28), TextAnchor.MiddleLeft);
        // Block and unblock share one spot, their right edge level with the bubble's, and both
        // start hidden; at most one should be active at a time.
        cell.blockButton = Ui.Button(o, "Block", L("chat_block"), new Vector2(1f, 1f), new Vector2(150, 46), new Vector2(-BubbleRight - 75, -28), Ui.Red, null, 26);
        cell.blockButton.SceneObject.SetActive(false);
        cell.unblockButton = Ui.Button(o, "Unblock", L("chat_unblock"), new Vector2(1f, 1f), new Vector2(150, 46), new Vector2(-BubbleRight - 75, -28), Ui.BlueDark, null, 26);
        cell.unblockButton.SceneObject.SetActive(false);

        var bubbles = new List<Image>();
        // Without a width the bubble stretches across the row; with one it keeps to the left edge
        // and follows only the row's height. Either way the margins are 54 above and 12 below: in
        // a row of 200 the fixed bubble is 134 high and its centre moves down by 21, so it spans
        // 12 to 146 from the row's foot. Each bubble also joins the list that becomes
        // messageBGImage.
        Image Bubble(string name, float? width = null)
        {
            var n = o.CreateChild(name);
            var r = n.AddComponent<RectTransform>();
            if (width is { } w)
            {
                r.AnchorMin = new Vector2(0, 0);
                r.AnchorMax = new Vector2(0, 1);
                r.Pivot = new Vector2(0, 0.5f);
                r.SizeDelta = new Vector2(w, -(BubbleTop + BubbleBottom));
                r.AnchoredPosition = new Vector2(BubbleLeft, (BubbleBottom - BubbleTop) * 0.5f);
            }
            else r.Stretch(BubbleLeft, BubbleBottom, BubbleRight, BubbleTop);
            var img = n.AddComponent<Image>();
            Ui.Style(img, Color.White, 22f, 3f);
            bubbles.Add(img);
            return img;
        }
        (Text text, ContentSizeFitter fitter) BodyText(SceneObject parent)
        {
            var t = Ui.Label(parent, "Text", "", 30, BubbleInk, new Vector2(0f, 1f), new Vector2(TextWidth, 40),
                new Vector2(TextPad + TextWidth / 2, -TextTop), TextAnchor.UpperLeft);
            t.BestFit = false;
            t.WordWrap = true;
            // Message text is shown literally, so tags typed by a player are not read as
            // formatting.
            t.RichText = false;
            // The pivot is on the top edge, so the text stays 14 below the bubble's top and grows
            // downwards when the fitter changes its height.
            t.RectTransform.Pivot = new Vector2(0.5f, 1f);
            return (t, t.SceneObject.AddComponent<ContentSizeFitter>());
        }

        var message = Bubble("MessageBody");
        cell.messagePanel = message.SceneObject;
        (cell.messageText, cell.messageSizeFitter) = BodyText(message.SceneObject);

        var emoji = Bubble("EmojiBody", 150);
        cell.emojiPanel = emoji.SceneObject;
        var holder = Ui.Node(emoji.SceneObject, "Emoji", Ui.Center, new Vector2(100)).AddComponent<Image>();
        holder.Color = Color.Clear;
        holder.RaycastTarget = false;
        cell.emojiImage = holder;

        var invite = Bubble("InviteBody");
        cell.invitePanel = invite.SceneObject;
        (cell.inviteText, cell.inviteSizeFitter) = BodyText(invite.SceneObject);
        // Its left edge lines up with the text at 18, and half its height of 64 plus 14 leaves a
        // gap of 14 below it.
        cell.inviteButton = Ui.Button(invite.SceneObject, "Join", L("chat_join"), new Vector2(0f, 0f), new Vector2(200, 64), new Vector2(TextPad + 100, 14 + 32), Ui.Green, null, 30);
        cell.messageBGImage = bubbles.ToArray();
        return cell;
    }
}

/// <summary>Lays the picker's buttons out in rows of four.</summary>
public sealed class EmojiGrid : Component
{
    /// <summary>
    /// Runs every frame, so buttons added, hidden or removed later fall into place without anyone
    /// asking for a new layout.
    /// </summary>
    protected override void OnLateFrame()
    {
        // Counts placed buttons only; hidden children and those without a RectTransform leave no
        // gap.
        int i = 0;
        foreach (var c in SceneObject.Children)
        {
            if (!c.ActiveSelf) continue;
            var r = c.GetComponent<RectTransform>();
            if (r == null) continue;
            // Columns are at x -225, -75, 75 and 225, and rows 110 apart from y 55 down. The sixth
            // button, i = 5, is in column 1 of row 1, at (-75, -55).
            var at = new Vector2(-225 + (i % 4) * 150, 55 - (i / 4) * 110);
            // Writes only on a real change, so a settled grid does not touch its transforms each
            // frame. An exact comparison is enough because the same index gives the same numbers.
            if (!r.AnchoredPosition.SameBits(at)) r.AnchoredPosition = at;
            i++;
        }
    }
}
