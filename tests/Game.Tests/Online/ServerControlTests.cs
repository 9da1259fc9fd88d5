/*
 * Drives ServerControl through real requests to the services that OnlineFixture supplies. A test
 * builds a control over a BackendClient and a SimulatedSocialClient that share one callback queue,
 * and answers take effect when the test pumps that queue. PumpUntil waits for an answer that must
 * come, while Settle drains the traffic before a test asserts that something did not happen.
 * Besides the control's own state, the evidence is the captured log in _log and the operation
 * names in _sent. Start-up tests call Awake and then Start; the others mostly go straight to
 * LogIn.
 */
using System.Reflection;
using CompressString;
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Social;

namespace Ironvale.Game.Tests.Online;

/// <summary>The backend component against the in-process silo: logins, links, log-out, player data and boards.</summary>
public sealed class ServerControlTests : GameTest
{
    private readonly OnlineFixture _online;
    /// <summary>
    /// Separate from ServiceCallbackQueue.Main, so pumping it runs just the callbacks of this
    /// test's own clients.
    /// </summary>
    private readonly ServiceCallbackQueue _queue = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Collects names from every client made by NewBackend, including those behind OtherPlayer. A
    /// test that asserts it is empty must therefore clear it after its set-up, or make no calls
    /// before the check.
    /// </summary>
    private readonly List<string> _sent = new();
    /// <summary>
    /// Settle waits for the clients in this list, so a client built without NewBackend has to be
    /// added by hand if its late answers matter.
    /// </summary>
    private readonly List<BackendClient> _backends = new();
    private readonly IDisposable _capture;

    public ServerControlTests(OnlineFixture online)
    {
        _online = online;
        _capture = Debug.Capture(line => { lock (_log) _log.Add(line); });
    }

    public override void Dispose()
    {
        // Capturing ends before the base clean-up, so lines logged during that clean-up do not
        // land in this test's log.
        _capture.Dispose();
        base.Dispose();
    }

    private string[] Log() { lock (_log) return _log.ToArray(); }

    /// <summary>A player's build: no title secret; every operation it sends is noted in <see cref="_sent"/>.</summary>
    private BackendClient NewBackend(bool offline = false)
    {
        var backend = new BackendClient(offline ? null : _online.Address, _queue) { TitleId = "ironvale", DeveloperSecretKey = null };
        // The hook serves as a recorder here: it notes the name, and returning false lets the
        // operation be answered as usual.
        backend.Hooks.NeverAnswer = op => { lock (_sent) _sent.Add(op); return false; };
        lock (_backends) _backends.Add(backend);
        return backend;
    }

    /// <summary>
    /// Without an identity each client gets a random one, so tests do not meet on the same social
    /// account. Passing one identity to two clients makes them two sign-ins of the same social
    /// user, which the link and log-out tests depend on.
    /// </summary>
    private SimulatedSocialClient NewSocial(string? identity = null, string name = "Ann") =>
        new(_online.Address, _queue, identity ?? "identity-" + Guid.NewGuid().ToString("N"), name);

    /// <summary>
    /// Automatic login is off unless asked for, so a test decides itself when the first request
    /// leaves.
    /// </summary>
    private ServerControl NewControl(ISocialClient? social = null, bool autoLogin = false, bool offline = false) =>
        new(NewBackend(offline), social ?? NewSocial(), _queue) { isAutoLoginDevice = autoLogin };

    // Polls the real services until their answer has come; the deadline only guards against a hang.
#pragma warning disable RS0030
    private void PumpUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + OnlineFixture.HangGuard;
        // The condition is tested before pumping, so an answer already in hand returns at once.
        // Otherwise each turn pumps on the test's own thread, which is where the callbacks then
        // run, and sleeps a millisecond to give the services time to work.
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            _queue.Pump();
            Thread.Sleep(1);
        }
    }
#pragma warning restore RS0030

    /// <summary>
    /// For answers that must never come: waits until every backend call made so far has answered and pumps those
    /// answers (which may make more calls), so that whatever could still arrive has arrived.
    /// </summary>
    private void Settle()
    {
        for (int round = 0; round < 100; round++)
        {
            BackendClient[] backends;
            // Copied afresh each round, so a client created by a callback in the round before is
            // waited for as well.
            lock (_backends) backends = _backends.ToArray();
            Assert.True(Task.WhenAll(backends.Select(b => b.WhenIdle())).Wait(TimeSpan.FromSeconds(20)), "the backend calls never settled");
            // A pump that ran callbacks proves nothing, since they may have sent new calls, so
            // another round follows. The method returns once a pump finds zero callbacks and every
            // client is still idle. The limit of 100 rounds turns an endless chain of calls into a
            // failure instead of a hang.
            if (_queue.Pump() == 0 && backends.All(b => b.WhenIdle().IsCompleted)) return;
        }
        Assert.Fail("the backend calls kept making more");
    }

    /// <summary>
    /// Turns a callback request into a blocking one. Either callback sets done, so an error ends
    /// the wait at once and fails with its own text rather than as a timeout. A separate flag is
    /// needed because a valid result may equal the default value, such as false or null.
    /// </summary>
    private T Call<T>(Action<Action<T>, Action<BackendError>> start)
    {
        T? result = default;
        BackendError? error = null;
        bool done = false;
        start(r => { result = r; done = true; }, e => { error = e; done = true; });
        PumpUntil(() => done, "a backend answer");
        Assert.True(error == null, "unexpected error " + error);
        return result!;
    }

    /// <summary>
    /// Passes no callbacks and watches the logged-on flag instead. The login is asked for directly,
    /// so it works on controls made with automatic login off.
    /// </summary>
    private void LogIn(ServerControl control)
    {
        control.LogOnPlayFabDevice(null, null, false);
        PumpUntil(() => control.IsLoggedOnPlayFab, "the device login");
    }

    /// <summary>Another player on another device.</summary>
    private (BackendClient client, string id) OtherPlayer(string name)
    {
        var client = NewBackend();
        // A random device id together with true, which lets the login create a missing account,
        // gives a new player on each call. The id that ServerControl uses for this device is not
        // involved.
        var login = Call<LoginResult>((ok, fail) => client.LoginWithDevice("device-" + Guid.NewGuid().ToString("N"), true, ok, fail));
        // The success callback of this operation carries no value, so true is passed on merely to
        // satisfy Call.
        Call<bool>((ok, fail) => client.UpdateDisplayName(name, () => ok(true), fail));
        return (client, login.PlayerId);
    }

    /// <summary>
    /// Reads the private field by name, so renaming _ticket in BackendClient breaks this helper at
    /// run time and not at compile time. A client without a ticket yields an empty string, which
    /// AssertLogHoldsNone refuses.
    /// </summary>
    private static string SessionTicket(BackendClient client) =>
        (string?)typeof(BackendClient).GetField("_ticket", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(client) ?? "";

    private void AssertLogHoldsNone(params string[] secrets)
    {
        var lines = Log();
        // An empty log would pass the search without proving anything, so it is refused first. An
        // empty secret is contained in every string, so it has its own assertion, which points to
        // a missing token rather than to a leak.
        Assert.NotEmpty(lines);
        foreach (var secret in secrets)
        {
            Assert.False(string.IsNullOrEmpty(secret));
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Device_login_creates_the_account_once_and_a_restarted_game_finds_the_same_one()
    {
        var first = NewControl(autoLogin: true);
        Assert.True(first.Awake());
        // While the first control holds Instance, Awake on another returns false and leaves
        // Instance alone.
        Assert.False(NewControl().Awake());
        Assert.Same(first, ServerControl.Instance);

        first.Start();
        // Start creates the profile at once, before any answer is pumped, but without a player id.
        // The id is filled in when the login answer arrives.
        Assert.NotNull(Context.CurrentUserPlayfabProfile);
        Assert.Null(Context.CurrentUserPlayfabProfile!.PlayerId);
        PumpUntil(() => first.IsLoggedOnPlayFab, "the start-up login");
        var id = first.PlayFabUserId!;

        Assert.Equal(id, Context.CurrentUserPlayfabProfile!.PlayerId);
        // The device id logs in to the account: only its owner may read it.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(OwnerOnlyFile.Mode, File.GetUnixFileMode(Path.Combine(DataFolder.Path, "device.id")));
        Assert.Equal(1, Prefs.GetInt("IS_SYNC_CLOUD_FIRST_TIME"));
        Assert.Contains("[info] Id=" + id + "/ NewUser=True", Log());
        PumpUntil(() => _sent.Contains("GetTitleInternalData") && _sent.Contains("GetTitleData"), "the title data reads");
        Assert.Equal(1, _sent.Count(op => op == "LoginWithDevice"));
        Assert.DoesNotContain("UpdateDisplayName", _sent);
        Assert.DoesNotContain("UpdateAvatarUrl", _sent);
        Assert.Equal(0, Prefs.GetInt("IsLoggedOnFacebook"));

        // A player's build has no title secret: the internal data read is refused and logged, nothing else changes.
        PumpUntil(() => Log().Any(l => l.Contains("secret key is not set", StringComparison.Ordinal)), "the refused internal read");
        Assert.Null(first.listDataInternal);

        // Creating the account set this flag to 1. It is cleared by hand so that the 0 read after
        // the second login shows that finding an existing account does not set it again.
        Prefs.SetInt("IS_SYNC_CLOUD_FIRST_TIME", 0);
        // Stands in for closing and reopening the game: Instance is gone, yet the stored device id
        // survives, which is why the next login reaches the same account.
        RestartStores();
        Assert.Null(ServerControl.Instance);
        var again = NewControl(autoLogin: true);
        Assert.True(again.Awake());
        again.Start();
        PumpUntil(() => again.IsLoggedOnPlayFab, "the second start's login");
        Assert.Equal(id, again.PlayFabUserId);
        Assert.Equal(0, Prefs.GetInt("IS_SYNC_CLOUD_FIRST_TIME"));

        // Already logged in: no new request; the callback only when forced.
        int calls = 0;
        _sent.Clear();
        again.LogOnPlayFabDevice(() => calls++, null, false);
        again.LogOnPlayFabDevice(() => calls++, null, true);
        // The one call comes from the forced request. Nothing was pumped in between, so that
        // callback runs inside LogOnPlayFabDevice itself.
        Assert.Equal(1, calls);
        Assert.Empty(_sent);
    }

    [Fact]
    public async Task When_the_services_restart_the_session_is_renewed_and_the_signed_in_state_follows()
    {
        // This test stops its services, so it runs a host of its own in a temporary folder and
        // leaves the shared fixture alone.
        var folder = Path.Combine(Path.GetTempPath(), "ironvale-restart-" + Guid.NewGuid().ToString("N"));
        // The same options object is used for each restart. That keeps the port unchanged, so the
        // address given to the client below stays valid while the host behind it is replaced.
        var options = new Ironvale.Server.Hosting.ServicesOptions { ServicesFolder = folder, FrontDoorPort = FreePort(), TitleSecretKey = OnlineFixture.Secret };
        var services = await Ironvale.Server.Hosting.ServiceHost.StartAsync(options);
        try
        {
            // Built by hand because NewBackend points at the fixture's address. Its operations are
            // therefore not noted in _sent.
            var backend = new BackendClient(services.Address, _queue) { TitleId = "ironvale", DeveloperSecretKey = null };
            lock (_backends) _backends.Add(backend);
            var control = new ServerControl(backend, NewSocial(), _queue) { isAutoLoginDevice = false };
            LogIn(control);
            var id = control.PlayFabUserId;

            // Restarted on the same state: the old ticket is unknown, one login renews it, same account.
            await services.DisposeAsync();
            services = await Ironvale.Server.Hosting.ServiceHost.StartAsync(options);
            List<StatisticValue>? posted = null;
            // The callback delivers the posted statistics, so its arrival shows that the post
            // itself went through after the renewal, not just the login.
            control.PostScore("EndlessNight", 3, r => posted = r);
            PumpUntil(() => posted != null, "the post after the restart");
            Assert.Equal((true, id), (control.IsLoggedOnPlayFab, control.PlayFabUserId));

            // Restarted on a fresh folder: the renewing login makes a new account, and the game follows it.
            await services.DisposeAsync();
            options.ServicesFolder = folder + "-fresh";
            services = await Ironvale.Server.Hosting.ServiceHost.StartAsync(options);
            posted = null;
            control.PostScore("EndlessNight", 4, r => posted = r);
            PumpUntil(() => posted != null, "the post on fresh services");
            Assert.True(control.IsLoggedOnPlayFab);
            Assert.NotEqual(id, control.PlayFabUserId);
            // The control and its client must name the same new account; a control still holding
            // the old id would fail here.
            Assert.Equal(control.PlayFabUserId, backend.PlayerId);

        }
        finally
        {
            // The variable is reassigned at each restart, so this stops the latest host, and does
            // so before its folders are deleted. Deletion ignores IOException, which also covers a
            // folder that was never created because the test failed early.
            await services.DisposeAsync();
            foreach (var f in new[] { folder, folder + "-fresh" })
                try { Directory.Delete(f, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused loopback port. The number has to be read
    /// after Start, when it is known, and the listener is stopped so that the service host can bind
    /// the same port.
    /// </summary>
    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Linking_a_social_account_another_account_holds_continues_as_that_account_and_moves_this_device_to_it()
    {
        string identity = "identity-" + Guid.NewGuid().ToString("N");
        var (owner, ownerId) = OtherPlayer("Owner");
        var ownerSocial = NewSocial(identity);
        ownerSocial.LogInWithReadPermissions(new[] { "public_profile" }, _ => { });
        PumpUntil(() => ownerSocial.IsLoggedIn, "the owner's social login");
        // Ties the social identity to the owner's account first, without force, so that the
        // control's own attempt to link the same identity further down runs into a conflict.
        Call<bool>((ok, fail) => owner.LinkSocial(ownerSocial.AccessToken!, false, () => ok(true), fail));

        var social = NewSocial(identity);
        var control = NewControl(social);
        LogIn(control);
        var ownId = control.PlayFabUserId!;
        Assert.NotEqual(ownerId, ownId);
        // Taken now because continuing as the owner brings a different session ticket. The log
        // check at the end needs both the ticket of the abandoned account and the current one.
        string ownTicket = SessionTicket(control.Backend);

        int completions = 0;
        control.LogOnFacebook(true, () => completions++, null, null);
        PumpUntil(() => completions > 0, "the link's completion");
        Assert.Contains("[info] Link error code: 1012", Log());

        // The bookkeeping follows the account actually logged in.
        Assert.Equal(ownerId, control.PlayFabUserId);
        Assert.Equal(ownerId, control.Backend.PlayerId);
        Assert.True(control.IsLoggedOnPlayFabFacebook);
        Assert.True(control.IsLoggedOnFacebook);
        Assert.Equal(social.UserId, control.FacebookUserId);

        // This device now logs in to the owner's account (the forced device link lands a little later).
        var probe = NewBackend();
        // The condition sends a login of its own each time and waits for it through a nested Call,
        // until the device id leads to the owner. Creation is off, so probing cannot make an
        // account. The probe ends up logged in as the owner and reads the board below.
        PumpUntil(() => Call<LoginResult>((ok, fail) => probe.LoginWithDevice(ServerControl.DeviceUniqueIdentifier, false, ok, fail)).PlayerId == ownerId,
            "the device link");

        // Scores go to the owner's account, not the abandoned one.
        string stat = _online.NewStat();
        List<StatisticValue>? posted = null;
        control.PostScore(stat, 77, r => posted = r);
        PumpUntil(() => posted != null, "the post");
        var board = Call<LeaderboardResult>((ok, fail) => probe.GetLeaderboard(new LeaderboardRequest { StatisticName = stat }, ok, fail));
        // The statistic is new, so a single row shows both that the owner got the 77 and that the
        // abandoned account got nothing.
        Assert.Equal((ownerId, 77), (Assert.Single(board.Leaderboard).PlayerId, board.Leaderboard[0].StatValue));

        Settle();
        // Checked again after settling, so a second completion arriving late would be counted.
        Assert.Equal(1, completions);
        AssertLogHoldsNone(social.AccessToken!, ownerSocial.AccessToken!, ownTicket, SessionTicket(control.Backend), SessionTicket(owner));
    }

    [Fact]
    public void The_social_picture_comes_as_an_address_then_as_bytes_and_sharing_shares_nothing()
    {
        // This address is static and outlives the test, so the finally block sets it back to null.
        ServicesAddress.Current = _online.Address;
        try
        {
            var social = NewSocial();
            var control = NewControl(social);
            control.ShareOnFacebook(null, null);
            Assert.Contains("[info] ShareOnFacebook => not signed in to the social network", Log());

            control.LogOnFacebook(false, null, null, null);
            PumpUntil(() => social.IsLoggedIn, "the social login");
            SocialResult? answer = null;
            control.GetFacebookUserPictureFromUrl("someone-else", 140, 140, r => answer = r, null);
            PumpUntil(() => answer != null, "the picture's address");
            byte[]? picture = null;
            control.GetTextureFromGraphResult(answer!, b => picture = b);
            PumpUntil(() => picture != null, "the picture");
            // 137, 80, 78, 71 are the first four bytes of the PNG signature, so what arrived is an
            // image and not, say, an error text.
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, picture![..4]);

            int called = 0;
            // An empty result holds no picture address, so the callback must stay silent.
            control.GetTextureFromGraphResult(new SocialResult(), _ => called++);
            Settle();
            Assert.Equal(0, called);
            AssertLogHoldsNone(social.AccessToken!);
        }
        finally { ServicesAddress.Current = null; }
    }

    [Fact]
    public void A_hit_on_the_world_boss_goes_through_the_services_cloud_script_without_a_key()
    {
        // Holds the title secret, which lets it set and read the internal title data that a
        // player's client is refused. It plays the part of the operator, while the hit itself
        // comes from the control without a secret.
        var admin = new BackendClient(_online.Address, _queue) { TitleId = "ironvale", DeveloperSecretKey = OnlineFixture.Secret };
        // The value is stored as JSON text, quotes included. The default hit takes 100 from it,
        // and the script writes the rest back with a thousands separator: 1500 becomes 1,400.
        Call<bool>((ok, fail) => admin.SetTitleInternalData("BossWorld", "\"1500\"", () => ok(true), fail));
        var control = NewControl();
        LogIn(control);
        control.UpdateHpBoss();
        Settle();
        Assert.Contains("[info] Set titleData successful", Log());
        Assert.Equal("1,400", Call<Dictionary<string, string>>((ok, fail) => admin.GetTitleInternalData(null, ok, fail))["BossWorld"]);

        // A hit of 5000, more than the 1,400 left, ends in the error line, and the stored value
        // stays as it was.
        control.UpdateHpBoss(5000);
        Settle();
        Assert.Contains("[info] Got error setting titleData:", Log());
        Assert.Equal("1,400", Call<Dictionary<string, string>>((ok, fail) => admin.GetTitleInternalData(null, ok, fail))["BossWorld"]);
    }

    [Fact]
    public void Run_cloud_code_hands_over_the_functions_returned_value()
    {
        var control = NewControl();
        LogIn(control);
        // Starts as a text and not as null, so a callback that handed over null would be noticed
        // too. The function asked for does not exist: the callback does not run, but the
        // RunCloudCode line is still logged.
        object? got = "nothing yet";
        control.RunCloudCode("NoSuchFunction", null, r => got = r);
        Settle();
        Assert.Equal("nothing yet", got);
        Assert.Contains(Log(), l => l.StartsWith("[info] RunCloudCode=", StringComparison.Ordinal));
    }

    [Fact]
    public void Any_other_link_error_never_completes_and_changes_nothing()
    {
        var control = NewControl();
        LogIn(control);
        var id = control.PlayFabUserId;
        // Makes the link alone fail; null leaves the other operations to the services. The error
        // differs from the 1012 of a social account held elsewhere, so the control must not go on
        // to log in with the social account.
        control.Backend.Hooks.FailWith = op => op == "LinkSocial" ? new BackendError(BackendErrorCode.AccountAlreadyLinked, "already linked") : null;

        int completions = 0;
        control.LogOnFacebook(true, () => completions++, null, null);
        PumpUntil(() => Log().Contains("[info] Link error code: 1011"), "the link error");
        // The error line alone is too early a moment to judge, since a wrong follow-up call could
        // still be under way.
        Settle();
        Assert.Equal(0, completions);
        Assert.Equal(id, control.PlayFabUserId);
        Assert.False(control.IsLoggedOnPlayFabFacebook);
        Assert.DoesNotContain("LoginWithSocial", _sent);
    }

    [Fact]
    public void Social_log_out_forgets_the_link_and_the_id_so_the_next_start_stays_signed_out()
    {
        string identity = "identity-" + Guid.NewGuid().ToString("N");
        var social = NewSocial(identity, "Ann");
        var control = NewControl(social, autoLogin: true);
        control.Awake();
        control.Start();
        PumpUntil(() => control.IsLoggedOnPlayFab, "the start-up login");
        bool linked = false;
        control.LogOnFacebook(true, () => linked = true, null, null);
        // The link's completion and the user name are awaited together, because having one does
        // not show that the other has arrived.
        PumpUntil(() => linked && control.FacebookUserName == "Ann", "the link and the name");
        Assert.True(control.IsLoggedOnPlayFabFacebook);
        Assert.NotEqual("", control.FacebookUserId);
        // Kept before the log-out so that the log can still be searched for it at the end.
        string token = social.AccessToken!;

        control.LogOutFacebook();
        // No pump separates the log-out from these checks, so the whole signed-in state has to be
        // cleared inside LogOutFacebook, including the backend login.
        Assert.False(social.IsLoggedIn);
        Assert.False(control.IsLoggedOnPlayFab);
        Assert.False(control.IsLoggedOnFacebook);
        Assert.False(control.IsLoggedOnPlayFabFacebook);
        Assert.Equal(("", ""), (control.FacebookUserId, control.FacebookUserName));
        Assert.Null(control.FacebookUserPictureSprite);

        // LoadAvatar has no id to load.
        bool loaded = false;
        control.LoadAvatar(_ => loaded = true);

        RestartStores();
        // The same identity is offered again, so a control that still remembered the link could
        // sign in with it. Staying signed out therefore comes from the forgotten state and not
        // from a different user.
        var nextSocial = NewSocial(identity, "Ann");
        var next = NewControl(nextSocial, autoLogin: true);
        next.Awake();
        next.Start();
        PumpUntil(() => next.IsLoggedOnPlayFab, "the next start's login");
        Settle();
        Assert.False(nextSocial.IsLoggedIn);
        Assert.False(next.IsLoggedOnFacebook);
        Assert.False(loaded);
        AssertLogHoldsNone(token, SessionTicket(control.Backend), SessionTicket(next.Backend));
    }

    [Fact]
    public void Player_data_goes_up_compressed_and_comes_back_as_written()
    {
        // The text has 22 characters but 28 UTF-8 bytes, so the length check below would catch a
        // prefix that counts characters.
        const string text = "Kael, nuit 12 — épée ✓";
        var control = NewControl();

        // Not logged in and not forced: nothing is sent, nothing answers.
        bool? unforced = null;
        control.UpdateUserData(false, ServerControl.KEY_DATA_FB, text, ok => unforced = ok);
        Assert.Empty(_sent);

        // Forced: logs in first, then writes.
        bool? written = null;
        control.UpdateUserData(true, ServerControl.KEY_DATA_FB, text, ok => written = ok);
        PumpUntil(() => written != null, "the write");
        Assert.True(written);
        Assert.True(control.IsLoggedOnPlayFab);
        // Looked at after the forced login, so it shows that the unforced write was dropped and
        // not kept back until a login came.
        Assert.Null(unforced);

        // Reads the record through the client, past the control's decompression, to see what is
        // really stored: Base64 whose first four bytes hold the length.
        var raw = Call<Dictionary<string, UserDataRecord>>((ok, fail) => control.Backend.GetUserData(null, null, ok, fail))[ServerControl.KEY_DATA_FB].Value!;
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), BitConverter.ToInt32(Convert.FromBase64String(raw), 0));
        Assert.Equal(text, StringCompressor.DecompressString(raw));

        (bool ok, string? text)? read = null;
        control.GetUserData(false, ServerControl.KEY_DATA_FB, (ok, t) => read = (ok, t));
        PumpUntil(() => read != null, "the read");
        Assert.Equal((true, text), read);
    }

    /// <summary>
    /// The cases separate three kinds of outcome. An empty or absent value answers false, with ""
    /// or null as the text. A value that cannot be decoded, here because "!" is not a Base64
    /// character, is logged and never answered. "AAAAAA==" is four zero bytes, a valid length of
    /// zero, and answers true with an empty text.
    /// </summary>
    public static TheoryData<string, string?, bool?, string?> StoredValues => new()
    {
        // name, stored value (null: key absent), expected ok (null: never answers), expected text
        { "empty value", "", false, "" },
        { "absent key", null, false, null },
        { "not the compressed form", "plain text!", null, null },
        { "length field of zero", "AAAAAA==", true, "" },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void Reading_a_stored_value_answers_by_its_form(string name, string? stored, bool? expectedOk, string? expectedText)
    {
        var control = NewControl();
        LogIn(control);
        // UpdateUserListData is given values in their stored form, so this one is compressed by
        // hand. The extra key also means that the absent-key case reads a player who does have
        // data, just not under the key asked for.
        var data = new Dictionary<string, string> { ["other"] = StringCompressor.CompressString("x") };
        if (stored != null) data[ServerControl.KEY_DATA_FB] = stored;
        bool? written = null;
        control.UpdateUserListData(false, data, ok => written = ok);
        PumpUntil(() => written != null, "the write");

        (bool ok, string? text)? read = null;
        control.GetUserData(false, ServerControl.KEY_DATA_FB, (ok, t) => read = (ok, t));
        if (expectedOk == null)
        {
            // Waiting for the error line first shows that the read was carried out, so the missing
            // answer is not simply a slow one.
            PumpUntil(() => Log().Any(l => l.StartsWith("[error] GetUserData => stored value of KeyDataFB", StringComparison.Ordinal)), name);
            Settle();
            Assert.Null(read);
        }
        else
        {
            PumpUntil(() => read != null, name);
            Assert.Equal((expectedOk.Value, expectedText), read);
        }
    }

    /// <summary>
    /// Each row gives a name, a call that wires every callback it has to hit, and the line expected
    /// in the log. The around-me board logs under the name GetLeaderboard, and the display name
    /// call has no callback, so for it the hit count proves nothing.
    /// </summary>
    public static TheoryData<string, Action<ServerControl, Action>, string> NotLoggedIn => new()
    {
        { "PostScore", (c, hit) => c.PostScore("EndlessNight", 4, _ => hit()), "[error] PostScore => Not logged on PlayFab!" },
        { "GetLeaderboard", (c, hit) => c.GetLeaderboard("PvPLeague", false, 50, _ => hit(), _ => hit()), "[info] GetLeaderboard => Not logged on PlayFab!" },
        { "GetLeaderboardAroundMe", (c, hit) => c.GetLeaderboardAroundMe("PvPLeague", 50, _ => hit(), _ => hit()), "[info] GetLeaderboard => Not logged on PlayFab!" },
        { "UpdatePlayFabDisplayUserName", (c, _) => c.UpdatePlayFabDisplayUserName(), "[error] UpdatePlayFabDisplayUserName => Not logged on PlayFab!" },
    };

    [Theory]
    [MemberData(nameof(NotLoggedIn))]
    public void Without_a_login_statistics_and_boards_log_and_send_nothing(string name, Action<ServerControl, Action> call, string logged)
    {
        var control = NewControl(offline: true);
        int hits = 0;
        call(control, () => hits++);
        Settle();
        Assert.True(Log().Contains(logged), name);
        Assert.Empty(_sent);
        Assert.Equal(0, hits);
        // A refused score must not be marked as posted; a successful post sets such a key to 1, as
        // the boards test shows.
        Assert.Equal(0, Prefs.GetInt("PostScoreEndlessNight"));
    }

    [Fact]
    public void Boards_read_global_pages_around_me_friends_and_my_own_position()
    {
        string stat = _online.NewStat();
        var (top, topId) = OtherPlayer("Top");
        var (low, lowId) = OtherPlayer("Low");
        // The scores 30 and 10 leave room for this player on both sides: 5 comes last at first,
        // and 20 later lands in the middle.
        Call<List<StatisticValue>>((ok, fail) => top.UpdatePlayerStatistics(new() { new() { StatisticName = stat, Value = 30 } }, ok, fail));
        Call<List<StatisticValue>>((ok, fail) => low.UpdatePlayerStatistics(new() { new() { StatisticName = stat, Value = 10 } }, ok, fail));

        // My own position is asked for before the login and answered after it.
        var control = NewControl();
        _sent.Clear();
        (string? name, int position, int value)? mine = null;
        control.GetPositionLB(stat, (n, p, v) => mine = (n, p, v));
        Assert.Empty(_sent);
        // Logs in with the same device id as the control, so both share one account. Name and
        // score must be in place before LogIn, because that login releases the waiting position
        // request, which should then find position 2, counted from zero, with the value 5.
        var self = NewBackend();
        Call<LoginResult>((ok, fail) => self.LoginWithDevice(ServerControl.DeviceUniqueIdentifier, true, ok, fail));
        Call<bool>((ok, fail) => self.UpdateDisplayName("Me", () => ok(true), fail));
        Call<List<StatisticValue>>((ok, fail) => self.UpdatePlayerStatistics(new() { new() { StatisticName = stat, Value = 5 } }, ok, fail));
        LogIn(control);
        PumpUntil(() => mine != null, "my position");
        Assert.Equal(("Me", 2, 5), mine);

        List<StatisticValue>? posted = null;
        control.PostScore(stat, 20, r => posted = r);
        PumpUntil(() => posted != null, "the post");
        Assert.Equal(20, posted!.Single().Value);
        Assert.Equal(1, Prefs.GetInt("PostScore" + stat));
        Assert.Contains("[info] PostScore " + stat + " = 20", Log());

        // Waits for one board. The callers pass null for the error callback, so a refused request
        // shows up here as a timeout.
        LeaderboardResult? Board(Action<Action<LeaderboardResult>> ask)
        {
            LeaderboardResult? result = null;
            ask(r => result = r);
            PumpUntil(() => result != null, "a board");
            return result;
        }
        var global = Board(ok => control.GetLeaderboard(stat, false, 10, ok, null))!;
        Assert.Equal(new[] { (topId, 0, 30), (control.PlayFabUserId!, 1, 20), (lowId, 2, 10) },
            global.Leaderboard.Select(r => (r.PlayerId, r.Position, r.StatValue)));
        Assert.Equal("Top", global.Leaderboard[0].DisplayName);
        Assert.Contains("[info] GetLeaderboard => Success! (Statistic '" + stat + "', Global, 3 items found)", Log());

        // Start position 2 with a page of one row skips 30 and 20 and leaves the row with 10.
        var page = Board(ok => control.GetLeaderboard(stat, false, 1, ok, null, startPosition: 2))!;
        Assert.Equal(lowId, Assert.Single(page.Leaderboard).PlayerId);

        var around = Board(ok => control.GetLeaderboardAroundMe(stat, 1, ok, null))!;
        Assert.Equal(control.PlayFabUserId, Assert.Single(around.Leaderboard).PlayerId);

        control.AddFriend(lowId, "Low");
        PumpUntil(() => Log().Contains("[info] add friend success"), "the friend request");
        var friends = Board(ok => control.GetLeaderboard(stat, true, 50, ok, null))!;
        // The friends board includes the player's own row next to the friend's, and Top, who is no
        // friend, is missing although it leads the global board.
        Assert.Equal(new[] { control.PlayFabUserId!, lowId }, friends.Leaderboard.Select(r => r.PlayerId));
        Assert.Contains("[info] GetLeaderboard => Success! (Statistic '" + stat + "', Friends, 2 items found)", Log());

        BackendError? refused = null;
        // The empty statistic name is sent and refused, and the refusal must reach the error
        // callback.
        control.GetLeaderboard("", false, 10, _ => Assert.Fail("answered a bad request"), e => refused = e);
        PumpUntil(() => refused != null, "the refusal");
        Assert.Equal(BackendErrorCode.InvalidParams, refused!.Error);
    }
}
