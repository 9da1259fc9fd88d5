/*
 * Joins a backend client and a social client behind one object and keeps the signed-in state that
 * the rest of the game reads. The owner constructs it, calls Awake to claim Instance and then
 * Start, which brings up the social client and begins the device login. Device logins and logins
 * with an already claimed social account both end in PlayFabLoginSuccessCallback, which sets the
 * login flag and player id that later requests depend on. Board and statistics calls check that
 * flag themselves, while player data calls go through WithLogin, which can log in first. Results
 * come back through callbacks, and some failures pass through PlayFabErrorCallback to the
 * PlayFabError handlers.
 */
using System.Globalization;
using CompressString;
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Social;

/// <summary>
/// The game's one way to the backend and the social network: logins and links, the player's name and picture,
/// statistics, boards, player data, title data. Every answer runs on the main thread.
/// </summary>
public sealed partial class ServerControl
{
    public const int PictureWidth = 140, PictureHeight = 140;
    public const string KEY_DATA_FB = "KeyDataFB";
    public const string GraphEndpoint = "social://graph";

    public static ServerControl? Instance { get; private set; }

    public string _playFabTitleId = "ironvale";
    /// <summary>
    /// Null until the first login answers. Logging out and ClearData leave it in place, so
    /// IsLoggedOnPlayFab tells whether a session is on, not this id.
    /// </summary>
    public string? PlayFabUserId;
    /// <summary>
    /// Held in memory only, unlike the stored flags below, so each run begins logged out of the
    /// backend.
    /// </summary>
    public bool IsLoggedOnPlayFab;
    public readonly string[] _permissions = { "public_profile" };
    public readonly PlayerProfileViewConstraints _profileConstraints = new() { ShowAvatarUrl = true, ShowDisplayName = true, ShowLocations = true, ShowStatistics = true };
    public byte[]? FacebookUserPictureSprite;
    /// <summary>
    /// Read once, in Start, so a change has to be made before that call.
    /// </summary>
    public bool isAutoLoginDevice = true;
    public byte[]? MyAvatar;
    /// <summary>
    /// Null until the first title data answer, then replaced as a whole by each later one.
    /// </summary>
    public Dictionary<string, string>? listDataInternal;
    public string? giftCodeContent;
    public string KeyGiftCode = "GiftCodeTest";
    public Dictionary<string, string>? dataRemote;
    /// <summary>
    /// A plain delegate field: subscribe with +=, because assigning with = drops the handlers
    /// already there.
    /// </summary>
    public Action<BackendError>? PlayFabError;

    private readonly BackendClient _backend;
    private readonly ISocialClient _social;
    private readonly ServiceCallbackQueue _queue;

    public ServerControl(BackendClient backend, ISocialClient social, ServiceCallbackQueue? queue = null)
    {
        _backend = backend;
        _social = social;
        _queue = queue ?? ServiceCallbackQueue.Main;
        // A session the services forgot is renewed by the client; the signed-in state follows it.
        _backend.SessionRenewed += r =>
        {
            // The renewed session may carry a player id, so the id and the profile built from it
            // are refreshed together. The profile is only replaced where one exists; none is
            // created here.
            IsLoggedOnPlayFab = true;
            PlayFabUserId = r.PlayerId;
            if (Context.CurrentUserPlayfabProfile != null) Context.CurrentUserPlayfabProfile = NewProfile();
        };
        _backend.SessionLost += e =>
        {
            // The flag falls before the error is reported, so a PlayFabError handler already sees
            // the logged-out state.
            IsLoggedOnPlayFab = false;
            PlayFabErrorCallback(e);
        };
    }

    /// <summary>The first instance stays for the run; a later one is refused (its owner destroys itself).</summary>
    public bool Awake()
    {
        // A repeated call on the instance in place still answers true, so only a second object is
        // turned away.
        if (Instance != null && Instance != this) return false;
        Instance = this;
        return true;
    }

    internal static void ResetForTests() => Instance = null;

    // ---- stored keys ----

    public bool IsLoggedOnFacebook { get => Prefs.GetInt("IsLoggedOnFacebook") == 1; set => Prefs.SetInt("IsLoggedOnFacebook", value ? 1 : 0); }
    /// <summary>
    /// This mark survives restarts and makes Start sign in to the social network again. It is set
    /// once the link, or the login to the claimed account, has succeeded.
    /// </summary>
    public bool IsLoggedOnPlayFabFacebook { get => Prefs.GetInt("IsLoggedOnPlayFabFacebook") == 1; set => Prefs.SetInt("IsLoggedOnPlayFabFacebook", value ? 1 : 0); }
    public bool IsLoggedOnPlayFabDevice { get => Prefs.GetInt("IsLoggedOnPlayFabDevice") == 1; set => Prefs.SetInt("IsLoggedOnPlayFabDevice", value ? 1 : 0); }
    public string FacebookUserId { get => Prefs.GetString("FacebookUserId"); set => Prefs.SetString("FacebookUserId", value); }
    public string FacebookUserName { get => Prefs.GetString("FacebookUserName"); set => Prefs.SetString("FacebookUserName", value); }
    public static bool IsSyncCloudFirstTime { get => Prefs.GetInt("IS_SYNC_CLOUD_FIRST_TIME") == 1; set => Prefs.SetInt("IS_SYNC_CLOUD_FIRST_TIME", value ? 1 : 0); }
    /// <summary>
    /// Built from the stored id on each read, so it has no user in it while FacebookUserId is
    /// empty; LoadAvatar checks for that first.
    /// </summary>
    public string AvatarURL => GraphEndpoint + "/" + FacebookUserId + "/picture?type=square&height=100&width=100";
    public string PlayFabTitleId => _playFabTitleId;

    /// <summary>This install's device id, made once and kept in the data folder, readable by its owner only (it logs in).</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var path = Path.Combine(DataFolder.Path, "device.id");
            if (File.Exists(path))
            {
                // Access is narrowed on each read as well as on writing, so a file that came with
                // wider access is restricted before its id is used.
                OwnerOnlyFile.Restrict(path);
                var id = File.ReadAllText(path).Trim();
                // An empty or blank file falls through and gets a new id instead of an empty one
                // being sent as a login.
                if (id.Length > 0) return id;
            }
            // The "N" form is 32 hexadecimal digits without hyphens. The id is what the device
            // login sends, so if the file is lost the next login presents itself as another
            // device.
            var made = Guid.NewGuid().ToString("N");
            OwnerOnlyFile.WriteAllText(path, made);
            return made;
        }
    }

    // ---- start-up ----

    public void Start()
    {
        // The title has to be set before the logins below send their first request.
        _backend.TitleId = _playFabTitleId;
        // Kept as one local function because it runs either at once or later, as the callback of
        // the social client's Init.
        void AfterInit()
        {
            _social.ActivateApp();
            // The link already exists on this path, so the social session is only restored:
            // isLinkFB is false and no linking request follows.
            if (IsLoggedOnPlayFabFacebook) LogOnFacebook(false, null, null, null);
        }
        if (_social.IsInitialized) AfterInit(); else _social.Init(AfterInit);
        if (isAutoLoginDevice)
        {
            // A provisional profile lets readers find one before the login answers. It is rebuilt
            // in the callback, which runs after PlayFabUserId is set and so picks up the real id.
            Context.CurrentUserPlayfabProfile = NewProfile();
            LogOnPlayFabDevice(() => Context.CurrentUserPlayfabProfile = NewProfile(), null, false);
        }
    }

    /// <summary>
    /// AvatarUrl carries the bare social id here, not an address, so a reader has to build the
    /// picture address from it.
    /// </summary>
    private PlayerProfileModel NewProfile() => new() { PlayerId = PlayFabUserId, DisplayName = FacebookUserName, AvatarUrl = FacebookUserId };

    // ---- device login ----

    public void LogOnPlayFabDevice(Action? callback, Action? fail, bool forceCallback)
    {
        // With a session already on, no request is made and the callback is skipped unless
        // forceCallback is true. A caller that must continue in either case has to pass true.
        if (IsLoggedOnPlayFab)
        {
            if (forceCallback) callback?.Invoke();
            return;
        }
        // The state is updated before the caller's callback, which may therefore rely on the flag
        // and the player id. On failure the error is reported first and then fail runs.
        _backend.LoginWithDevice(DeviceUniqueIdentifier, true,
            r => { PlayFabLoginSuccessCallback(r); callback?.Invoke(); },
            e => { PlayFabErrorCallback(e); fail?.Invoke(); });
    }

    public void PlayFabLoginSuccessCallback(LoginResult result)
    {
        IsLoggedOnPlayFab = true;
        PlayFabUserId = result.PlayerId;
        // The mark is only ever raised here, so a later login to an existing account leaves it
        // standing. The log line below prints this stored mark, not the answer's own value.
        if (result.NewlyCreated) IsSyncCloudFirstTime = true;
        Debug.Log("Id=" + result.PlayerId + "/ NewUser=" + (IsSyncCloudFirstTime ? "True" : "False"));
        // The name and picture address are pushed to the backend only for a player with a social
        // login. This needs the flag set above, since UpdatePlayFabDisplayUserName refuses to run
        // without it.
        if (IsLoggedOnFacebook)
        {
            GetFacebookUserPicture("me", PictureWidth, PictureHeight, r => FacebookUserPictureSprite = r.Texture, null);
            UpdatePlayFabDisplayUserName();
        }
        GetGiftCode();
        // Refreshes listDataInternal after each login; until the answer arrives GetDataInternal
        // gives the earlier values, or null in a new run.
        GetTitleInternalData();
    }

    // ---- social login and links ----

    public void LogOnFacebook(bool isLinkFB, Action? onFBLoginComplete, Action<SocialResult?>? successCallback, Action<SocialResult>? errorCallback)
    {
        // With a social session already open, success is reported with null instead of a result,
        // so successCallback must accept null. The link step below is reached only through a fresh
        // login.
        if (_social.IsLoggedIn)
        {
            SetLoggedInfo();
            successCallback?.Invoke(null);
            return;
        }
        _social.LogInWithReadPermissions(_permissions, result =>
        {
            // A cancelled dialog counts as a failure too, and then nothing stored is changed.
            if (!ValidateResult(result)) { errorCallback?.Invoke(result); return; }
            // The id is stored before the callbacks and the link step, because the picture
            // requests that may follow build their path from it.
            FacebookUserId = result.ResultDictionary.GetValueOrDefault("user_id")?.ToString() ?? "";
            Debug.Log("Social login: logged in = " + _social.IsLoggedIn);
            SetLoggedInfo();
            successCallback?.Invoke(result);
            // onFBLoginComplete belongs to the linking, not to the login: it is handed on here and
            // does not run when isLinkFB is false.
            if (isLinkFB) LinkFacebookToPlayfab(onFBLoginComplete);
        });
    }

    public void SetLoggedInfo()
    {
        // The flag is set at once but the name arrives with a later answer. Until then, or if that
        // request fails, the previously stored name stays in use.
        IsLoggedOnFacebook = true;
        GetFacebookUserName("me", r => FacebookUserName = r.ResultDictionary.GetValueOrDefault("name")?.ToString() ?? "", null);
    }

    public bool ValidateResult(SocialResult result)
    {
        // Both conditions are needed, since a cancelled login may come back without any error
        // text.
        if (string.IsNullOrEmpty(result.Error) && !result.Cancelled) return true;
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0} is invalid (Cancelled={1}, Error={2}, JSON={3})",
            nameof(SocialResult), result.Cancelled, result.Error, result.RawResult));
        return false;
    }

    /// <summary>
    /// The id becomes the graph path, so "me" asks for "/me", the signed-in user. Exactly one of
    /// the two callbacks is called per answer, if given.
    /// </summary>
    public void GetFacebookUserName(string id, Action<SocialResult>? successCallback, Action<SocialResult>? errorCallback) =>
        _social.GraphGet("/" + id, r =>
        {
            if (ValidateResult(r)) { Debug.Log("Social name: " + r.ResultDictionary.GetValueOrDefault("name")); successCallback?.Invoke(r); }
            else errorCallback?.Invoke(r);
        });

    public void GetFacebookUserPicture(string id, int width, int height, Action<SocialResult>? successCallback, Action<SocialResult>? errorCallback) =>
        _social.GraphGet("/" + FacebookUserId + "/picture?type=square&height=" + height + "&width=" + width, r =>
        {
            // An answer without a texture goes to errorCallback even when it is otherwise valid,
            // so a handler there may find no error text in the result.
            if (ValidateResult(r) && r.Texture != null) successCallback?.Invoke(r); else errorCallback?.Invoke(r);
        });

    /// <summary>The stored user's picture address (the answer's "data"/"url") instead of its bytes.</summary>
    public void GetFacebookUserPictureFromUrl(string id, int width, int height, Action<SocialResult>? successCallback, Action<SocialResult>? errorCallback) =>
        _social.GraphGet("/" + FacebookUserId + "/picture?type=square&height=" + height + "&width=" + width + "&redirect=false", r =>
        {
            // Only the answer itself is checked, not whether it holds an address;
            // GetTextureFromGraphResult looks for that when given this result.
            if (ValidateResult(r)) successCallback?.Invoke(r); else errorCallback?.Invoke(r);
        });

    /// <summary>Downloads the picture at a graph answer's "data"/"url" and hands over its bytes; nothing when there is none or it fails.</summary>
    public void GetTextureFromGraphResult(SocialResult result, Action<byte[]>? callback)
    {
        string? url = null;
        // A missing "data", one that is not a dictionary, or a "url" that is not a string all
        // leave url null, and the method then ends without calling back.
        if (result.ResultDictionary.GetValueOrDefault("data") is IDictionary<string, object?> data && data.TryGetValue("url", out var u)) url = u as string;
        if (string.IsNullOrEmpty(url)) return;
        // Taken on the calling thread, so the background task uses the fetcher that was set when
        // the call was made.
        var fetch = Context.Fetch;
        // The task is not awaited by anyone, so a failed download is caught inside it and ends
        // quietly. The bytes go back through the queue so that the callback does not run on the
        // worker thread.
        _ = Task.Run(async () =>
        {
            byte[] bytes;
            try { bytes = await fetch(url, CancellationToken.None).ConfigureAwait(false); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { return; }
            _queue.Post(() => callback?.Invoke(bytes));
        });
    }

    /// <summary>Shares nothing: says so in the log when the player is not signed in to the social network.</summary>
    public void ShareOnFacebook(Action? successCallback, Action? errorCallback)
    {
        if (!_social.IsLoggedIn) Debug.Log("ShareOnFacebook => not signed in to the social network");
    }

    public void LinkFacebookToPlayfab(Action? onFBComplete)
    {
        // Read once, so the link attempt and the possible login to the claimed account use the
        // same token.
        var token = _social.AccessToken ?? "";
        // Clears the reference before calling, so the completion runs at most once whichever path
        // reaches it.
        void Complete() { var c = onFBComplete; onFBComplete = null; c?.Invoke(); }
        _backend.LinkSocial(token, false, () => { IsLoggedOnPlayFabFacebook = true; Complete(); }, e =>
        {
            Debug.Log("Link error code: " + e.Code);
            // Any other link error ends here after the log line, without running onFBComplete.
            if (e.Error != BackendErrorCode.LinkedAccountAlreadyClaimed) return;
            // The social account belongs to another backend account: continue as that account.
            _backend.LoginWithSocial(token, false, r =>
            {
                IsLoggedOnPlayFabFacebook = true;
                // This must come before NewProfile, which reads the player id that the switch of
                // account has just changed.
                PlayFabLoginSuccessCallback(r);
                if (Context.CurrentUserPlayfabProfile != null) Context.CurrentUserPlayfabProfile = NewProfile();
                Complete();
                // Linked only after the switch, so the device is attached to the claimed account
                // and not to the one used before.
                LinkDevice();
            }, le => Debug.Log("Claimed account login error code: " + le.Code));
        });
    }

    public void LinkDevice()
    {
        if (!IsLoggedOnFacebook) return;
        _backend.LinkDevice(DeviceUniqueIdentifier, true, null, null);
    }

    public void UpdatePlayFabDisplayUserName()
    {
        if (!IsLoggedOnPlayFab) { Debug.LogError("UpdatePlayFabDisplayUserName => Not logged on PlayFab!"); return; }
        // Name and picture address are two separate requests; one can fail and be reported while
        // the other succeeds.
        _backend.UpdateDisplayName(FacebookUserName, null, PlayFabErrorCallback);
        _backend.UpdateAvatarUrl(GraphEndpoint + "/" + FacebookUserId + "/picture?type=large", null, PlayFabErrorCallback);
    }

    public void GetPlayfabDisplayUserName(Action<UserAccountInfo>? callback)
    {
        if (!IsLoggedOnPlayFab) { Debug.LogError("GetPlayfabDisplayUserName => Not logged on PlayFab!"); return; }
        // A known social id means there is nothing to look up, so the method returns without a
        // request and without the callback.
        if (FacebookUserId.Length > 0) return;
        _backend.GetAccountInfo(PlayFabUserId, info =>
        {
            if (info.SocialInfo == null) return;
            // Checked again because a social login may have stored these values while the request
            // was under way; only empty ones are filled in.
            if (FacebookUserId.Length == 0) FacebookUserId = info.SocialInfo.SocialId ?? "";
            if (FacebookUserName.Length == 0) FacebookUserName = info.SocialInfo.FullName ?? "";
            callback?.Invoke(info);
        }, PlayFabErrorCallback);
    }

    public void LoadAvatar(Action<byte[]>? callback)
    {
        if (FacebookUserId.Length == 0) return;
        // MyAvatar is set before the callback, so a handler may read either the field or its
        // argument.
        new Context.PictureDownload(AvatarURL, expire: false).Subscribe(bytes => { MyAvatar = bytes; callback?.Invoke(bytes); });
    }

    /// <summary>Social log-out: also forgets the link and the social id, so the next start does not sign in again.</summary>
    public void LogOutFacebook()
    {
        _social.LogOut();
        IsLoggedOnFacebook = false;
        // No request is sent to the backend here, but lowering the flag makes the next
        // LogOnPlayFabDevice log in again instead of returning early.
        IsLoggedOnPlayFab = false;
        IsLoggedOnPlayFabFacebook = false;
        FacebookUserId = "";
        FacebookUserName = "";
        FacebookUserPictureSprite = null;
    }

    /// <summary>
    /// Lowers two flags only. The stored social id, name and link mark remain, so the next Start
    /// still signs in to the social network, unlike after LogOutFacebook.
    /// </summary>
    public void ClearData()
    {
        IsLoggedOnFacebook = false;
        IsLoggedOnPlayFab = false;
    }

    public void PlayFabErrorCallback(BackendError? error)
    {
        // An error without a message is only logged; the PlayFabError handlers are not told of it.
        if (error == null || string.IsNullOrEmpty(error.ErrorMessage))
        {
            Debug.LogError("The backend gave no error message");
            return;
        }
        var text = error.ErrorMessage + "\r\n";
        PlayFabError?.Invoke(error);
        // Each detail becomes one line: a key Name with the values a and b gives "Name => a | b".
        // Handlers have already run by then, so this text is for the log only.
        if (error.ErrorDetails != null)
            foreach (var kv in error.ErrorDetails)
                text += kv.Key + " => " + string.Join(" | ", kv.Value) + "\r\n";
        Debug.LogError(text);
    }

    public void AddFriend(string playerId, string userName) => _backend.AddFriend(playerId, () => Debug.Log("add friend success"), null);
    public void GetFriend() => _backend.GetFriendsList(_profileConstraints, null, null);
    public void RegisterForPush(string token)
    {
        // Asks the client itself about the session instead of the flag kept here, and silently
        // skips an empty token.
        if (string.IsNullOrEmpty(token) || !_backend.IsClientLoggedIn()) return;
        _backend.RegisterForPush(token, "Push notifications registered successfully", null, null);
    }
    public bool IsAndroid() => true;
    public void Purchase(string id, float price) { }
    public static string GetLinkFlat(string countryCode) => "https://flags.example/" + countryCode + "/flat/64.png";

    // ---- statistics and boards ----

    public void PostScore(string statisticName, int value, Action<List<StatisticValue>>? successPostScore)
    {
        if (!IsLoggedOnPlayFab) { Debug.LogError("PostScore => Not logged on PlayFab!"); return; }
        _backend.UpdatePlayerStatistics(new() { new StatisticUpdate { StatisticName = statisticName, Value = value } }, r =>
        {
            successPostScore?.Invoke(r);
            // Marks that a score was accepted at least once, under a key per statistic: "Wave"
            // gives "PostScoreWave". It is written after the callback, so a handler reading it on
            // the first post does not see it yet.
            Prefs.SetInt("PostScore" + statisticName, 1);
            Debug.Log("PostScore " + statisticName + " = " + value.ToString(CultureInfo.InvariantCulture));
        }, PlayFabErrorCallback);
    }

    public void GetLeaderboard(string statisticName, bool friendsOnly, int maxResultsCount, Action<LeaderboardResult>? successCallback,
        Action<BackendError>? error, int startPosition = 0)
    {
        // Without a login neither callback runs, so a caller showing a waiting state has to check
        // the login itself.
        if (!IsLoggedOnPlayFab) { Debug.Log("GetLeaderboard => Not logged on PlayFab!"); return; }
        // friendsOnly decides two fields together: the friends board is chosen and friends from
        // the social network are included, or neither.
        var request = new LeaderboardRequest
        {
            Kind = friendsOnly ? LeaderboardKind.Friends : LeaderboardKind.Global, StatisticName = statisticName,
            MaxResultsCount = maxResultsCount, StartPosition = startPosition, IncludeSocialFriends = friendsOnly,
            ProfileConstraints = _profileConstraints,
        };
        _backend.GetLeaderboard(request, r =>
        {
            successCallback?.Invoke(r);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "GetLeaderboard => Success! (Statistic '{0}', {1}, {2} items found)",
                statisticName, friendsOnly ? "Friends" : "Global", r.Leaderboard.Count));
        }, e => error?.Invoke(e));
    }

    public void GetLeaderboardAroundMe(string statisticName, int maxResultsCount, Action<LeaderboardResult>? successCallback, Action<BackendError>? error)
    {
        // As in GetLeaderboard, a missing login is only logged and neither callback runs.
        if (!IsLoggedOnPlayFab) { Debug.Log("GetLeaderboard => Not logged on PlayFab!"); return; }
        _backend.GetLeaderboard(new LeaderboardRequest
        {
            Kind = LeaderboardKind.AroundPlayer, StatisticName = statisticName, MaxResultsCount = maxResultsCount, ProfileConstraints = _profileConstraints,
        }, r =>
        {
            successCallback?.Invoke(r);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Around Me GetLeaderboard => Success! (Statistic '{0}', {1}, {2} items found)",
                statisticName, "Global", r.Leaderboard.Count));
        }, e => error?.Invoke(e));
    }

    /// <summary>Waits (checking once per frame) for a login, then answers the player's own row.</summary>
    public void GetPositionLB(string statisticName, Action<string?, int, int>? complete)
    {
        // Posts itself again for as long as there is no login. The wait has no time limit, and it
        // keeps the complete delegate alive meanwhile.
        if (!IsLoggedOnPlayFab) { _queue.Post(() => GetPositionLB(statisticName, complete)); return; }
        _backend.GetLeaderboard(new LeaderboardRequest
        {
            Kind = LeaderboardKind.AroundPlayer, StatisticName = statisticName, PlayerId = PlayFabUserId, MaxResultsCount = 1,
            ProfileConstraints = _profileConstraints,
        }, r =>
        {
            // One row is requested around this player, so the first row is the one wanted. An
            // empty board or a failed request leaves complete uncalled.
            if (r.Leaderboard.Count > 0) complete?.Invoke(r.Leaderboard[0].DisplayName, r.Leaderboard[0].Position, r.Leaderboard[0].StatValue);
        }, null);
    }

    // ---- player data ----

    private void WithLogin(bool forceLogin, Action operation)
    {
        // Runs the operation at once when logged in, or after a device login when forceLogin is
        // true. Otherwise, or if that login fails, the operation is dropped and the caller's
        // complete never runs.
        if (IsLoggedOnPlayFab) operation();
        else if (forceLogin) LogOnPlayFabDevice(operation, null, false);
    }

    /// <summary>
    /// The value is stored compressed and GetUserData expands it again. The list methods store and
    /// return values as they are, so a key must be written and read by the matching pair.
    /// </summary>
    public void UpdateUserData(bool forceLogin, string key, string data, Action<bool>? complete) => WithLogin(forceLogin, () =>
        _backend.UpdateUserData(new() { [key] = StringCompressor.CompressString(data) },
            () => { Debug.Log("Successfully updated user data=" + data); complete?.Invoke(true); },
            e => { Debug.Log("Got error setting user data"); Debug.Log(e.GenerateErrorReport()); complete?.Invoke(false); }));

    public void UpdateUserListData(bool forceLogin, Dictionary<string, string> data, Action<bool>? complete) => WithLogin(forceLogin, () =>
        _backend.UpdateUserData(data, () => complete?.Invoke(true),
            e => { Debug.Log("Got error setting user data"); Debug.Log(e.GenerateErrorReport()); complete?.Invoke(false); }));

    /// <summary>
    /// Converts each value to text in the invariant culture, so 1.5 is stored as "1.5" whatever the
    /// device's language, and null becomes an empty string.
    /// </summary>
    public void UpdateUserListData(bool forceLogin, Dictionary<string, object> data, Action<bool>? complete) =>
        UpdateUserListData(forceLogin, data.ToDictionary(kv => kv.Key, kv => Convert.ToString(kv.Value, CultureInfo.InvariantCulture) ?? ""), complete);

    /// <summary>
    /// The second argument of complete tells the outcomes apart: the text on success, "" for an
    /// empty value, null for a missing one and "Error" for a failed request. PlayFabUserId is read
    /// inside the operation, so a login made by WithLogin has already set it.
    /// </summary>
    public void GetUserData(bool forceLogin, string key, Action<bool, string?>? complete) => WithLogin(forceLogin, () =>
        _backend.GetUserData(PlayFabUserId, null, data =>
        {
            if (data.TryGetValue(key, out var record) && record.Value != null)
            {
                if (record.Value.Length == 0) { complete?.Invoke(false, ""); return; }
                string text;
                // Text that was not written by UpdateUserData may fail to decode. Those two
                // exceptions are logged and complete is not called; others pass through.
                try { text = StringCompressor.DecompressString(record.Value); }
                catch (Exception ex) when (ex is FormatException or InvalidDataException)
                {
                    Debug.LogError("GetUserData => stored value of " + key + " is not in the compressed form: " + ex.Message);
                    return;
                }
                complete?.Invoke(true, text);
            }
            else complete?.Invoke(false, null);
        }, _ => complete?.Invoke(false, "Error")));

    public void GetUserListData(bool forceLogin, Action<bool, Dictionary<string, object>?>? complete) => WithLogin(forceLogin, () =>
        _backend.GetUserData(PlayFabUserId, null, data =>
        {
            // A player with no data at all is reported like a failed request: false with null.
            if (data.Count == 0) { complete?.Invoke(false, null); Debug.Log("No Data"); return; }
            // The values are strings typed as object, with null turned into "". One stored by
            // UpdateUserData arrives still compressed.
            complete?.Invoke(true, data.ToDictionary(kv => kv.Key, kv => (object)(kv.Value.Value ?? "")));
        }, e => { complete?.Invoke(false, null); Debug.Log("Got error retrieving user data:"); Debug.Log(e.GenerateErrorReport()); }));

    // ---- title data ----

    public void GetTitleInternalData() =>
        _backend.GetTitleInternalData(null, d => listDataInternal = d, e => Debug.Log(e.GenerateErrorReport()));

    /// <summary>
    /// Asks for a single key and hands the value over without touching listDataInternal. An absent
    /// key gives null; a failed request is only logged.
    /// </summary>
    public void GetTitleInternalData(string key, Action<string?>? callback) =>
        _backend.GetTitleInternalData(new() { key }, d => callback?.Invoke(d.GetValueOrDefault(key)), e => Debug.Log(e.GenerateErrorReport()));

    /// <summary>
    /// Null means either that no answer has arrived yet or that the key is absent; the caller
    /// cannot tell which.
    /// </summary>
    public string? GetDataInternal(string key) => listDataInternal?.GetValueOrDefault(key);
    public string? GetRemoteData(string key) => dataRemote?.GetValueOrDefault(key);

    public void SetTitleInternalData() =>
        _backend.SetTitleInternalData("Test", "Value", () => Debug.Log("Set titleData successful"),
            e => { Debug.Log("Got error setting titleData:"); Debug.Log(e.GenerateErrorReport()); });

    /// <summary>
    /// Lowers the world boss's hit points by <paramref name="hp"/>. The services do it in their cloud script
    /// "UpdateHpBoss" (bounded, read and written in invariant form): this client never holds the title's secret key.
    /// </summary>
    public void UpdateHpBoss(float hp = 100f) =>
        _backend.ExecuteCloudScript(UpdateHpBossScriptName, new Dictionary<string, float> { ["hp"] = hp },
            _ => Debug.Log("Set titleData successful"),
            e => { Debug.Log("Got error setting titleData:"); Debug.Log(e.GenerateErrorReport()); });

    /// <summary>
    /// Must match the function's name in the services' cloud script, as the call is made by name.
    /// </summary>
    public const string UpdateHpBossScriptName = "UpdateHpBoss";

    /// <summary>A cloud function call; onComplete gets the function's returned value as JSON text (null for none).</summary>
    public void RunCloudCode(string nameFunc, object? arg, Action<object?>? onComplete) =>
        _backend.ExecuteCloudScript(nameFunc, arg, r =>
        {
            // A missing result is logged as empty text but passed on as null. On an error
            // onComplete does not run.
            Debug.Log("RunCloudCode=" + (r.FunctionResult ?? ""));
            onComplete?.Invoke(r.FunctionResult);
        }, e => Debug.Log("RunCloudCode=" + e.Error));

    internal BackendClient Backend => _backend;

    /// <summary>Asks the server to open a round against a made-up opponent, whose results it then takes once each.</summary>
    public void OpenMatch(string? opponentId)
    {
        // Does nothing without a login, and the caller gets no answer in any case: the outcome
        // appears only in the log.
        if (!IsLoggedOnPlayFab) return;
        _backend.OpenMatch(opponentId, t => Debug.Log("Match opened until " + t.ExpiresUtc.ToString("u", System.Globalization.CultureInfo.InvariantCulture)),
            e => Debug.LogWarning("No match opened: " + e.ErrorMessage));
    }
}

/// <summary>The generic cloud-function call.</summary>
public static class PlayfabUtils
{
    /// <summary>
    /// Unlike RunCloudCode, this hands over the whole result object and can be called before any
    /// ServerControl exists. In that case, and on an error, it logs and onComplete does not run.
    /// </summary>
    public static void ExecuteCloudScript(string nameFunc, object? arg, Action<CloudScriptResult>? onComplete)
    {
        var backend = ServerControl.Instance?.Backend;
        if (backend == null) { Debug.LogError("RunCloudCode=" + BackendErrorCode.ServiceUnavailable); return; }
        backend.ExecuteCloudScript(nameFunc, arg, r =>
        {
            Debug.LogError("score=" + (r.FunctionResult ?? ""));
            onComplete?.Invoke(r);
        }, e => Debug.LogError("RunCloudCode=" + e.Error));
    }
}
