/*
 * Runs a battle scene from setup to teardown. Start loads the level with time frozen, then builds
 * the two opposed teams, the mines and any barricades; those steps read Level.instance and the
 * teams, so their order matters. DelayedStartGame lets time run, and StartGame leads, at once or
 * after an online wait, to StartGameNow, which builds the starting units. Physics steps then
 * update both teams, while frames handle the pause key, music and window size. The camera range
 * worked out by SetUpScrollRect is shared by direct camera moves and background scrolling, and
 * Time.timeScale doubles as the pause state.
 */
using System.Collections;
using System.Numerics;
using Ironvale.Engine;

/// <summary>The battle scene's controller: loads the level, builds the sides, updates them each physics step.</summary>
public partial class Game : Component
{
    public class SoundEffect
    {
        public string clip = "";
        public float volume = 1f;
    }

    public static Game? instance;
    public const int POPULATION_LIMIT = 40;
    /// <summary>
    /// The far edge has the larger y: the band runs 2.4923 down to the near edge. Depth formulas
    /// divide by the difference of the two edges, so they must never be equal.
    /// </summary>
    public const float BATTLEFIELD_TOP = -2.2807f;
    public const float BATTLEFIELD_BOTTOM = -4.773f;
    public const float BOTTOM_SCALE = 1.14f;
    public const float TOP_SCALE = 0.76f;
    public const int STARTING_GOLD = 500;
    /// <summary>
    /// Static, so a value set before the scene exists is still there when Start runs. LoadLevel
    /// uses it only if the scene does not already hold a tagged level.
    /// </summary>
    public static string levelToLoad = "Level1";
    public static Personality? personalityToLoad;

    // Sorting layers of the battle scene.
    public const int LAYER_BACKGROUND = 0, LAYER_STAGE = 10, LAYER_FOREGROUND = 20, LAYER_UI = 30;

    public SceneObject? star, enemyStar;
    public Hud? hud;
    public SceneObject? screenEdgeLeft, screenEdgeRight;
    public CampaignData.DifficultyModifiers difficultyModifers = new();
    public Team? friendlyTeam, enemyTeam;
    public SceneObject? friendlyWall, enemyWall;
    public SceneObject? tutorialMessage;
    public Statue? friendlyStatue, enemyStatue;
    public readonly List<Mine> mines = new();
    public int unitId;
    public bool hasStarted;
    public bool hasEnded;
    public SceneObject? screenSpaceCanvas;
    public int gemReward;
    /// <summary>
    /// Null while the battle is undecided. Once set, it blocks the pause menu and scrolling by
    /// ScrollRectMove.
    /// </summary>
    public Team? winningTeam;
    public readonly List<Unit> barricades = new();
    public BackgroundScroll? backgroundScrollRect;
    /// <summary>Centre and size in x of the range the camera centre may take.</summary>
    public float cameraBoundsCenter, cameraBoundsSize;
    public SceneObject? endlessDeadsDay;
    public SceneObject? endlessDeadsCanNotSaveAndQuit;
    /// <summary>The battle music's source, on this object; the level gives it its clip.</summary>
    public AudioSource? backgroundMusic;
    /// <summary>The unit under the player's direct control, whose AI does not run (the touch controller's).</summary>
    public Unit? playerControlledUnit
    {
        // Only one store is used at a time: the interface's selection when an interface exists,
        // otherwise the local field.
        get => UserInterface.instance != null ? UserInterface.instance.unitSelected : controlledWithoutInterface;
        set
        {
            if (UserInterface.instance != null) UserInterface.instance.unitSelected = value;
            else controlledWithoutInterface = value;
        }
    }

    Unit? controlledWithoutInterface;

    /// <summary>
    /// The pending online wait, kept so that a repeated StartGame can replace it; null when none is
    /// pending.
    /// </summary>
    Routine? onlineStartWait;
    /// <summary>
    /// Covers the time between OpenShop and the creation of the shop, when Shop.instance cannot yet
    /// tell that one is coming.
    /// </summary>
    bool shopLoading;

    public float CameraMinX => cameraBoundsCenter - cameraBoundsSize / 2f;
    public float CameraMaxX => cameraBoundsCenter + cameraBoundsSize / 2f;

    protected override void Start()
    {
        AssetCache.Init(false);
        AchievementsData.Preload();
        backgroundMusic = SceneObject.GetComponent<AudioSource>();
        endlessDeadsDay?.SetActive(false);
        // Set before the level loads, so code run by the loading can already reach this battle.
        instance = this;
        LoadLevel();
        var level = Level.instance!;
        // Holds the battle still during setup and the intro scroll; DelayedStartGame sets the
        // scale back to 1.
        Time.timeScale = 0f;
        if (hud?.startOfGameScroll != null)
        {
            hud.startOfGameScroll.SceneObject.SetActive(true);
            hud.startOfGameScroll.Load();
        }
        star = MakeMarker("Star");
        enemyStar = MakeMarker("EnemyStar");

        // The 1 and -1 are the sides' directions along x. Formation code multiplies by them, so
        // "ahead" means toward the enemy for both sides with the same formulas.
        friendlyTeam = new Team(screenEdgeLeft, friendlyWall, 1, friendlyStatue, level.friendlyTeam);
        enemyTeam = new Team(screenEdgeRight, enemyWall, -1, enemyStatue, level.enemyTeam);
        // The statues are only hidden here, and their references stay set, so InitBarricade can
        // still read their positions.
        if (level.levelType == Level.LEVEL_TYPE.LAST_MAN_STANDING)
        {
            friendlyStatue?.SceneObject.SetActive(false);
            enemyStatue?.SceneObject.SetActive(false);
        }
        // The sides can be linked only once both exist; an attacking side reads its enemy's units
        // and castle to choose its goal.
        friendlyTeam.SetEnemy(enemyTeam);
        enemyTeam.SetEnemy(friendlyTeam);

        InitMines();
        InitBarricades();
        level.LoadAi();

        tutorialMessage?.SetActive(false);
        hud?.UpdateHud();

        if (CampaignData.IsInTournamentMode())
        {
            hud?.startOfGameScroll?.SceneObject.SetActive(false);
            // Scheduled while time stands still: wait on the real clock so the start still comes.
            StartRoutine(DelayedStartRealtime());
        }

        SetUpScrollRect();
        // Needs the range from SetUpScrollRect. The edge's own position is clamped into that
        // range, so the view opens at the player's end, and a lerp of 1 gets there without a
        // glide.
        SetCameraPosition(screenEdgeLeft?.Transform.Position.X ?? 0f, 1f);

        var ads = MyAPI.Advertisements.Ins;
        switch (level.GetGameType())
        {
            case Level.GAME_TYPE.CAMPAIGN:
                BrakmorAnalytics.ReportEvent("Play Classic");
                ads?.ShowInterstitial(null);
                break;
            case Level.GAME_TYPE.ENDLESS_DEADS:
                BrakmorAnalytics.ReportEvent("Play Endless Deads");
                ads?.ShowInterstitial(null);
                break;
            case Level.GAME_TYPE.TOURNAMENT:
                BrakmorAnalytics.ReportEvent("Play Tournament");
                break;
        }
        endlessDeadsCanNotSaveAndQuit?.SetActive(false);
    }

    /// <summary>
    /// The marker starts hidden. A missing template gives null, so users of star and enemyStar must
    /// allow for that.
    /// </summary>
    static SceneObject? MakeMarker(string path)
    {
        var t = Templates.Get(path);
        if (t == null) return null;
        var o = SceneObject.Instantiate(t);
        o.SetActive(false);
        return o;
    }

    IEnumerator DelayedStartRealtime()
    {
        yield return new WaitForSecondsRealtime(0.01f);
        DelayedStartGame();
    }

    /// <summary>
    /// A level already in the scene wins over levelToLoad. Otherwise one is built from its
    /// definition, whose values are applied before the level's own LoadLevel runs. A missing
    /// definition is logged but does not stop the load.
    /// </summary>
    public void LoadLevel()
    {
        var tagged = SceneObject.FindWithTag("Level");
        var existing = tagged?.GetComponent<Level>();
        if (existing != null)
        {
            existing.LoadLevel();
            return;
        }
        Debug.Log("Load level: " + levelToLoad);
        var def = Resources.Load<Level.Definition>("Levels/" + levelToLoad);
        var obj = new SceneObject(levelToLoad) { Tag = "Level" };
        var level = Level.AddTo(obj, def?.levelClass ?? "");
        if (def != null) level.Apply(def);
        else Debug.LogError("Level definition missing: " + levelToLoad);
        level.LoadLevel();
    }

    public void DelayedStartGame()
    {
        // Time runs again before StartGame decides whether to wait, so in an online tournament it
        // is already running while the other side is awaited.
        Time.timeScale = 1f;
        StartGame();
    }

    public void StartGame()
    {
        var level = Level.instance;
        if (level == null) return;
        if (level.GetGameType() != Level.GAME_TYPE.TOURNAMENT || OnlineGameData.isAI)
        {
            StartGameNow();
            return;
        }
        // Without this, two calls made while waiting would both reach StartGameNow and build the
        // starting units twice.
        if (onlineStartWait != null) StopRoutine(onlineStartWait);
        onlineStartWait = StartRoutine(WaitForOnlineStart());
    }

    IEnumerator WaitForOnlineStart()
    {
        yield return new WaitUntil(() => OnlineGameData.IGameStarted);
        onlineStartWait = null;
        StartGameNow();
    }

    /// <summary>
    /// Needs the level and both teams in place. Each call builds the full set of starting units, so
    /// it should run once per battle.
    /// </summary>
    public void StartGameNow()
    {
        var level = Level.instance!;
        hasStarted = true;
        Debug.Log("Build starting units");
        foreach (var kind in level.friendlyTeam.startingUnits) friendlyTeam!.BuildUnit(kind, true);
        foreach (var kind in level.enemyTeam.startingUnits) enemyTeam!.BuildUnit(kind, true);
        // Only the enemy side gets the extra miners, and only in standard levels; a count of 0
        // adds none.
        if (level.levelType == Level.LEVEL_TYPE.STANDARD)
            for (int i = 0; i < difficultyModifers.extraMiners; i++) enemyTeam!.BuildUnit(Unit.Type.MINER, true);
        if (level.GetGameType() == Level.GAME_TYPE.TOURNAMENT && !OnlineGameData.isAI)
            MyPvP.OnlineGameController.Instance?.OnlineDataView.RPC("Defend", MyPvP.OnlineDataView.Target.Others);
    }

    public void InitBarricades()
    {
        var level = Level.instance!;
        // The stored barricade is moved into this level and its flag cleared, so it counts for one
        // battle only.
        if (CampaignData.IsInEndlessDeadsMode() && EndlessDeadsData._hasBarricade)
        {
            level.hasBarricades = true;
            EndlessDeadsData._hasBarricade = false;
        }
        if (level.hasBarricades && enemyTeam != null) InitBarricade(enemyTeam);
    }

    public void InitBarricade(Team side)
    {
        Debug.Log("Init Barricade");
        var unit = Unit.CreateUnit(Unit.Type.BARRICADE, null);
        if (unit == null) return;
        // The barricade stands midway between the statues: at -20 and 60 it goes to x = 20. A
        // missing friendly statue counts as 0, and a missing enemy statue as the friendly one's x.
        float fx = friendlyStatue?.Transform.Position.X ?? 0f, ex = enemyStatue?.Transform.Position.X ?? fx;
        unit.Transform.LocalPosition = new Vector3((fx + ex) / 2f, BATTLEFIELD_TOP + (BATTLEFIELD_BOTTOM - BATTLEFIELD_TOP) * 0.5f, 0f);
        // A direction of -1 mirrors the barricade so that it faces the other way.
        unit.Transform.LocalScale = new Vector3(side.direction, 1f, 1f);
        unit.Init(null);
        barricades.Add(unit);
    }

    protected override void OnPhysicsStep()
    {
        // The friendly side goes first, so the enemy side's update sees what it did in the same
        // step.
        friendlyTeam?.Update();
        enemyTeam?.Update();
    }

    /// <summary>True while the intro scroll is on screen.</summary>
    public bool IsIntroScrollUp => hud?.startOfGameScroll != null && hud.startOfGameScroll.SceneObject.ActiveSelf;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape) && !AdScreen.IsUp) TogglePauseMenu();
        FollowPauseWithMusic();
        FollowWindowSize();
    }

    /// <summary>
    /// The window size SetUpScrollRect last worked with. It writes both values, which stops
    /// FollowWindowSize from laying out again every frame.
    /// </summary>
    int laidOutWidth, laidOutHeight;

    /// <summary>
    /// A resized window shows more or less of the field: the camera's range is worked out again and the camera kept
    /// inside it, so the hidden ends of the field never come into view.
    /// </summary>
    void FollowWindowSize()
    {
        var screen = World.Current.Screen;
        if (screen.Width == laidOutWidth && screen.Height == laidOutHeight) return;
        SetUpScrollRect();
        var cam = Camera.main;
        if (cam != null) SetCameraPosition(cam.Transform.Position.X, 1f);
    }

    /// <summary>The music pauses while time stands still and plays (on from where it paused) while it runs.</summary>
    void FollowPauseWithMusic()
    {
        var music = backgroundMusic;
        if (music == null || music.IsDestroyed || !music.IsActiveAndEnabled || music.Clip == null) return;
        if (Time.timeScale == 0f)
        {
            if (music.IsPlaying) music.Pause();
        }
        else if (!music.IsPlaying)
        {
            if (music.IsPaused) music.UnPause();
            // A track set to play once (the counter-attack level's) is not started again when it ends.
            else if (music.Loop || !musicStarted)
            {
                music.Play();
                musicStarted = true;
            }
        }
    }

    /// <summary>
    /// Lets a track that does not loop through to Play once; after that, only a pause can be
    /// followed by more of it.
    /// </summary>
    bool musicStarted;

    /// <summary>The back key and the HUD's pause button: opens or closes the pause menu while the battle runs.</summary>
    public void TogglePauseMenu()
    {
        if (winningTeam != null) return;
        if (Shop.instance != null || shopLoading) Debug.Log("Can't use back key while shop is open");
        // The pause menu would let time run under the scroll before the battle has started.
        else if (IsIntroScrollUp) Debug.Log("Back key ignored while the intro scroll is up");
        else if (hud?.pauseMenu != null) hud.pauseMenu.SetActive(!hud.pauseMenu.ActiveSelf);
    }

    // Camera and background.

    public static float ScreenWidth()
    {
        // Without a camera the width is 0, which SetUpScrollRect checks for before dividing by it.
        var cam = Camera.main;
        return cam == null ? 0f : ScreenWidth(cam);
    }

    /// <summary>The width the camera sees, in world units.</summary>
    public static float ScreenWidth(Camera cam) => 2f * cam.OrthographicSize * cam.Aspect;

    /// <summary>A pooled effect at a point, only where the camera sees it; null when it is off screen or unknown.</summary>
    public static SceneObject? SpawnEffect(string name, Vector3 position)
    {
        if (!AssetCache.effects.ContainsKey(name) || !IsOnScreen(position)) return null;
        var fx = AssetCache.GetEffect(name);
        fx.Transform.Position = position;
        // Must follow the position assignment, which would otherwise overwrite the depth stored in
        // z.
        SetRenderLayer(fx, position.Y);
        return fx;
    }

    /// <summary>
    /// Tests x only, with both borders excluded: a camera at 10 that sees 16 units accepts points
    /// between 2 and 18. Without a camera nothing is on screen, so SpawnEffect spawns nothing.
    /// </summary>
    public static bool IsOnScreen(Vector3 position)
    {
        var cam = Camera.main;
        if (cam == null) return false;
        float cx = cam.Transform.Position.X, half = ScreenWidth(cam) / 2f;
        return position.X > cx - half && position.X < cx + half;
    }

    /// <summary>
    /// The field begins at the right side of the left edge's collider. Without a collider the
    /// edge's own position serves, and without an edge 0 does.
    /// </summary>
    internal static float ColliderMaxX(SceneObject? edge)
    {
        if (edge == null) return 0f;
        var c = edge.GetComponent<Collider2D>();
        return c != null ? c.bounds.Max.X : edge.Transform.Position.X;
    }

    internal static float ColliderMinX(SceneObject? edge)
    {
        if (edge == null) return 0f;
        var c = edge.GetComponent<Collider2D>();
        return c != null ? c.bounds.Min.X : edge.Transform.Position.X;
    }

    /// <summary>
    /// Works out how far the camera centre may travel. With edges at -30 and 50 and a view 16 wide,
    /// the centre is 10 and the size 64, so the camera runs from -22 to 42 and its view stops
    /// exactly at the edges.
    /// </summary>
    public void SetUpScrollRect()
    {
        float l = ColliderMaxX(screenEdgeLeft), r = ColliderMinX(screenEdgeRight);
        float w = r - l, sw = ScreenWidth();
        var screen = World.Current.Screen;
        laidOutWidth = screen.Width;
        laidOutHeight = screen.Height;
        // A field narrower than the screen leaves the camera no room: it stays on the field's middle.
        cameraBoundsCenter = (l + r) / 2f;
        cameraBoundsSize = Math.Max(0f, w - sw);
        if (backgroundScrollRect != null)
        {
            backgroundScrollRect.viewportSize = new Vector2(screen.Width, screen.Height);
            // Converts the field's width to pixels: 80 units, seen 16 at a time on a screen 1600
            // wide, make 8000. With no camera width it falls back to the screen's own width.
            backgroundScrollRect.contentSize = new Vector2(sw > 0 ? Math.Max(w, sw) * screen.Width / sw : screen.Width, screen.Height);
            backgroundScrollRect.canScroll = cameraBoundsSize > 0f;
        }
    }

    /// <summary>
    /// Moves the camera a share of the way, then clamps it: from 0 toward 40 with a lerp of 0.25 it
    /// goes to 10. A lerp of 1 jumps.
    /// </summary>
    public void SetCameraPosition(float position, float lerp)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.Transform.Position;
        float a = p.X + (position - p.X) * Math.Clamp(lerp, 0f, 1f);
        a = Math.Clamp(a, CameraMinX, CameraMaxX);
        if (backgroundScrollRect != null)
        {
            // The inverse of the mapping in ScrollRectMove, keeping the scroll position in step
            // with the camera. A range of size 0 would divide by zero, so it maps to 0.
            float nx = cameraBoundsSize > 0f ? (a - CameraMinX) / cameraBoundsSize : 0f;
            backgroundScrollRect.SetNormalizedPositionQuiet(new Vector2(nx, backgroundScrollRect.normalizedPosition.Y));
        }
        cam.Transform.Position = new Vector3(a, p.Y, p.Z);
        Level.instance?.UpdateBackgroundParallax();
    }

    /// <summary>
    /// Maps a scroll position of 0 to 1 onto the camera range: 0.75 in a range from -22 to 42 gives
    /// 26. Ignored while the player controls a unit or once a side has won.
    /// </summary>
    public void ScrollRectMove(Vector2 position)
    {
        if (playerControlledUnit != null || winningTeam != null) return;
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.Transform.Position;
        cam.Transform.Position = new Vector3(CameraMinX + position.X * cameraBoundsSize, p.Y, p.Z);
        Level.instance?.UpdateBackgroundParallax();
    }

    // Depth helpers.

    public static void SetRenderLayer(SceneObject obj, float y)
    {
        // Depth is carried in z, taken from the given y; x and the local y stay as they are.
        var p = obj.Transform.LocalPosition;
        obj.Transform.LocalPosition = new Vector3(p.X, p.Y, y);
    }

    public static void SetRenderLayer(SceneObject obj, SceneObject? reference) =>
        SetRenderLayer(obj, reference != null ? reference.Transform.Position.Y : obj.Transform.Position.Y);

    /// <summary>
    /// Nearer objects get higher numbers: about 228 at the far edge and 477 at the near edge.
    /// </summary>
    public static int layerOrder(float y) => (int)MathF.Round(-y * 100f, MidpointRounding.ToEven);

    /// <summary>
    /// Linear in depth: 0.76 at the far edge, 0.95 in the middle, 1.14 at the near edge. It is not
    /// clamped, so a y outside the band goes beyond these values.
    /// </summary>
    public static float BattlefieldScale(float y) =>
        TOP_SCALE + (BOTTOM_SCALE - TOP_SCALE) * (BATTLEFIELD_TOP - y) / (BATTLEFIELD_TOP - BATTLEFIELD_BOTTOM);

    /// <summary>
    /// Also true before the battle starts and while the shop is opening, since those stop time
    /// through the same scale.
    /// </summary>
    public bool IsPaused() => Time.timeScale == 0f;

    // The shop over a battle.

    public void OpenShop()
    {
        // A second request while one is loading or open would stack two shops.
        if (shopLoading || Shop.instance != null) return;
        Time.timeScale = 0f;
        shopLoading = true;
        StartRoutine(LoadShopAsync());
    }

    public IEnumerator LoadShopAsync()
    {
        yield return null; // the packaged shop loads in the background; it is ready on the next frame
        var template = Templates.Get("Shop");
        // Without a template a bare object is used, and the next step adds the Shop component if
        // it is not there yet.
        var obj = template != null ? SceneObject.Instantiate(template) : new SceneObject("Shop");
        if (obj.GetComponent<Shop>() == null) obj.AddComponent<Shop>();
        if (hud != null) hud.inputEnabled = false;
        // Cleared only after the Shop component is in place, so the checks in OpenShop and
        // TogglePauseMenu stay closed until then.
        shopLoading = false;
    }

    /// <summary>
    /// Undoes what opening the shop did to the battle: the stopped time and the disabled HUD input.
    /// </summary>
    public void CloseShop()
    {
        Time.timeScale = 1f;
        if (hud != null) hud.inputEnabled = true;
    }

    // The end of a battle is in GameEndOfBattle.cs.

    /// <summary>"mm:ss", the minutes with at least two digits.</summary>
    public static string FormatTime(int seconds)
    {
        // Expects zero or more seconds: 125 gives "02:05" and 6000 gives "100:00".
        int m = seconds / 60, s = seconds % 60;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        return (m < 10 ? "0" : "") + m.ToString(ci) + ":" + (s <= 9 ? "0" : "") + s.ToString(ci);
    }

    public static void PlayRandomSound(SoundEffect[] sounds)
    {
        if (sounds.Length == 0) return;
        var s = sounds[Rand.Range(0, sounds.Length)];
        SoundSeam.PlayAtCamera(s.clip, s.volume, 128, SoundSeam.MIXER_DEFAULT);
    }

    protected override void OnDestroy()
    {
        // If a newer battle has already taken over the static reference, destroying this one must
        // not clear it.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Statics outlive a scene, so without this one test's level choice would carry into the next.
    /// </summary>
    internal static void ResetForTests()
    {
        instance = null;
        levelToLoad = "Level1";
        personalityToLoad = null;
    }
}
