using System.Collections;
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Web;

/// <summary>One promoted app of the sheet.</summary>
public sealed class MoregameInfor
{
    public string? GameName, GameLink, IconLink, FullLink, IconFullVerLink, IconFullHorLink;
}

public sealed class MoregameInfors
{
    public List<MoregameInfor> Moregames = new();
}

namespace MyAPI
{
    /// <summary>Helpers over the platform.</summary>
    public static class MyExtension
    {
        /// <summary>Whether the device has the app of this package; the desktop stand-in knows this game and what tests add.</summary>
        public static bool IsAppInstalled(string bundleID)
        {
            try
            {
                Ironvale.Engine.Debug.Log(" ********LaunchOtherApp ");
                return OsIntents.IsInstalled(bundleID);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Ironvale.Engine.Debug.Log("exception" + e.Message);
                return false;
            }
        }

        /// <summary>Fisher-Yates in place: for n from the count down to 2, swap entry n - 1 with one picked in [0, n).</summary>
        public static void Shuffle<T>(IList<T> list)
        {
            for (int n = list.Count; n > 1; n--)
            {
                int k = Rand.Range(0, n);
                (list[k], list[n - 1]) = (list[n - 1], list[k]);
            }
        }
    }
}

namespace Tessaro
{
    /// <summary>
    /// Promotes the maker's other apps: downloads the published sheet of them as CSV from the services host, drops
    /// the ones installed here, shuffles the rest into a pool and hands one at a time to the promotion tiles, caching
    /// their icons. Kept across scenes; the pool is built once, 4 s after start-up.
    /// </summary>
    public sealed class CrossManager : Component
    {
        public const string APP_LINK = "market://details?id=";
        public const string SheetAddress = FrontDoorRoutes.CrossPromotion + "?key={0}&usp=sharing&output=csv&id=KEY&gid={1}";
        public const int MaxIconBytes = 256 * 1024;

        public static CrossManager? Ins;
        public static bool IsMoregameLoaded, IsFullMoregameLoaded;

        public readonly List<MoregameInfor> _moregameCanUse = new(), _moregameUsed = new();
        public readonly Dictionary<string, Picture> MoregameLoaded = new(StringComparer.Ordinal), FullMoregameLoaded = new(StringComparer.Ordinal);
        public MoregameInfors MoregameInfors = new(), FullMoregameInfors = new();
        public string AndroidSheetId = "ironvale-more-games";
        public string GridIdSmall = "0", GridIdFull = "1";
        public bool IsLoadingGoogleSheet, IsLoadingFullGoogleSheet;

        /// <summary>GET of a text or the bytes of a picture at an address (relative ones go to the services host); tests replace them.</summary>
        internal static Func<string, CancellationToken, Task<string>> DownloadText = DefaultText;
        internal static Func<string, CancellationToken, Task<byte[]>> DownloadBytes = DefaultBytes;

        static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = MaxIconBytes };

        static Uri Resolve(string address)
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttp || absolute.Scheme == Uri.UriSchemeHttps))
                return absolute;
            var frontDoor = ServicesAddress.Current ?? throw new HttpRequestException("offline");
            return new Uri(frontDoor, address);
        }

        static async Task<string> DefaultText(string address, CancellationToken ct) =>
            await Http.GetStringAsync(Resolve(address), ct).ConfigureAwait(false);

        static async Task<byte[]> DefaultBytes(string address, CancellationToken ct)
        {
            using var answer = await Http.GetAsync(Resolve(address), HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            answer.EnsureSuccessStatusCode();
            return await CappedDownload.ReadAsync(answer.Content, MaxIconBytes, ct).ConfigureAwait(false);
        }

        internal static void ResetForTests()
        {
            Ins = null;
            IsMoregameLoaded = IsFullMoregameLoaded = false;
            DownloadText = DefaultText;
            DownloadBytes = DefaultBytes;
        }

        protected override void Awake()
        {
            if (!RunLong.KeepFirst(ref Ins, this)) return;
            IsLoadingGoogleSheet = IsLoadingFullGoogleSheet = false;
            StartRoutine(LoadGoogleSheet());
            InvokeRepeating(nameof(CheckLoadDone), 4f, 5f);
        }

        protected override void OnDestroy()
        {
            if (Ins == this) Ins = null;
        }

        IEnumerator LoadGoogleSheet()
        {
            yield return null;
            LoadMoregameFromGoogleSheet(MoregameInfors, GridIdSmall, full: false);
            IsLoadingGoogleSheet = true;
        }

        /// <summary>Downloads a sheet in the background and appends its enabled rows to <paramref name="list"/> when it comes.</summary>
        void LoadMoregameFromGoogleSheet(MoregameInfors list, string grid, bool full)
        {
            list.Moregames.Clear();
            var address = string.Format(CultureInfo.InvariantCulture, SheetAddress, AndroidSheetId, grid);
            var download = DownloadText(address, CancellationToken.None);
            var queue = Context.Queue;
            download.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) queue.Post(() => { if (!IsDestroyed) AppendRows(list, t.Result, full); });
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        /// <summary>
        /// The sheet's rows after its header, up to the first whose first cell is empty; a row is used when its enabled
        /// cell says true in any case. A sheet that does not read is logged, keeping the rows before the fault.
        /// </summary>
        internal static void AppendRows(MoregameInfors list, string csv, bool full)
        {
            List<string[]> rows;
            try { rows = CsvReader.Read(csv); }
            catch (FormatException e)
            {
                Debug.LogError("Ex" + e.Message);
                return;
            }
            for (int i = 1; i < rows.Count; i++)
            {
                var r = rows[i];
                if (r[0].Length == 0) break;
                string Cell(int c) => c < r.Length ? r[c] : "";
                if (full)
                {
                    if (Cell(4).ToLowerInvariant() != "true") continue;
                    list.Moregames.Add(new MoregameInfor
                    {
                        GameName = r[0], GameLink = Cell(1), IconFullHorLink = Png(Cell(2)), IconFullVerLink = Png(Cell(3)), FullLink = Cell(5),
                    });
                }
                else
                {
                    if (Cell(3).ToLowerInvariant() != "true") continue;
                    list.Moregames.Add(new MoregameInfor { GameName = r[0], GameLink = Cell(1), IconLink = Png(Cell(2)), FullLink = Cell(4) });
                }
            }
        }

        static string Png(string link) => link.Contains(".png", StringComparison.Ordinal) ? link : link + ".png";

        public void CheckLoadDone()
        {
            if (!IsLoadingGoogleSheet) return;
            WaitLoadMoreGame();
            CancelInvoke(nameof(CheckLoadDone));
        }

        void WaitLoadMoreGame()
        {
            LoadMoregame(MoregameInfors, isFull: false);
            IsMoregameLoaded = true;
        }

        /// <summary>Drops the installed apps from the list; the small list then fills the pool, shuffled.</summary>
        public bool LoadMoregame(MoregameInfors list, bool isFull)
        {
            list.Moregames.RemoveAll(m => MyAPI.MyExtension.IsAppInstalled(GetPackage(m.GameLink ?? "")));
            if (!isFull)
            {
                _moregameCanUse.AddRange(list.Moregames);
                MyAPI.MyExtension.Shuffle(_moregameCanUse);
            }
            return true;
        }

        public static string GetPackage(string link) => link.Replace(APP_LINK, "", StringComparison.Ordinal);

        public bool IsFullAvailable() => FullMoregameInfors.Moregames.Count > 0;

        /// <summary>Gives the tile its next app and starts its icon (from the cache when there).</summary>
        public void GetGame(MoregameItemUi item)
        {
            if (_moregameCanUse.Count == 0 && _moregameUsed.Count > 0)
            {
                _moregameCanUse.Add(_moregameUsed[0]);
                _moregameUsed.RemoveAt(0);
            }
            if (_moregameCanUse.Count > 0)
            {
                int k = Rand.Range(0, _moregameCanUse.Count);
                item.Infor = _moregameCanUse[k];
                _moregameCanUse.RemoveAt(k);
                _moregameUsed.Add(item.Infor);
            }
            if (item.Infor?.IconLink is { Length: > 0 })
            {
                item.IsLoading = true;
                if (MoregameLoaded.TryGetValue(GetPackage(item.Infor.GameLink ?? ""), out var cached)) item.ApplyMoregameInfor(cached);
                else TryLoadGame(item);
            }
        }

        void TryLoadGame(MoregameItemUi item)
        {
            var infor = item.Infor!;
            var queue = Context.Queue;
            DownloadBytes(infor.IconLink!, CancellationToken.None).ContinueWith(t =>
            {
                Picture? picture = null;
                if (t.IsCompletedSuccessfully)
                {
                    try { picture = Picture.FromPng(t.Result); }
                    catch (InvalidDataException) { }
                }
                queue.Post(() =>
                {
                    if (IsDestroyed || item.IsDestroyed) return;
                    if (picture == null) { item.IsLoading = false; return; }
                    MoregameLoaded.TryAdd(GetPackage(infor.GameLink ?? ""), picture);
                    if (item.Infor == infor) item.ApplyMoregameInfor(picture);
                    else item.IsLoading = false;
                });
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        /// <summary>Opens the store page of the tile's app.</summary>
        public void OnClick(MoregameItemUi item)
        {
            if (item.Infor?.GameLink == null) return;
            OsIntents.OpenURL(APP_LINK + GetPackage(item.Infor.GameLink));
        }

        // ---- the full list (nothing starts it) ----

        public IEnumerator LoadMoreFullGoogleSheet()
        {
            yield return null;
            LoadMoregameFromGoogleSheet(FullMoregameInfors, GridIdFull, full: true);
            IsLoadingFullGoogleSheet = true;
        }

        public IEnumerator WaitFullLoadMoreGame()
        {
            while (!IsLoadingFullGoogleSheet) yield return null;
            IsFullMoregameLoaded = LoadMoregame(FullMoregameInfors, isFull: true);
        }

        public void TryStartTexture(string pictureLink, string storeLink)
        {
            var queue = Context.Queue;
            DownloadBytes(pictureLink, CancellationToken.None).ContinueWith(t =>
            {
                if (!t.IsCompletedSuccessfully) return;
                Picture picture;
                try { picture = Picture.FromPng(t.Result); }
                catch (InvalidDataException) { return; }
                queue.Post(() => FullMoregameLoaded.TryAdd(GetPackage(storeLink), picture));
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>A promotion tile: an app's icon and name that opens its store page; hidden until it has an icon.</summary>
    public sealed class MoregameItemUi : Component
    {
        public bool UseNativeSize;
        public PictureImage? IconView;
        /// <summary>The tile's face (panel, name, close button), shown with the icon.</summary>
        public SceneObject? face;
        public Text? nameLabel;
        public MoregameInfor? Infor;
        public bool IsLoading;
        public bool isAutoRandom = true;
        public float timeRepeat = 10f;
        bool _isInited;

        protected override void Start()
        {
            _isInited = true;
            LoadMoregame();
        }

        protected override void OnEnable()
        {
            Hide();
            if (_isInited) LoadMoregame();
        }

        void Hide()
        {
            if (IconView != null) IconView.Enabled = false;
            face?.SetActive(false);
        }

        static bool Ready => CrossManager.Ins is { IsDestroyed: false } && CrossManager.IsMoregameLoaded;

        /// <summary>Asks for an app once the pool is ready; a manager made after the tile (the services answer late) is waited for too.</summary>
        void LoadMoregame()
        {
            if (IsLoading) return;
            if (Ready) AutoChangeGetMore();
            else StartRoutine(DelayGetMore());
        }

        IEnumerator DelayGetMore()
        {
            yield return null;
            yield return null;
            while (!Ready)
            {
                yield return new WaitForSeconds(0.5f);
                yield return null;
            }
            AutoChangeGetMore();
        }

        void AutoChangeGetMore()
        {
            if (isAutoRandom)
            {
                CancelInvoke(nameof(IAutoChangeGetMore));
                InvokeRepeating(nameof(IAutoChangeGetMore), 0f, timeRepeat);
            }
            else IAutoChangeGetMore();
        }

        public void IAutoChangeGetMore()
        {
            if (!SceneObject.ActiveInHierarchy) return;
            CrossManager.Ins?.GetGame(this);
        }

        public void ApplyMoregameInfor(Picture picture)
        {
            IsLoading = false;
            if (IconView == null) return;
            IconView.Picture = picture;
            IconView.Enabled = true;
            if (UseNativeSize) IconView.RectTransform.SizeDelta = new Vector2(picture.Width, picture.Height);
            if (nameLabel != null) nameLabel.Text = Infor?.GameName ?? "";
            face?.SetActive(true);
        }

        public void OnClick() => CrossManager.Ins?.OnClick(this);

        public void OnClickClose() => SceneObject.SetActive(false);

        /// <summary>A small tile: "More games", the icon, the app's name, and a close button.</summary>
        public static MoregameItemUi Build(SceneObject parent, Vector2 anchor, Vector2 pos)
        {
            var o = Ui.Node(parent, "MoreGamesTile", anchor, new Vector2(340, 150), pos);
            var tile = o.AddComponent<MoregameItemUi>();
            var face = Ui.Fill(o, "Face");
            var panel = Ui.Panel(face, "Panel", Ui.Center, new Vector2(340, 150), Vector2.Zero, Ui.PanelColor, 26f, 5f);
            var button = panel.SceneObject.AddComponent<Button>();
            button.TargetGraphic = panel;
            button.onClick.AddListener(tile.OnClick);
            var frame = Ui.Panel(face, "IconFrame", new Vector2(0f, 0.5f), new Vector2(116, 116), new Vector2(70, 0), Ui.Ink, 22f, 0f);
            frame.RaycastTarget = false;
            var icon = Ui.Node(frame.SceneObject, "Icon", Ui.Center, new Vector2(104, 104)).AddComponent<PictureImage>();
            icon.RaycastTarget = false;
            tile.IconView = icon;
            Ui.Label(face, "Caption", Localization.Get("lb_more_games"), 24, Ui.Gold, new Vector2(0f, 1f), new Vector2(190, 34), new Vector2(235, -30), TextAnchor.MiddleLeft, true);
            tile.nameLabel = Ui.Label(face, "Name", "", 30, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(190, 80), new Vector2(235, -12), TextAnchor.MiddleLeft);
            Ui.IconButton(face, "CloseButton", new Vector2(1f, 1f), 52, new Vector2(-6, -6), Ui.Red, Ui.Cross, tile.OnClickClose);
            tile.face = face;
            face.SetActive(false);
            return tile;
        }
    }
}

/// <summary>A banner for another of the maker's games, shown on every second campaign level (the even ones).</summary>
public sealed class OlvatharAd : Component
{
    public const string Package = "com.ironvale.lanternbrook";

    protected override void Start() => SceneObject.SetActive(CampaignData.level % 2 == 0);

    public void OnClick() => OsIntents.OpenURL(Tessaro.CrossManager.APP_LINK + Package);

    /// <summary>A small banner: a barn under a sun, the game's name and a button to its store page.</summary>
    public static OlvatharAd Build(SceneObject parent, Vector2 anchor, Vector2 pos)
    {
        var panel = Ui.Panel(parent, "OlvatharAd", anchor, new Vector2(520, 120), pos, Ui.PanelColor, 24f, 5f, Ui.Gold);
        var ad = panel.SceneObject.AddComponent<OlvatharAd>();
        var art = Ui.Panel(panel.SceneObject, "Art", new Vector2(0f, 0.5f), new Vector2(100, 96), new Vector2(60, 0), Color.Hex("#7ec8e3"), 18f, 3f);
        art.RaycastTarget = false;
        Ui.Circle(art.SceneObject, "Sun", new Vector2(1f, 1f), 30, new Vector2(-22, -22), Ui.Gold, 2f).RaycastTarget = false;
        Ui.Poly(art.SceneObject, "Barn", new Vector2(0.5f, 0f), new Vector2(60, 56), new Vector2(-6, 30), Ui.Red,
            [new(-1, -1), new(1, -1), new(1, 0.2f), new(0, 1), new(-1, 0.2f)], 3f).RaycastTarget = false;
        Ui.Label(panel.SceneObject, "Caption", Localization.Get("lb_more_games"), 24, Ui.Gold, new Vector2(0f, 1f), new Vector2(240, 30), new Vector2(245, -26), TextAnchor.MiddleLeft, true);
        Ui.Label(panel.SceneObject, "Name", "Lanternbrook Farms", 32, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(240, 50), new Vector2(245, -14), TextAnchor.MiddleLeft);
        Ui.Button(panel.SceneObject, "GetButton", Localization.Get("btn_get"), new Vector2(1f, 0.5f), new Vector2(130, 76), new Vector2(-78, 0), Ui.Green, ad.OnClick, 32);
        return ad;
    }
}
