/*
 * Exercises chat twice: offline, by feeding records straight into a ChatWrapper or a panel's
 * message loader, and online, with two players talking through in-process services. The offline
 * class hands JSON rows to OnGetMessages and reads back what the wrapper publishes, then checks
 * row heights and the block list across a restart of the stores. In the online class the game's
 * player acts through the panel, while a second client reports to the test class itself, which
 * collects what it hears. Online callbacks wait in one queue emptied by a registered pump, so the
 * test keeps stepping frames while it waits.
 */
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Chat;
using Ironvale.Services.Social;
using Quendrel.Chat;

namespace Ironvale.Game.Tests.Online;

/// <summary>The chat panel offline: what it takes from a batch, how tall its rows are, and the block list.</summary>
public sealed class ChatScreeningTests : GameTest
{
    /// <summary>
    /// The local player. A row whose playerId is ME01 counts as the player's own, so Row's default
    /// sender has to be a different id.
    /// </summary>
    private static readonly PlayerProfileModel Me = new() { PlayerId = "ME01", DisplayName = "Me" };

    /// <summary>
    /// Joins a world-channel wrapper to a list of what it publishes. The subscription is made in
    /// the constructor, before a test can deliver anything, and takes only the first count entries
    /// of each batch, because count and not the array's length says how many are filled.
    /// </summary>
    private sealed class Wrapper : IDisposable
    {
        public readonly ChatWrapper Chat = new(Me, ChatPanel.AppId, ChatPanel.WORLD_CHANNEL);
        public readonly List<MessageChat> Shown = new();

        public Wrapper() => Chat.Mesage.Subscribe(b => Shown.AddRange(b.batch.Take(b.count)));

        /// <summary>Delivers records as the service would: each from its own player id.</summary>
        public void Deliver(params MessageChat[] rows) =>
            Chat.OnGetMessages(ChatPanel.WORLD_CHANNEL, rows.Select(r => r.playerId).ToArray(), rows.Select(r => (object)r.ToJson()).ToArray());

        public void Dispose() => Chat.Dispose();
    }

    /// <summary>
    /// Builds a row that passes screening as it stands, so a test changes only the field it is
    /// about. The emoji id is filled for emoji rows alone.
    /// </summary>
    private static MessageChat Row(string text = "hello", string from = "BOB1", ChatWrapper.MessageType type = ChatWrapper.MessageType.PlainText) => new()
    {
        messageType = type, msg = text, username = "Bob", playerId = from, idPackage = ConfigChat.keyChat, emojiId = type == ChatWrapper.MessageType.Emoji ? "smile" : "",
    };

    /// <summary>
    /// Each action spoils one aspect of an otherwise acceptable row, so a refusal can be put down
    /// to that aspect. The text and name cases sit exactly one character above their limits. The
    /// emoji case must set the type as well, since Row builds plain text.
    /// </summary>
    public static TheoryData<string, Action<MessageChat>> Refused => new()
    {
        { "another app's tag", r => r.idPackage = "xx" },
        { "no player id", r => r.playerId = "" },
        { "a kind outside the four", r => r.messageType = (ChatWrapper.MessageType)7 },
        { "a game mode outside the list", r => r.gameMode = (GameMode)99 },
        { "a text past the limit", r => r.msg = new string('x', ChatWrapper.MaxTextLength + 1) },
        { "a name past the limit", r => r.username = new string('n', ChatWrapper.MaxNameLength + 1) },
        { "an emoji the table lacks", r => { r.messageType = ChatWrapper.MessageType.Emoji; r.emojiId = "../../skull"; } },
        { "an avatar on another site", r => r.avatarUrl = "https://tracker.example/pixel.png" },
        { "an avatar that is a path", r => r.avatarUrl = "../../../home/user/.ssh/id" },
        { "an avatar address with a path of its own", r => r.avatarUrl = "social://graph/123/../../etc/picture" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_peers_row_that_is_oversized_or_malformed_is_not_shown(string what, Action<MessageChat> spoil)
    {
        using var w = new Wrapper();
        var bad = Row("bad");
        spoil(bad);
        // The good row follows the bad one in the same batch, which shows that refusing a row
        // drops neither the batch nor the rows after it.
        w.Deliver(bad, Row("good"));
        Assert.Equal(["good"], w.Shown.Select(r => r.msg));
        Assert.True(w.Shown.Count == 1, what);
    }

    [Fact]
    public void Rows_that_are_not_records_or_name_another_sender_are_not_shown()
    {
        using var w = new Wrapper();
        var forged = Row("forged", from: "BOB1");
        // Senders and records pair up by index. The first record claims BOB1 but arrives from
        // MALLORY; the next two have a matching sender and fail on content alone, one not being
        // JSON and the other being a JSON array instead of an object.
        w.Chat.OnGetMessages(ChatPanel.WORLD_CHANNEL, ["MALLORY", "BOB1", "BOB1", "BOB1"],
            [forged.ToJson(), "not json", "[1,2]", Row("good").ToJson()]);
        Assert.Equal(["good"], w.Shown.Select(r => r.msg));
    }

    [Fact]
    public void A_batch_shows_its_first_30_marks_expired_invitations_and_its_own_and_nameless_rows()
    {
        using var w = new Wrapper();
        var invite = Row("Play", type: ChatWrapper.MessageType.Invite);
        invite.roomId = "room1";
        w.Deliver(invite);
        // The test fills MessageList itself, because the expiry row that comes next looks there
        // for the invitation with the same room id.
        w.Chat.MessageList.AddRange(w.Shown);
        // Emptied so that the indexes and counts below cover the second delivery only.
        w.Shown.Clear();

        var expire = Row("", type: ChatWrapper.MessageType.InviteExpire);
        expire.roomId = "room1";
        var nameless = Row("who?");
        nameless.username = "";
        var mine = Row("mine", from: Me.PlayerId!);
        var peerSized = Row("sized");
        peerSized.size = 5000f;
        peerSized.isExpire = true;
        var rows = new List<MessageChat> { expire, nameless, mine, peerSized };
        // Four special rows plus n0 to n40 make 45. The first 30 are those four and n0 to n25;
        // without the expiry row that leaves 29 shown, ending with n25.
        for (int i = 0; rows.Count < 45; i++) rows.Add(Row("n" + i));
        w.Deliver(rows.ToArray());

        Assert.True(w.Chat.MessageList[0].isExpire);
        Assert.Equal(29, w.Shown.Count); // 30 taken, the expiry shows no row
        Assert.Equal("Anonymous", w.Shown[0].username);
        Assert.Equal([false, true, false], w.Shown.Take(3).Select(r => r.isMine));
        // A row's size and expiry are this device's own, not what the peer sent.
        Assert.Equal((-1f, false), (w.Shown[2].size, w.Shown[2].isExpire));
        Assert.Equal("n25", w.Shown[^1].msg);
    }

    /// <summary>
    /// Builds a panel on a canvas of its own and runs one frame before handing it over. A second
    /// call gives a fresh panel, which the restart test relies on.
    /// </summary>
    private ChatPanel Panel()
    {
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var panel = ChatPanelBuilder.Build(canvas, new System.Numerics.Vector2(420, -70));
        Step();
        return panel;
    }

    /// <summary>
    /// A positive value is the exact row height, such as 70 + 109 = 179 for "hi". The values -1 and
    /// -100 are markers, not heights: they tell the test to work out the expectation from the
    /// text's measured size.
    /// </summary>
    public static TheoryData<string, ChatWrapper.MessageType, string, float> Heights => new()
    {
        { "a short text: the 70 floor", ChatWrapper.MessageType.PlainText, "hi", 70 + 109 },
        { "an emoji", ChatWrapper.MessageType.Emoji, "", 80 + 109 },
        { "a long text: its measured height", ChatWrapper.MessageType.PlainText, string.Join(' ', Enumerable.Repeat("a rather long line of words", 8)), -1 },
        { "an invitation: measured plus 100", ChatWrapper.MessageType.Invite, "Play", -100 },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void A_rows_height_is_its_measured_size_plus_109(string what, ChatWrapper.MessageType type, string text, float expected)
    {
        var panel = Panel();
        var loader = panel.messageLoader!;
        var sample = loader.chatItemSample!;
        // Measured on the sample cell apart from the loader, so the loader's answer has something
        // to be compared with. For an invitation the extra 100 is not in this figure; the loader
        // adds it, and it is part of the size kept on the record.
        float measured = sample.GetSize(text, type);
        var list = new List<MessageChat> { Row(text, type: type) };
        loader.LoadLargeData(list);
        float row = loader.GetCellViewSize(loader.scroller!, 0);
        if (expected == -1)
        {
            Assert.True(measured > 3 * 30, what + ": several lines measured " + measured);
            Assert.Equal(measured + 109, row);
        }
        else if (expected == -100) Assert.Equal(measured + 100 + 109, row);
        else Assert.Equal(expected, row);
        // Worked out once and kept with the record.
        Assert.Equal(row - 109, list[0].size);
    }

    /// <summary>
    /// The id "a,b" holds a comma on purpose: it must come back as one id, so neither "a" nor "b"
    /// may count as blocked.
    /// </summary>
    public static TheoryData<string[], string, bool> Blocked => new()
    {
        { ["a,b"], "a,b", true },
        { ["a,b"], "a", false },
        { ["a,b"], "b", false },
        { ["x", "y"], "y", true },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void The_block_list_is_a_json_array_that_survives_a_restart(string[] block, string asked, bool blocked)
    {
        var filter = new ChatUserFilter();
        foreach (var id in block) filter.AddKey(id);
        RestartStores();
        // A new filter is built after the restart, so its answer comes from the stored preference
        // and not from the first filter's memory.
        Assert.Equal(blocked, new ChatUserFilter().Contains(asked));
        Assert.Equal(block, System.Text.Json.JsonSerializer.Deserialize<string[]>(Prefs.GetString(ChatUserFilter.USER_FILTER_KEYS))!);
    }

    [Fact]
    public void An_older_comma_joined_block_list_is_read_and_written_back_as_an_array()
    {
        // The leading comma makes the first entry an empty id, which is kept. Adding "c,d" then
        // rewrites the store as four entries, not five, because the new id is not split at its
        // comma.
        Prefs.SetString(ChatUserFilter.USER_FILTER_KEYS, ",a,b");
        var filter = new ChatUserFilter();
        Assert.True(filter.Contains("a") && filter.Contains("b") && filter.Contains(""));
        filter.AddKey("c,d");
        Assert.Equal(["", "a", "b", "c,d"], System.Text.Json.JsonSerializer.Deserialize<string[]>(Prefs.GetString(ChatUserFilter.USER_FILTER_KEYS))!);
    }

    [Fact]
    public void Blocking_a_sender_hides_their_rows_at_once_and_after_a_restart()
    {
        var panel = Panel();
        var loader = panel.messageLoader!;
        loader.Init();
        var rows = new List<MessageChat> { Row("one"), Row("from ann", from: "ANN1"), Row("two") };
        loader.LoadLargeData(rows);
        Step();
        // Finds a cell by its record's text and not by its label, since blocking replaces the
        // label. Single also fails the test if the row has no active cell or several.
        MessageItemCell CellOf(string text) =>
            loader.scroller!.ActiveCells.Cast<MessageItemCell>().Single(c => c.Data?.msg == text);
        var first = CellOf("one");
        first.profileButton!.Click();
        // Gives the click time to take effect: the block button shows only after the profile
        // button has been pressed.
        RunSeconds(0.5);
        Assert.True(first.blockButton!.SceneObject.ActiveSelf);
        first.blockButton.Click();
        RunSeconds(0.5);
        Assert.Equal(MessageItemCell.BlockedText, first.messageText!.Text);
        Assert.True(first.unblockButton!.SceneObject.ActiveSelf);

        RestartStores();
        var again = Panel().messageLoader!;
        again.Init();
        // The same records are loaded again, so the hidden text can come only from the stored
        // block list. Row "two" was never clicked; it is hidden because it shares BOB1 with "one",
        // while Ann's row stays readable.
        again.LoadLargeData(rows);
        Step();
        var shown = again.scroller!.ActiveCells.Cast<MessageItemCell>().ToDictionary(c => c.Data!.msg, c => c.messageText!.Text);
        Assert.Equal(MessageItemCell.BlockedText, shown["two"]);
        Assert.Equal("from ann", shown["from ann"]);
    }

    /// <summary>
    /// Level 4 gives V because the badge counts from one. Level 12 is expected to read I, not XIII.
    /// </summary>
    [Theory]
    [InlineData(0, "I")]
    [InlineData(4, "V")]
    [InlineData(9, "X")]
    [InlineData(12, "I")]
    public void The_rank_badge_reads_the_level_plus_one(int level, string badge) => Assert.Equal(badge, MessageItemCell.GetRomanString(level));
}

/// <summary>The chat panel on the main menu against the in-process services, with a second player on the world channel.</summary>
public sealed class ChatPanelOnlineTests : GameTest, IChatClientListener
{
    private readonly OnlineFixture _online;
    /// <summary>
    /// Shared by the clients of both players, so one pump serves their callbacks.
    /// </summary>
    private readonly ServiceCallbackQueue _queue = new();
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added; a lambda written
    /// anew in Dispose would not match it.
    /// </summary>
    private readonly Action _pump;
    private readonly List<(string sender, string message)> _heard = new();

    public ChatPanelOnlineTests(OnlineFixture online)
    {
        _online = online;
        _pump = () => _queue.Pump();
        MainThread.AddPump(_pump);
        FrontendScenes.RegisterAll();
    }

    public override void Dispose()
    {
        MainThread.RemovePump(_pump);
        base.Dispose();
    }

    // Frames run while the real services answer; the deadline only guards against a hang.
#pragma warning disable RS0030
    private void StepUntil(Func<bool> done, string what)
    {
        // Measured by the real clock, since the services answer in real time and not in game time.
        // The condition runs once per frame, so one that calls bobChat.Service() also drives Bob's
        // connection.
        var until = DateTime.UtcNow + OnlineFixture.HangGuard;
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            Step();
            Thread.Sleep(2);
        }
    }
#pragma warning restore RS0030

    [Fact]
    public void Two_players_talk_in_the_world_channel_and_sending_cools_down_for_5_seconds()
    {
        var backend = new BackendClient(_online.Address, _queue) { TitleId = "ironvale", DeveloperSecretKey = null };
        var control = new ServerControl(backend, new SimulatedSocialClient(_online.Address, _queue, Guid.NewGuid().ToString("N"), "Me"), _queue);
        // Awake and Start are called by hand, in that order, before the menu scene loads and its
        // panel is looked up.
        Assert.True(control.Awake());
        control.Start();
        Run.LoadScene("MainMenu");
        Step();
        var panel = SceneObject.FindObjectsOfType<ChatPanel>(true).Single();
        // The chat starts by itself after the login, without the panel being opened.
        StepUntil(() => panel.Current?.CanChat?.Value == true, "the chat to connect");
        Assert.False(panel.IsOpen.Value);
        Assert.Equal(ChatPanel.WORLD_CHANNEL, panel.Current!.Channel);
        Assert.True(panel.sendButton!.Interactable);
        Assert.False(panel.connectionWaningContainer!.ActiveSelf);

        // Another player, on a connection of their own.
        var bob = new BackendClient(_online.Address, _queue) { TitleId = "ironvale", DeveloperSecretKey = null };
        string bobId = "";
        bob.LoginWithDevice("bob-" + Guid.NewGuid().ToString("N"), true, r => bobId = r.PlayerId, null);
        StepUntil(() => bobId.Length > 0, "bob's login");
        // Passing this makes the test class Bob's listener, so what he receives ends up in _heard.
        var bobChat = new ChatClient(this, bob);
        Assert.True(bobChat.Connect(ChatPanel.AppId, "0", new ChatAuthValues { UserId = bobId }));
        StepUntil(() => { bobChat.Service(); return bobChat.CanChat; }, "bob's connection");
        bobChat.Subscribe([ChatPanel.WORLD_CHANNEL], 0);
        StepUntil(() => { bobChat.Service(); return bobChat.PublicChannels.Count == 1; }, "bob's subscription");

        var text = "hello " + Guid.NewGuid().ToString("N")[..6];
        // The record carries Bob's real id and the game's package tag, as screening refuses a row
        // lacking either. VIP level 4 is what the cell later shows as V.
        var record = new MessageChat { msg = text, username = "Bob", playerId = bobId, vipLevel = 4, idPackage = ConfigChat.keyChat };
        Assert.True(bobChat.PublishMessage(ChatPanel.WORLD_CHANNEL, record.ToJson()));
        var loader = panel.messageLoader!;
        StepUntil(() => loader.Data.Any(m => m.msg == text), "bob's line in the panel");
        panel.ToggleOn();
        RunSeconds(0.4);
        var cell = loader.scroller!.ActiveCells.Cast<MessageItemCell>().Single(c => c.Data?.msg == text);
        Assert.Equal(("Bob", "V", false), (cell.usernameText!.Text, cell.vipText!.Text, cell.Data!.isMine));

        // The game's player answers through the panel.
        panel.chatInputField!.Text = "hi bob";
        panel.sendButton.Click();
        RunSeconds(0.5);
        Assert.Equal("", panel.chatInputField.Text);
        Assert.False(panel.sendButton.Interactable);
        Assert.False(panel.openEmojiButton!.Interactable);
        StepUntil(() => { bobChat.Service(); return _heard.Any(h => h.message.Contains("hi bob", StringComparison.Ordinal)); }, "the answer at bob's");
        var (sender, message) = _heard.Single(h => h.message.Contains("hi bob", StringComparison.Ordinal));
        Assert.Equal(control.PlayFabUserId, sender);
        StepUntil(() => loader.Data.Any(m => m.msg == "hi bob" && m.isMine), "the own line back, marked own");

        // Cooling for 5 s from the send (its click animation took a quarter second of it).
        float sent = Time.unscaledTime;
        Run.RunUntil(() => panel.sendButton.Interactable, 600);
        Assert.InRange(Time.unscaledTime - sent, 4.0f, 5.0f);
        Assert.True(panel.openEmojiButton.Interactable);

        // An empty text sends nothing and starts no cooldown.
        panel.chatInputField.Text = "   ";
        panel.sendButton.Click();
        RunSeconds(0.5);
        Assert.True(panel.sendButton.Interactable);

        // Enter in the field sends too.
        panel.chatInputField.ActivateInputField();
        panel.chatInputField.Text = "by enter";
        // The key is down for a single frame: added before one step and removed before the next,
        // so that Enter is not read again.
        World.Input.Next.KeysDown.Add(Key.Enter);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Enter);
        Step();
        Assert.Equal("", panel.chatInputField.Text);
        StepUntil(() => { bobChat.Service(); return _heard.Any(h => h.message.Contains("by enter", StringComparison.Ordinal)); }, "the line sent by Enter");
        // Waits out the cooldown that the Enter send started.
        Run.RunUntil(() => panel.sendButton.Interactable, 600);

        // Closing and opening again keeps the one connection; the guild channel gets a second one.
        panel.ToggleOff();
        panel.ToggleOn();
        Assert.Single(panel.allChannels);
        var world = panel.Current!;
        panel.SwtichToGuildChannel();
        Assert.Equal(2, panel.allChannels.Count);
        StepUntil(() => panel.Current!.CanChat.Value, "the guild connection");
        Assert.DoesNotContain(loader.Data, m => m.msg == text);
        // What the world says while the guild is shown does not reach the world's list.
        var unseen = "meanwhile " + Guid.NewGuid().ToString("N")[..6];
        bobChat.PublishMessage(ChatPanel.WORLD_CHANNEL, new MessageChat { msg = unseen, playerId = bobId, idPackage = ConfigChat.keyChat }.ToJson());
        // Bob hearing his own line proves the service has delivered it; the ten frames after that
        // give the panel its chance to take it in.
        StepUntil(() => { bobChat.Service(); return _heard.Any(h => h.message.Contains(unseen, StringComparison.Ordinal)); }, "the world line at bob's");
        Step(10);
        panel.SwtichToWorldChannel();
        Assert.Same(world, panel.Current);
        Assert.Contains(loader.Data, m => m.msg == text);
        Assert.DoesNotContain(loader.Data, m => m.msg == unseen);
        bobChat.Disconnect();
    }

    /// <summary>
    /// Most callbacks are empty because the test polls Bob's client for its state through CanChat
    /// and PublicChannels.
    /// </summary>
    void IChatClientListener.DebugReturn(ChatDebugLevel level, string message) { }
    void IChatClientListener.OnDisconnected() { }
    void IChatClientListener.OnConnected() { }
    void IChatClientListener.OnChatStateChange(ChatState state) { }
    void IChatClientListener.OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        // Senders and messages are parallel arrays, and each payload is the JSON string that was
        // published, so tests search it with Contains.
        for (int i = 0; i < senders.Length; i++) _heard.Add((senders[i], (string)messages[i]));
    }
    void IChatClientListener.OnPrivateMessage(string sender, object message, string channelName) { }
    void IChatClientListener.OnSubscribed(string[] channels, bool[] results) { }
    void IChatClientListener.OnUnsubscribed(string[] channels) { }
    void IChatClientListener.OnStatusUpdate(string user, int status, bool gotMessage, object? message) { }
    void IChatClientListener.OnUserSubscribed(string channel, string user) { }
    void IChatClientListener.OnUserUnsubscribed(string channel, string user) { }
}
