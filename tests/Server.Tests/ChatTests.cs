// Chat peers poll the real services until what they wait for has come; the deadlines only guard against a hang.
#pragma warning disable RS0030

using System.Text.Json;
using Ironvale.Server.Chat;
using Ironvale.Server.Hosting;
using Ironvale.Services.Chat;

namespace Ironvale.Server.Tests;

/// <summary>One player's chat connection through the front door, with what its listener heard.</summary>
public sealed class ChatPeer : IChatClientListener, IAsyncDisposable
{
    public Player Player { get; }
    public ChatClient Client { get; }
    /// <summary>
    /// Empty until Login has run, so connecting as this id or building a message with it has to
    /// come after that.
    /// </summary>
    public string Id { get; private set; } = "";
    /// <summary>
    /// History and live lines land in the same list in the order they were heard, so a line
    /// delivered twice appears twice.
    /// </summary>
    public List<(string channel, string sender, string message)> Lines { get; } = new();
    public List<ChatState> States { get; } = new();
    /// <summary>
    /// Adds up successful channel subscriptions over the peer's whole life and is not reset on a
    /// reconnect: one channel subscribed again after a restart makes it 2.
    /// </summary>
    public int Subscribed;

    public ChatPeer(ServicesFixture fx) : this(fx.NewPlayer()) { }

    /// <summary>
    /// The chat client reports to this object and gets the player's backend client, whose session
    /// it connects with. Taking a ready player lets a peer talk to a host other than the fixture's.
    /// </summary>
    public ChatPeer(Player player)
    {
        Player = player;
        Client = new ChatClient(this, Player.Client);
    }

    public static string AppId => new ChatSettings().AppId;

    /// <summary>
    /// Login comes first because the connection names the player's id, and subscribing waits until
    /// chatting is possible. Without channels the peer is returned connected but subscribed to
    /// nothing. With several, the wait ends once at least one has been confirmed.
    /// </summary>
    public static async Task<ChatPeer> Join(ServicesFixture fx, params string[] channels)
    {
        var p = new ChatPeer(fx);
        await p.Login();
        Assert.True(p.Client.Connect(AppId, "0", new ChatAuthValues { UserId = p.Id }));
        await p.Until(() => p.Client.CanChat, "connected");
        if (channels.Length > 0)
        {
            Assert.True(p.Client.Subscribe(channels, ChatHub.HistoryLength));
            await p.Until(() => p.Subscribed > 0, "subscribed");
        }
        return p;
    }

    public async Task Login() => Id = (await Player.Login()).PlayerId;

    /// <summary>
    /// The sender's id is part of the message text, which lets tests forge it; the service compares
    /// it with the player who owns the connection.
    /// </summary>
    public static string Message(string playerId, string text) => JsonSerializer.Serialize(new { msg = text, playerId });

    /// <summary>
    /// The assertion covers the client's acceptance alone. A line the service later drops, such as
    /// one over the publishing limit, still passes here, so callers wait for it to arrive.
    /// </summary>
    public string Say(string channel, string text)
    {
        var m = Message(Id, text);
        Assert.True(Client.PublishMessage(channel, m));
        return m;
    }

    public string[] Texts(string channel) =>
        Lines.Where(l => l.channel == channel).Select(l => JsonDocument.Parse(l.message).RootElement.GetProperty("msg").GetString()!).ToArray();

    /// <summary>
    /// Nothing is heard unless this loop runs: it drives the chat client and the backend client's
    /// queue, whose callbacks a session renewal depends on. The condition is tested before the
    /// deadline, so success on the last pass counts. The deadline uses real time, since the
    /// fixture's clock stands still between advances.
    /// </summary>
    public async Task Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            Client.Service();
            Player.Queue.Pump();
            if (done()) return;
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for " + what);
            await Task.Delay(2);
        }
    }

    public void DebugReturn(ChatDebugLevel level, string message) { }
    public void OnDisconnected() { }
    public void OnConnected() { }
    public void OnChatStateChange(ChatState state) => States.Add(state);
    public void OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        // Senders and messages are parallel arrays, so index i in both describes one line.
        for (int i = 0; i < senders.Length; i++) Lines.Add((channelName, senders[i], (string)messages[i]));
    }
    public void OnPrivateMessage(string sender, object message, string channelName) { }
    public void OnSubscribed(string[] channels, bool[] results) => Subscribed += results.Count(r => r);
    public void OnUnsubscribed(string[] channels) { }
    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) { }
    public void OnUserSubscribed(string channel, string user) { }
    public void OnUserUnsubscribed(string channel, string user) { }

    public ValueTask DisposeAsync()
    {
        // Starts the disconnect and does not wait for it to finish. A test that needs the closed
        // state must go on calling Until.
        Client.Disconnect();
        return ValueTask.CompletedTask;
    }
}

/// <summary>The chat behind the front door: channels, history, who may say what, and how often.</summary>
[Collection("Services")]
public sealed class ChatTests(ServicesFixture fx)
{
    /// <summary>
    /// Channels keep their history on the shared services, so a random name makes sure that a test
    /// starts with an empty one.
    /// </summary>
    private static string NewChannel() => "c" + Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public async Task A_newcomer_gets_the_last_20_lines_of_the_channel_oldest_first()
    {
        var channel = NewChannel();
        var speakers = new List<ChatPeer>();
        for (int s = 0; s < 5; s++) speakers.Add(await ChatPeer.Join(fx, channel));
        // 25 lines, 5 from each speaker (each within the publishing burst), one at a time so their order is known.
        for (int i = 0; i < 25; i++)
        {
            var who = speakers[i % 5];
            who.Say(channel, "line " + i);
            await who.Until(() => who.Texts(channel).Contains("line " + i), "line " + i);
        }
        await using var late = await ChatPeer.Join(fx, channel);
        await late.Until(() => late.Lines.Count >= 20, "history");
        Assert.Equal(Enumerable.Range(5, 20).Select(i => "line " + i), late.Texts(channel));
        Assert.Equal(Enumerable.Range(5, 20).Select(i => speakers[i % 5].Id), late.Lines.Select(l => l.sender));

        // A channel with fewer lines sends what it has; an empty one sends none.
        var small = NewChannel();
        await using var first = await ChatPeer.Join(fx, small);
        first.Say(small, "only");
        await first.Until(() => first.Texts(small).Length == 1, "the line back");
        await using var second = await ChatPeer.Join(fx, small, NewChannel());
        await second.Until(() => second.Lines.Count == 1, "short history");
        Assert.Equal(["only"], second.Texts(small));
        foreach (var s in speakers) await s.DisposeAsync();
    }

    [Fact]
    public async Task A_line_reaches_every_subscriber_of_its_channel_and_no_one_else()
    {
        string world = NewChannel(), guild = NewChannel();
        await using var ann = await ChatPeer.Join(fx, world, guild);
        await using var bob = await ChatPeer.Join(fx, world);
        await using var cy = await ChatPeer.Join(fx, guild);
        ann.Say(world, "hello world");
        await bob.Until(() => bob.Lines.Count == 1, "the world line");
        // Sent after Bob has the world line, so by the time Cy hears the guild line the world line
        // has long been delivered, and its absence from Cy's list means something.
        ann.Say(guild, "hello guild");
        await cy.Until(() => cy.Lines.Count == 1, "the guild line");
        await ann.Until(() => ann.Lines.Count == 2, "own lines back");

        Assert.Equal((world, ann.Id), (bob.Lines[0].channel, bob.Lines[0].sender));
        Assert.Equal(["hello world"], bob.Texts(world));
        Assert.Equal(["hello guild"], cy.Texts(guild));
        Assert.Empty(cy.Texts(world));
        Assert.Equal(["hello world"], ann.Texts(world));
    }

    /// <summary>
    /// The cases are functions because the ids are known only once both peers have logged in. The
    /// array case does contain the sender's own id, but not as a property. In the last case the
    /// text alone has the maximum length, so the JSON around it takes the message over the limit.
    /// </summary>
    public static TheoryData<string, Func<string, string, string>> Refused => new()
    {
        { "another player's id", (me, other) => ChatPeer.Message(other, "x") },
        { "no player id", (me, other) => JsonSerializer.Serialize(new { msg = "x" }) },
        { "a number for the id", (me, other) => "{\"playerId\":7,\"msg\":\"x\"}" },
        { "not a JSON object", (me, other) => "[\"" + me + "\"]" },
        { "not JSON", (me, other) => "hello " + me },
        { "too long", (me, other) => ChatPeer.Message(me, new string('x', ChatHub.MaxMessageLength)) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task The_service_drops_a_line_that_claims_another_sender_or_is_malformed(string what, Func<string, string, string> make)
    {
        var channel = NewChannel();
        await using var mallory = await ChatPeer.Join(fx, channel);
        await using var victim = await ChatPeer.Join(fx, channel);
        // The client accepts the bad line and sends it, so the drop has to happen in the service.
        Assert.True(mallory.Client.PublishMessage(channel, make(mallory.Id, victim.Id)), what);
        // A valid line follows as a marker. When the victim hears it, the bad line has had its
        // turn, so a list with just this one entry shows that the bad line was dropped.
        mallory.Say(channel, "after");
        await victim.Until(() => victim.Lines.Count > 0, "the line after");
        Assert.Equal([(channel, mallory.Id)], victim.Lines.Select(l => (l.channel, l.sender)));
        Assert.Equal(["after"], victim.Texts(channel));
    }

    [Fact]
    public async Task Lines_only_go_to_channels_the_connection_holds_and_within_the_publishing_limit()
    {
        string channel = NewChannel(), other = NewChannel();
        await using var ann = await ChatPeer.Join(fx, channel);
        await using var bob = await ChatPeer.Join(fx, channel, other);
        // Not subscribed: the client refuses, and so does the service when asked directly.
        Assert.False(ann.Client.PublishMessage(other, ChatPeer.Message(ann.Id, "x")));
        // Goes to the service directly, past the client's own check, with a connection id that
        // does not exist; the channel itself does.
        var chat = (ChatService)fx.Services.Services.GetService(typeof(ChatService))!;
        Assert.False(await chat.Publish("no-such-connection", channel, ChatPeer.Message(ann.Id, "x")));

        var burst = new ChatSettings().PublishBurst;
        // Sends one line more than the burst, because the loop includes the upper bound. The clock
        // stands still meanwhile, so no allowance comes back and the last line is dropped.
        for (int i = 0; i <= burst; i++) ann.Say(channel, "burst " + i);
        await ann.Until(() => ann.Lines.Count == burst, "the burst");
        // The surplus line must have been sent before the clock moves. Otherwise it could use the
        // new allowance itself, and "later" would be the line that is dropped.
        await ann.Client.WhenSent();
        fx.Clock.Advance(new ChatSettings().PublishInterval);
        ann.Say(channel, "later");
        await bob.Until(() => bob.Texts(channel).Contains("later"), "the line after the wait");
        // One interval gives room for one more line. Bob's list ends with "later" and lacks the
        // surplus line, which shows that it was dropped and not merely delayed.
        Assert.Equal(Enumerable.Range(0, burst).Select(i => "burst " + i).Append("later"), bob.Texts(channel));
    }

    /// <summary>
    /// The middle value picks what the test falsifies. "app" matches neither comparison there, so
    /// that row connects with correct values.
    /// </summary>
    public static TheoryData<string, string, bool> Connections => new()
    {
        { "the game's app id, its own id", "app", true },
        { "another app id", "other-app", false },
        { "someone else's user id", "user", false },
    };

    [Theory]
    [MemberData(nameof(Connections))]
    public async Task Only_this_application_connects_and_only_as_its_sessions_player(string what, string change, bool connects)
    {
        // The other peer is logged in too, so the claimed user id belongs to a real account and is
        // refused for not matching the session.
        await using var other = new ChatPeer(fx);
        await other.Login();
        await using var p = new ChatPeer(fx);
        await p.Login();
        Assert.True(p.Client.Connect(change == "other-app" ? Guid.NewGuid().ToString() : ChatPeer.AppId, "0",
            new ChatAuthValues { UserId = change == "user" ? other.Id : p.Id }), what);
        // Waits for either ending, so a wrong result fails at the assertions below instead of
        // running into the deadline.
        await p.Until(() => p.Client.State is ChatState.ConnectedToFrontEnd or ChatState.Disconnected, "an outcome");
        Assert.Equal(connects, p.Client.CanChat);
        Assert.Equal(connects ? ChatState.ConnectedToFrontEnd : ChatState.Disconnected, p.States[^1]);
    }

    [Fact]
    public async Task After_the_services_restart_a_connection_renews_its_session_once_and_the_kept_history_is_not_shown_twice()
    {
        var options = ServicesFixture.NewOptions();
        // The port is fixed in the options because the peer keeps its address and must find the
        // second host at the same place.
        options.FrontDoorPort = ServicesFixture.FreePort();
        var channel = NewChannel();
        try
        {
            var services = await ServiceHost.StartAsync(options);
            var p = new ChatPeer(new Player(services.Address));
            await p.Login();
            Assert.True(p.Client.Connect(ChatPeer.AppId, "0", new ChatAuthValues { UserId = p.Id }));
            await p.Until(() => p.Client.CanChat, "connected");
            p.Client.Subscribe([channel], ChatHub.HistoryLength);
            await p.Until(() => p.Subscribed == 1, "subscribed");
            p.Say(channel, "before");
            await p.Until(() => p.Lines.Count == 1, "the line back");

            await services.DisposeAsync();
            await p.Until(() => p.Client.State == ChatState.Disconnected, "the loss");
            // The same options mean the same services folder, which carries the channel's history
            // over to the new host.
            await using var again = await ServiceHost.StartAsync(options);
            // The new host knows no sessions: the hub refuses the old ticket, the backend logs in again, the hub takes it.
            Assert.True(p.Client.Connect(ChatPeer.AppId, "0", new ChatAuthValues { UserId = p.Id }));
            await p.Until(() => p.Client.State is ChatState.ConnectedToFrontEnd or ChatState.Disconnected, "an outcome");
            Assert.True(p.Client.CanChat);
            p.Client.Subscribe([channel], ChatHub.HistoryLength);
            await p.Until(() => p.Subscribed == 2, "subscribed again");
            p.Say(channel, "after");
            // Waits for at least two lines, so a repeated "before" also ends the wait and is then
            // caught by the exact comparison.
            await p.Until(() => p.Lines.Count >= 2, "the line after");
            // The history sent again holds "before", which this connection already had: it comes once.
            Assert.Equal(["before", "after"], p.Texts(channel));
            await using var newcomer = new ChatPeer(new Player(again.Address));
            await newcomer.Login();
            // Connects without naming a user id, which is allowed: the session already tells who
            // the player is. Its first subscription has heard nothing yet, so it gets both kept
            // lines.
            newcomer.Client.Connect(ChatPeer.AppId, "0", null);
            await newcomer.Until(() => newcomer.Client.CanChat, "the newcomer");
            newcomer.Client.Subscribe([channel], ChatHub.HistoryLength);
            await newcomer.Until(() => newcomer.Lines.Count == 2, "the kept history");
            Assert.Equal(["before", "after"], newcomer.Texts(channel));
            p.Client.Disconnect();
        }
        finally
        {
            ServicesFixture.Delete(options.ServicesFolder);
        }
    }

    [Fact]
    public async Task A_players_status_is_kept_while_connected_and_cleared_when_gone()
    {
        // Not held with await using, because the test goes on after the peer has been disposed.
        var p = await ChatPeer.Join(fx);
        Assert.True(p.Client.SetOnlineStatus((int)ChatState.ConnectedToFrontEnd, null, true));
        var presence = fx.Services.Grains.GetGrain<IChatPresenceGrain>(p.Id);
        // 7 is the number of the state sent just above. The condition is a synchronous function,
        // so the grain's answer is read by blocking on Result.
        await p.Until(() => presence.GetStatus().Result == 7, "status 7");
        await p.DisposeAsync();
        // Until keeps serving the client after the dispose, so the disconnect can complete. No
        // status of 0 is sent by the test: the service clears it once the connection is gone.
        await p.Until(() => p.Client.State == ChatState.Disconnected, "disconnected");
        await p.Until(() => presence.GetStatus().Result == 0, "status cleared");
    }
}
