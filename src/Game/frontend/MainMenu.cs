using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>The hub scene's controller: prepares the shared services at start, shows the gems, leads to every mode.</summary>
public class MainMenu : Component
{
    public BBUIButton? soundToggle, musicToggle;
    public RateMenu? rateMenu;
    public AudioMixer? audioMixer;
    public LanguageSelectMenu? languageSelectMenu;
    public SceneObject? areYouSureForTournamentMenu;
    public BBUIButton? btnStart, btnTournament, btnEndless;
    public BBUIButton? btnFacebook;
    public SceneObject? btnBeginnerPack;
    public SceneObject? uiDailyReward;
    public Text? gemsText;
    /// <summary>Leaves the game on the back key while nothing is open over the menu.</summary>
    public QuitOnEscapeOrBack? quitOnBack;
    public Quendrel.Chat.ChatPanel? chatPanel;
    public UIGiftCode? uiGiftCode;
    public float gems;
    public float gemVelocity;

    /// <summary>Whether the platform reports a reachable network.</summary>
    public static Func<bool> HasInternet = DefaultHasInternet;

    /// <summary>Where the music and effect switches go; the sound settings plug in here.</summary>
    public static Action<bool> SetMusicEnabled = StoreMusic, SetEffectsEnabled = StoreEffects;

    static void StoreMusic(bool on)
    {
        SoundSettingsData.SetMusicEnabled(on);
        SoundSettingsData.Save();
        GameAudioMixer.ApplySettings(0.2f);
    }

    static void StoreEffects(bool on)
    {
        SoundSettingsData.SetEffectsEnabled(on);
        SoundSettingsData.Save();
        GameAudioMixer.ApplySettings(0.2f);
    }
    public static bool musicMuted, soundMuted;

    static bool DefaultHasInternet()
    {
        try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
        catch (System.Net.NetworkInformation.NetworkInformationException) { return false; }
    }

    protected override void Start()
    {
        AssetCache.InitWeaponsAndArmorSprites();
        languageSelectMenu?.Load();
        LoadingScreen.Init();
        World.Current.Screen.NeverSleep = true;
        ShopData.Load();
        gems = ShopData.gemsToDisplay;
        ShowGems();
        SoundManager.Init();
        areYouSureForTournamentMenu?.SetActive(false);
        rateMenu?.SceneObject.SetActive(false);
        rateMenu?.Init();
        World.Current.Screen.TargetFrameRate = 60;
        Time.timeScale = 1f;
        string snapshot = SoundSettingsData.GetAudioMixerSnapshotName();
        Debug.Log("mix=" + snapshot);
        (audioMixer ?? GameAudioMixer.Get()).TransitionTo(snapshot, 0.5f);
        RefreshToggles();
        GiveLongTermUserChest();
        CheckBeginnerPack();
        Invoke(nameof(CheckBeginnerPack), 1f);
        btnStart?.OnPointerClickCallBack_Completed.AddListener(PlayButton);
        btnEndless?.OnPointerClickCallBack_Completed.AddListener(EndlessDeadsButton);
        btnTournament?.OnPointerClickCallBack_Completed.AddListener(PlayTournamentButton);
        btnFacebook?.OnPointerClickCallBack_Completed.AddListener(OnClickFacebook);
        uiDailyReward?.SetActive(true);
        Context.Init();
    }

    /// <summary>Once only: records the attempt, and gives a basic loot box to a player who has opened the app before.</summary>
    public static void GiveLongTermUserChest()
    {
        if (Prefs.HasKey("HasAttemptedToGiveLongTermUserFreeChest")) return;
        Prefs.SetInt("HasAttemptedToGiveLongTermUserFreeChest", 1);
        if (Prefs.GetInt("NumberTimesOpenedApp", 0) > 2)
        {
            ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, 1, false);
            Debug.Log("Give longer term users a free chest");
        }
        Prefs.Save();
    }

    protected override void OnFrame()
    {
        if (World.Current.DeveloperMode) DeveloperKeys();
        else if (Input.GetKeyDown(Key.Escape)) CloseWhatIsOpen();
        var server = ServerControl.Instance;
        btnFacebook?.SceneObject.SetActive(server != null && server.IsLoggedOnPlayFab && !server.IsLoggedOnFacebook);
        gems = Mathf.SmoothDamp(gems, ShopData.gemsToDisplay, ref gemVelocity, 0.5f, 400f, Time.deltaTime);
        ShowGems();
    }

    // Developer mode only (never while a popup or a text field takes the keys): S awards 3 stars, space shows the
    // awarded-chest popup, Escape opens the debug scene.
    void DeveloperKeys()
    {
        if (SomethingIsOpen())
        {
            if (Input.GetKeyDown(Key.Escape)) CloseWhatIsOpen();
            return;
        }
        if (Input.GetKeyDown(Key.S)) LootBoxData.AwardStars(3);
        if (Input.GetKeyDown(Key.Space)) AwardedChestPopup.AwardedChest(false);
        if (Input.GetKeyDown(Key.Escape) && SceneManager.Registry.Has("Debug")) SceneManager.LoadScene("Debug");
    }

    /// <summary>The back key closes the box or question open over the menu first.</summary>
    void CloseWhatIsOpen()
    {
        if (BaseBox.currentBaseBox is { } box) box.CloseCurrentBox();
        else if (uiGiftCode is { IsOpen: true }) uiGiftCode.CloseTop();
        else if (DailyGiftOpen) uiDailyReward!.GetComponent<UIDailyGift>()?.CloseTop();
        else if (chatPanel is { IsOpen.Value: true }) chatPanel.ClosePanel();
        else if (areYouSureForTournamentMenu != null && areYouSureForTournamentMenu.ActiveSelf) areYouSureForTournamentMenu.SetActive(false);
    }

    bool SomethingIsOpen() =>
        BaseBox.currentBaseBox != null || uiGiftCode is { IsOpen: true } || chatPanel is { IsOpen.Value: true } || (areYouSureForTournamentMenu != null && areYouSureForTournamentMenu.ActiveSelf)
        || PvPRankingPanel.AnyOpen || SceneObject.FindObjectOfType<UISetting>() != null
        || SceneObject.FindObjectOfType<LanguageSelectMenu>() != null || rateMenu is { SceneObject.ActiveSelf: true } || DailyGiftOpen;

    bool DailyGiftOpen => uiDailyReward != null && uiDailyReward.ActiveInHierarchy;

    // Decided after the frame, for the next one: a back key that closes a box does not also quit, and in developer
    // mode the back key stays the developer key.
    protected override void OnLateFrame()
    {
        if (quitOnBack != null) quitOnBack.Enabled = !World.Current.DeveloperMode && !SomethingIsOpen();
    }

    void ShowGems()
    {
        if (gemsText != null) gemsText.Text = MathF.Round(gems).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Loads a scene through the loader, or says the screen is not there yet.</summary>
    public void LoadOrTell(string scene, bool image = false) => LoadOrTell(this, scene, image);

    /// <summary>Loads a scene through the loader for <paramref name="caller"/>, or says the screen is not there yet.</summary>
    public static void LoadOrTell(Component caller, string scene, bool image = false)
    {
        if (SceneManager.Registry.Has(scene)) LoadingScreen.Load(caller, scene, image);
        else NotYet();
    }

    /// <summary>As <see cref="LoadOrTell"/>, for screens that start without the menu music: it stops only when the screen opens.</summary>
    void LoadWithoutMusic(string scene, bool image = false)
    {
        if (SceneManager.Registry.Has(scene)) MenuMusic.DestroyMusic();
        LoadOrTell(scene, image);
    }

    public static void NotYet() =>
        Context.InfoBox.Show(Localization.Get("lb_coming_soon"), Localization.Get("tit_info"));

    static void NoInternetOk() =>
        Context.Confirm.AddMessageOK(Localization.Get("lb_connection_failed"), Localization.Get("lb_check_internet"), null, "");

    public void PlayButton()
    {
        CampaignData.DoesACampaignSaveExist();
        LoadOrTell("CampaignMenu");
    }

    public void PlayTournamentButton()
    {
        if (!HasInternet()) { NoInternetOk(); return; }
        if (CampaignData.GetLevelPass() > 4)
        {
            // Before the first tournament of a player who has not played the tutorial, a word of warning.
            if (Prefs.GetInt("hasSeenTheTutorial", 0) == 1 || areYouSureForTournamentMenu == null) LoadOrTell("Tournament");
            else areYouSureForTournamentMenu.SetActive(true);
            return;
        }
        Context.Confirm.AddMessageOK(Localization.Get("tit_info"), Localization.Get("lb_pass_level") + " 4", null, "");
    }

    public void EndlessDeadsButton()
    {
        if (!HasInternet()) { NoInternetOk(); return; }
        BrakmorAnalytics.ReportEvent("Play Button Endless Deads");
        LoadWithoutMusic("EndlessDeadsPlay", true);
    }

    public void OnClickFacebook()
    {
        if (!HasInternet())
        {
            Context.Confirm.AddMessageYes(Localization.Get("lb_connection_failed"), Localization.Get("lb_check_internet"), null, "Yes");
            return;
        }
        var server = ServerControl.Instance;
        if (server != null && server.IsLoggedOnPlayFab && !server.IsLoggedOnFacebook) UILogin.Ins.Show();
    }

    public void EncylopediaButton() => LoadOrTell("GameGuide");
    public void AchievementsButton() => LoadOrTell("Achievements");
    public void GiftCodeButton() => uiGiftCode?.Show();
    public void DailyGiftClick() => uiDailyReward?.GetComponent<UIDailyGift>()?.Show();
    public void LeaderboardsButton() => RankingPanelBuilder.Open("Tournament");

    public void StoreButton() => LoadWithoutMusic("Shop");
    public void GemButton() { Shop.shouldOpenGemShop = true; LoadWithoutMusic("Shop"); }
    public void SkinButton() { Shop.shouldOpenSkinShop = true; LoadWithoutMusic("Shop"); }
    public void OpenChestMenu() { Shop.shouldOpenChestsShop = true; LoadWithoutMusic("Shop"); }

    public void MusicToggle()
    {
        musicMuted = !musicMuted;
        SetMusicEnabled(!musicMuted);
        RefreshToggles();
    }

    public void SoundToggle()
    {
        soundMuted = !soundMuted;
        SetEffectsEnabled(!soundMuted);
        RefreshToggles();
    }

    void RefreshToggles()
    {
        SetSlash(musicToggle, musicMuted);
        SetSlash(soundToggle, soundMuted);
    }

    static void SetSlash(BBUIButton? b, bool on) => b?.SceneObject.Transform.Find("Face/Slash")?.SceneObject.SetActive(on);

    public void CheckBeginnerPack() => btnBeginnerPack?.SetActive(!ShopData.isBuyBeginnerPack);

    /// <summary>The beginner pack's button: the store's dialog shows its price; once bought the button goes.</summary>
    public static void BuyBeginnerPack() => InAppBilling.Purchase(InAppBilling.SKU_BEGINNER_PACK,
        () => { foreach (var m in SceneObject.FindObjectsOfType<MainMenu>()) m.btnBeginnerPack?.SetActive(false); },
        () => Context.Confirm.AddMessageOK(Localization.Get("tit_store"), Localization.Get("lb_store_unavailable"), null, Localization.Get("btn_ok")));

    public void PlayMenuButton() { }
    public void CreditsButton() { }
    public void SetQuality() { }

    internal static void ResetForTests()
    {
        HasInternet = DefaultHasInternet;
        SetMusicEnabled = StoreMusic;
        SetEffectsEnabled = StoreEffects;
        musicMuted = soundMuted = false;
    }
}

/// <summary>The alternative mode chooser.</summary>
public class PlayMenu : Component
{
    public SceneObject? areYouSureForTournamentMenu;

    protected override void Start() => areYouSureForTournamentMenu?.SetActive(false);

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) BackButton();
    }

    void Load(string scene, bool image = false) => MainMenu.LoadOrTell(this, scene, image);

    public void BackButton() => Load("MainMenu");

    public void PlayButton()
    {
        BrakmorAnalytics.ReportEvent("Play Button Classic");
        Load("CampaignMenu");
    }

    public void EndlessDeadsButton()
    {
        MenuMusic.DestroyMusic();
        var server = ServerControl.Instance;
        if (server != null && server.IsLoggedOnPlayFab && !server.IsLoggedOnFacebook) { UILogin.Ins.Show(); return; }
        BrakmorAnalytics.ReportEvent("Play Button Endless Deads");
        Load("EndlessDeadsPlay", true);
    }

    public void PlayTournamentButton()
    {
        MenuMusic.DestroyMusic();
        BrakmorAnalytics.ReportEvent("Play Button Tournament");
        if (Prefs.GetInt("hasSeenTheTutorial", 0) == 1) Load("Tournament");
        else areYouSureForTournamentMenu?.SetActive(true);
    }
}

/// <summary>The title logo: its skeleton plays "animation" once, then "animation2" in a loop; the title texts follow its bones.</summary>
public class UIHomeLogo : Component
{
    public SkeletonGraphic? anim;
    /// <summary>The texts that follow the logo's title and tagline bones.</summary>
    public RectTransform? title, tagline;

    Vector2 titleAt, taglineAt;

    protected override void Start()
    {
        if (anim == null || !anim.IsValid) return;
        if (title != null) titleAt = title.AnchoredPosition;
        if (tagline != null) taglineAt = tagline.AnchoredPosition;
        anim.AnimationState.Complete += OnComplete;
        anim.AnimationState.SetAnimation(0, LogoArt.Intro, false);
    }

    void OnComplete(TrackEntry entry)
    {
        if (entry.Animation.Name == LogoArt.Intro) anim!.AnimationState.SetAnimation(0, LogoArt.Loop, true);
    }

    protected override void OnLateFrame()
    {
        if (anim == null || !anim.IsValid) return;
        Follow(title, titleAt, LogoArt.TitleBone);
        Follow(tagline, taglineAt, LogoArt.TaglineBone);
    }

    void Follow(RectTransform? text, Vector2 at, string boneName)
    {
        var bone = text == null ? null : anim!.Skeleton.FindBone(boneName);
        if (bone == null) return;
        text!.AnchoredPosition = at + new Vector2(bone.X, bone.Y) * anim!.PixelsPerUnit;
        text.Transform.LocalScale = new Vector3(bone.ScaleX, bone.ScaleY, 1f);
    }

    protected override void OnDestroy()
    {
        if (anim != null && anim.IsValid) anim.AnimationState.Complete -= OnComplete;
    }
}

/// <summary>Writes the version into the first text among its children; gone in a run without the analytics relay.</summary>
public class VersionDisplay : Component
{
    protected override void Start()
    {
        if (GoogleAnalyticsBrakmor.instance == null || GoogleAnalyticsBrakmor.instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var t = SceneObject.GetComponentInChildren<Text>(true);
        if (t != null) t.Text = "v " + AppInfo.version;
    }
}
