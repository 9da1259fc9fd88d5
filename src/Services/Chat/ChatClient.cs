using System.Collections.Concurrent;
using System.Net;
using Ironvale.Services.Backend;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ironvale.Services.Chat;

/// <summary>A chat connection's states; the numbers are the ones callers compare.</summary>
public enum ChatState
{
    Idle = 0,
    ConnectingToFrontEnd = 6,
    ConnectedToFrontEnd = 7,
    Disconnecting = 10,
    Disconnected = 11,
}

public enum ChatDebugLevel { Off = 0, Error = 1, Warning = 2, Info = 3, All = 5 }

/// <summary>Who hears a <see cref="ChatClient"/>: every call comes from <see cref="ChatClient.Service"/>.</summary>
public interface IChatClientListener
{
    void DebugReturn(ChatDebugLevel level, string message);
    void OnDisconnected();
    void OnConnected();
    void OnChatStateChange(ChatState state);
    /// <summary>Lines of one channel, oldest first: the senders as the service knows them and the messages as published.</summary>
    void OnGetMessages(string channelName, string[] senders, object[] messages);
    void OnPrivateMessage(string sender, object message, string channelName);
    void OnSubscribed(string[] channels, bool[] results);
    void OnUnsubscribed(string[] channels);
    void OnStatusUpdate(string user, int status, bool gotMessage, object? message);
    void OnUserSubscribed(string channel, string user);
    void OnUserUnsubscribed(string channel, string user);
}

/// <summary>What a connection says about its user: the id must be the session's player (or empty).</summary>
public sealed class ChatAuthValues
{
    public string? UserId { get; set; }
}

/// <summary>
/// One chat connection through the services hub, with the backend session's ticket. Nothing reaches the listener
/// until <see cref="Service"/> runs (once a frame, on the main thread); then state changes, subscriptions and the
/// lines received since the last call are delivered in order, consecutive lines of one channel as one batch.
/// </summary>
public sealed class ChatClient
{
    private readonly IChatClientListener _listener;
    private readonly BackendClient? _backend;
    private readonly ConcurrentQueue<Action> _events = new();
    private readonly HashSet<string> _channels = new(StringComparer.Ordinal);
    private HubConnection? _hub;
    private int _generation;

    public ChatClient(IChatClientListener listener, BackendClient? backend)
    {
        _listener = listener;
        _backend = backend;
    }

    /// <summary>The state as last delivered to the listener.</summary>
    public ChatState State { get; private set; } = ChatState.Idle;
    public bool CanChat => State == ChatState.ConnectedToFrontEnd;
    /// <summary>The chat user id the service gave this connection (the session's player).</summary>
    public string? UserId { get; private set; }
    public string ChatRegion { get; set; } = "US";
    public IReadOnlyCollection<string> PublicChannels => _channels;

    /// <summary>Connects; false (and nothing happens) when already connecting or connected, or when offline.</summary>
    public bool Connect(string appId, string appVersion, ChatAuthValues? auth)
    {
        if (State is ChatState.ConnectingToFrontEnd or ChatState.ConnectedToFrontEnd) return false;
        var frontDoor = _backend?.FrontDoor;
        if (frontDoor == null || _backend!.Ticket == null) return false;
        int generation = ++_generation;
        var backend = _backend;
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(frontDoor, FrontDoorRoutes.Hub), o => o.AccessTokenProvider = () => Task.FromResult<string?>(backend.Ticket))
            .Build();
        _hub = hub;
        hub.On<ChatBatch>(ChatHub.Messages, batch => Post(generation, () => Deliver(batch.Channel, batch.Lines)));
        hub.Closed += _ =>
        {
            Post(generation, Lost);
            return Task.CompletedTask;
        };
        SetState(ChatState.ConnectingToFrontEnd);
        var expected = auth?.UserId;
        _ = Task.Run(async () =>
        {
            string? user = null;
            try
            {
                var ticket = backend.Ticket;
                bool refused = false;
                try { await hub.StartAsync().ConfigureAwait(false); }
                catch (HttpRequestException e) when (e.StatusCode == HttpStatusCode.Unauthorized) { refused = true; }
                // Services that restarted forget sessions: the backend logs in again once, then the hub is tried again.
                if (refused)
                {
                    if (!await backend.RenewSession(ticket).ConfigureAwait(false)) throw new HttpRequestException("the session could not be renewed");
                    await hub.StartAsync().ConfigureAwait(false);
                }
                user = await hub.InvokeAsync<string?>(ChatHub.Connect, appId, appVersion).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Post(generation, () => _listener.DebugReturn(ChatDebugLevel.Error, "Chat connection failed: " + e.Message));
            }
            if (user == null || (!string.IsNullOrEmpty(expected) && expected != user))
            {
                if (user != null) Post(generation, () => _listener.DebugReturn(ChatDebugLevel.Error, "Chat user id is not the session's player"));
                await hub.DisposeAsync().ConfigureAwait(false);
                Post(generation, Lost);
                return;
            }
            Post(generation, () =>
            {
                UserId = user;
                SetState(ChatState.ConnectedToFrontEnd);
                _listener.OnConnected();
            });
        });
        return true;
    }

    /// <summary>Delivers what arrived since the last call to the listener.</summary>
    public void Service()
    {
        int n = _events.Count;
        for (int i = 0; i < n && _events.TryDequeue(out var e); i++) e();
        FlushLines();
    }

    /// <summary>Subscribes public channels, asking for their last lines; false when not connected.</summary>
    public bool Subscribe(string[] channels, int messagesFromHistory = 0)
    {
        if (!CanChat || _hub == null || channels.Length == 0) return false;
        var hub = _hub;
        int generation = _generation;
        Call(generation, async () =>
        {
            var answers = await hub.InvokeAsync<List<ChatSubscription>>(ChatHub.Subscribe, channels, messagesFromHistory).ConfigureAwait(false);
            Post(generation, () =>
            {
                var results = new bool[channels.Length];
                for (int i = 0; i < channels.Length; i++)
                {
                    var a = answers.FirstOrDefault(x => x.Channel == channels[i]);
                    results[i] = a?.Subscribed == true;
                    if (results[i]) _channels.Add(channels[i]);
                }
                _listener.OnSubscribed(channels, results);
                foreach (var a in answers)
                    if (a.Subscribed && a.History.Count > 0) Deliver(a.Channel, a.History);
                FlushLines();
            });
        });
        return true;
    }

    public bool Unsubscribe(string[] channels)
    {
        if (!CanChat || _hub == null) return false;
        var hub = _hub;
        int generation = _generation;
        foreach (var c in channels) _channels.Remove(c);
        Call(generation, async () =>
        {
            await hub.InvokeAsync<bool>(ChatHub.Unsubscribe, channels).ConfigureAwait(false);
            Post(generation, () => _listener.OnUnsubscribed(channels));
        });
        return true;
    }

    /// <summary>Publishes on a subscribed channel; true when sent (the service may still drop it).</summary>
    public bool PublishMessage(string channelName, object message, bool forwardAsWebhook = false)
    {
        if (!CanChat || _hub == null || !_channels.Contains(channelName) || message is not string text) return false;
        var hub = _hub;
        Call(_generation, () => hub.InvokeAsync<bool>(ChatHub.Publish, channelName, text));
        return true;
    }

    /// <summary>Sets the user's status (and, unless skipped, its message); false when not connected.</summary>
    public bool SetOnlineStatus(int status, object? message = null, bool skipMessage = false)
    {
        if (!CanChat || _hub == null) return false;
        var hub = _hub;
        var text = skipMessage ? null : message?.ToString();
        Call(_generation, () => hub.InvokeAsync<bool>(ChatHub.SetStatus, status, text, skipMessage));
        return true;
    }

    public void Disconnect()
    {
        var hub = _hub;
        if (hub == null) return;
        _hub = null;
        int generation = ++_generation;
        _channels.Clear();
        SetState(ChatState.Disconnecting);
        _ = Task.Run(async () =>
        {
            try { await hub.DisposeAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
            Post(generation, Lost);
        });
    }

    // ---- on the main thread, from Service ----

    private readonly List<(string channel, ChatLine line)> _lines = new();
    // The last line number had on each channel, kept across reconnections: history sent again is not delivered twice.
    private readonly Dictionary<string, long> _lastNumber = new(StringComparer.Ordinal);

    private void Deliver(string channel, List<ChatLine> lines)
    {
        _lastNumber.TryGetValue(channel, out var last);
        foreach (var l in lines)
        {
            if (l.Number > 0 && l.Number <= last) continue;
            if (l.Number > 0) last = l.Number;
            _lines.Add((channel, l));
        }
        _lastNumber[channel] = last;
    }

    private void FlushLines()
    {
        int i = 0;
        while (i < _lines.Count)
        {
            var channel = _lines[i].channel;
            int j = i;
            while (j < _lines.Count && _lines[j].channel == channel) j++;
            var senders = new string[j - i];
            var messages = new object[j - i];
            for (int k = i; k < j; k++)
            {
                senders[k - i] = _lines[k].line.Sender;
                messages[k - i] = _lines[k].line.Message;
            }
            if (_channels.Contains(channel)) _listener.OnGetMessages(channel, senders, messages);
            i = j;
        }
        _lines.Clear();
    }

    private void Lost()
    {
        _channels.Clear();
        _hub = null;
        if (State == ChatState.Disconnected) return;
        SetState(ChatState.Disconnected);
        _listener.OnDisconnected();
    }

    private void SetState(ChatState s)
    {
        if (State == s) return;
        State = s;
        _listener.OnChatStateChange(s);
    }

    private void Post(int generation, Action a) => _events.Enqueue(() =>
    {
        if (generation == _generation) a();
    });

    /// <summary>Runs a hub call after the ones before it, so lines go out in the order they were published.</summary>
    private void Call(int generation, Func<Task> call)
    {
        lock (_events)
            _tail = _tail.ContinueWith(async _ =>
            {
                try { await call().ConfigureAwait(false); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Post(generation, () => _listener.DebugReturn(ChatDebugLevel.Warning, "Chat call failed: " + e.Message));
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
    }

    private Task _tail = Task.CompletedTask;

    /// <summary>Tests: done once every hub call started so far has been answered.</summary>
    internal Task WhenSent()
    {
        lock (_events) return _tail;
    }
}
