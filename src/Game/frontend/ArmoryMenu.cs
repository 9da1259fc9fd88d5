/*
 * Runs the armory screen, where upgrade points are spent and the result is shown on bars, unit
 * figures and a statue. Start builds hidden units for the previews, then dresses them, shows what
 * the campaign level allows and fills the bars. After that a choice takes two steps: SelectUpgrade
 * stores a key in selectedItem, and Upgrade spends on that key, then refreshes bars, achievements
 * and figures. Levels and points live in CampaignData and the barricade flag in EndlessDeadsData,
 * so the screen rereads them after a change. UiShapeMirror draws the statue from an inactive world
 * object.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>The armory: rows of upgrades unlocked by the campaign level, their bars, the previews and the way on.</summary>
public class ArmoryMenu : Component
{
    /// <summary>
    /// Ties a button to the upgrade key it stands for. The key is compared with selectedItem and
    /// used to look up levels in CampaignData. The row appears only above minLevel, so a minLevel
    /// of 4 first shows at level 5.
    /// </summary>
    public class UpgradeButton
    {
        public BBUIButton? button;
        public string upgrade = "";
        public int minLevel;
    }

    public Text? description, title, upgradePoints;
    /// <summary>
    /// Key of the upgrade chosen last, written by SelectUpgrade and read by Upgrade. While it is
    /// empty, Upgrade spends nothing.
    /// </summary>
    public string selectedItem = "";
    public EndlessDeadsBarricadeUpgrade? endlessDeadsBarricadeUpgrade;
    public SceneObject? tournamentModeBackground, standardModeBackground, endlessModeBackground;
    public UnitPreview? miner, zuzudivare, archer, vozirere, dudozedi, castleArcher, giant;
    /// <summary>The preview statue: a hidden copy of the player's statue, drawn on the stage by <see cref="statueView"/>.</summary>
    public MainStatue? statue;
    public UiShapeMirror? statueView;
    public Unit? minerUnit, zuzudivareUnit, archerUnit, castleArcherUnit, vozirereUnit, dudozediUnit, giantUnit;
    public UpgradeButton[] upgradeButtons = [];
    public SceneObject? youHavePointsLeftToSpend;
    public SceneObject? pvpObj;
    public Text? txtTime;
    public SceneObject[] listBtn = [];
    /// <summary>
    /// Static, so it outlives a single menu object; OnDestroy clears it when the menu goes.
    /// </summary>
    public static bool justCameFromMap;

    public static bool JustCameFromMap() => justCameFromMap;

    protected override void Start()
    {
        tournamentModeBackground?.SetActive(CampaignData.IsInTournamentMode());
        endlessModeBackground?.SetActive(CampaignData.IsInEndlessDeadsMode());
        UpdateButtonInteractablility();
        if (description != null) description.Text = Localization.Get("armory_pick_hint");
        if (title != null) title.Text = "";
        // Must come before SetSlots: a preview without its unit skips dressing, and the statue is
        // null until this call has made it.
        CreatePreviewUnits();
        SetSlots();
        ShowUnitsAndUpgradesForLevel();
        // Names no upgrade as just bought, so rows already at their top level take the finished
        // look without the pop animation.
        UpdateUpgradeProgress("");
        if (CampaignData.IsInTournamentMode())
        {
            LoadingScreen.HideLoadingScreen();
            pvpObj?.SetActive(true);
            StartRoutine(Countdown());
            foreach (var o in listBtn) o.SetActive(false);
        }
        else
        {
            pvpObj?.SetActive(false);
            foreach (var o in listBtn) o.SetActive(true);
        }
    }

    /// <summary>
    /// Gives a tournament player twenty seconds in the armory, then leaves through MapButton just
    /// as a click would.
    /// </summary>
    System.Collections.IEnumerator Countdown()
    {
        float value = 20f;
        while (value > 0f)
        {
            // The cast drops the fraction, so 19.9 shows as 19 and the last second shows 0.
            if (txtTime != null) txtTime.Text = ((int)value).ToString(CultureInfo.InvariantCulture);
            yield return null;
            value = Math.Max(0f, value - Time.deltaTime);
        }
        if (txtTime != null) txtTime.Text = "0";
        MapButton();
    }

    /// <summary>
    /// Hides the reminder whenever the menu is enabled; ReadyButton brings it up again if points
    /// are left.
    /// </summary>
    protected override void OnEnable() => youHavePointsLeftToSpend?.SetActive(false);

    protected override void OnDestroy() => justCameFromMap = false;

    protected override void OnFrame()
    {
        // Read afresh each frame, so a spent point shows without the spending code having to tell
        // this text.
        if (upgradePoints != null) upgradePoints.Text = CampaignData.upgradePoints.ToString(CultureInfo.InvariantCulture);
        if (Input.GetKeyDown(Key.Escape)) MapButton();
        // The keys below work in developer mode only. Both change CampaignData directly, so each
        // has to refresh the figures, bars and visible rows itself.
        if (!World.Current.DeveloperMode) return;
        if (Input.GetKeyDown(Key.R))
        {
            CampaignData.Reset();
            SetSlots();
            UpdateUpgradeProgress("");
            ShowUnitsAndUpgradesForLevel();
        }
        if (Input.GetKeyDown(Key.N))
        {
            CampaignData.NextLevel();
            SetSlots();
            ShowUnitsAndUpgradesForLevel();
            UpdateUpgradeProgress("");
        }
    }

    // Hidden units of each kind, deactivated at once: they only lend the previews their skin and slot rules.
    void CreatePreviewUnits()
    {
        // Clones the armory template under this menu and switches it off. Without a template it
        // returns null, and the matching preview is then left undressed.
        Unit? Hidden(string name)
        {
            var template = AssetCache.GetUnitPrefabForArmory(name);
            if (template == null) return null;
            var o = SceneObject.Instantiate(template, SceneObject);
            o.SetActive(false);
            return o.GetComponent<Unit>();
        }
        minerUnit = Hidden("MINER");
        archerUnit = Hidden("ARCHER");
        // The castle archer needs a second copy of the same template, because isCastleArcher is
        // set on the instance; a shared one would turn the ordinary archer's preview into a castle
        // archer too.
        castleArcherUnit = Hidden("ARCHER");
        if (castleArcherUnit is Archer ca) ca.isCastleArcher = true;
        vozirereUnit = Hidden("VOZIRERE");
        dudozediUnit = Hidden("DUDOZEDI");
        zuzudivareUnit = Hidden("ZUZUDIVARE");
        giantUnit = Hidden("GIANT");
        (UnitPreview? preview, Unit? unit)[] pairs =
        [
            (miner, minerUnit), (archer, archerUnit), (castleArcher, castleArcherUnit), (vozirere, vozirereUnit),
            (dudozedi, dudozediUnit), (zuzudivare, zuzudivareUnit), (giant, giantUnit),
        ];
        // Hands each figure its hidden unit, which Dress later asks for slot rules. A null unit is
        // passed on as it is, since Dress checks for it.
        foreach (var (preview, unit) in pairs) if (preview != null) preview.unit = unit;

        statue = statueView?.ShowPlayerStatue(SceneObject);
    }

    /// <summary>
    /// All tests are strict, so the archer appears from level 2, vozirere from 5, dudozedi from 7
    /// and giant from 10. The other figures are not switched here. Call it again whenever
    /// CampaignData.level changes.
    /// </summary>
    public void ShowUnitsAndUpgradesForLevel()
    {
        int l = CampaignData.level;
        foreach (var row in upgradeButtons) row.button?.SceneObject.SetActive(row.minLevel < l);
        archer?.SceneObject.SetActive(l > 1);
        vozirere?.SceneObject.SetActive(l > 4);
        dudozedi?.SceneObject.SetActive(l > 6);
        giant?.SceneObject.SetActive(l > 9);
    }

    /// <summary>
    /// Redresses every figure and the statue from the stored upgrade levels. It can be repeated
    /// freely, because Dress starts from the setup pose each time; call it after any change to
    /// those levels.
    /// </summary>
    public void SetSlots()
    {
        foreach (var p in new[] { vozirere, miner, archer, castleArcher, zuzudivare, dudozedi, giant }) p?.Dress();
        statue?.SetUpgrades(statue);
        statue?.SetScaleForUpgradeMenu();
    }

    /// <summary>
    /// Finds bar images by their tag, asking for inactive children too, so rows hidden by level
    /// also get the right fill. A null root gives an empty sequence, which spares callers a check.
    /// </summary>
    static IEnumerable<Image> Fills(SceneObject? root) =>
        root == null ? [] : root.GetComponentsInChildren<Image>(true).Where(i => i.SceneObject.Tag == "UpgradeFill");

    /// <summary>
    /// Redraws the bars from stored levels. The argument names the upgrade just acted on, and only
    /// that row may play the pop animation.
    /// </summary>
    public void UpdateUpgradeProgress(string selected)
    {
        // The barricade is a single owned-or-not flag with no levels in CampaignData, so its bar
        // is either full or empty. The other rows cannot have changed, hence the early return.
        if (selected == CampaignData.U_ENDLESS_BARRICADE)
        {
            foreach (var f in Fills(endlessDeadsBarricadeUpgrade?.SceneObject)) f.FillAmount = EndlessDeadsData._hasBarricade ? 1f : 0f;
            return;
        }
        foreach (var row in upgradeButtons)
        {
            if (row.button == null) continue;
            string k = row.upgrade;
            int l = CampaignData.GetUpgradeLevel(k), m = CampaignData.GetUpgradeMaxLevel(k);
            // At the top level the box changes its look. The argument is true for each row but the
            // selected one, so the others skip the animation.
            if (l == m) row.button.SceneObject.GetComponentInChildren<UpgradeBox>(true)?.SetUpgraded(k != selected);
            // The sword's first level does not count towards its bar. With a top level of 4, level
            // 1 gives 0/3, level 2 gives 1/3 and level 4 gives 3/3; at level 0 nothing is
            // subtracted and the bar is 0/4.
            int b = k == CampaignData.U_ZUZUDIVARE_SWORD && l > 0 ? 1 : 0;
            // When no steps remain to divide by, the bar counts as full, which avoids dividing by
            // zero. The float cast keeps 1/3 from becoming 0 in integer division.
            float fill = m - b > 0 ? (l - b) / (float)(m - b) : 1f;
            foreach (var f in Fills(row.button.SceneObject)) f.FillAmount = fill;
        }
    }

    /// <summary>
    /// Disables the button of the selected upgrade and enables the others, so the chosen row cannot
    /// be clicked again until another is picked. It must run after selectedItem changes.
    /// </summary>
    public void UpdateButtonInteractablility()
    {
        var bb = endlessDeadsBarricadeUpgrade?.SceneObject.GetComponentInChildren<BBUIButton>(true);
        if (bb != null) bb.Interactable = selectedItem != CampaignData.U_ENDLESS_BARRICADE;
        foreach (var row in upgradeButtons)
            if (row.button != null) row.button.Interactable = row.upgrade != selectedItem;
    }

    /// <summary>
    /// Only remembers and describes the choice; no point is spent until Upgrade runs.
    /// </summary>
    public void SelectUpgrade(string upgrade)
    {
        Debug.Log("Select Upgrade: " + upgrade);
        selectedItem = upgrade;
        if (description != null) description.Text = Localization.Get(CampaignData.GetUpgradeDescription(upgrade));
        if (title != null) title.Text = Localization.Get(CampaignData.GetUpgradeTitle(upgrade));
        UpdateButtonInteractablility();
        SoundSeam.PlayAtCamera("ArmorySelect", 1f, 1, SoundSeam.MIXER_UI);
    }

    /// <summary>
    /// Spends on the selected key. With no selection it still rechecks achievements and redresses
    /// the figures, which changes no points or levels.
    /// </summary>
    public void Upgrade()
    {
        if (selectedItem.Length > 0)
        {
            if (selectedItem == CampaignData.U_ENDLESS_BARRICADE)
            {
                // The ownership test comes first, so a second purchase never reaches
                // SpendUpgradePoint and costs nothing. Either test failing leads to the error
                // sound.
                if (!EndlessDeadsData._hasBarricade && CampaignData.SpendUpgradePoint())
                {
                    EndlessDeadsData._hasBarricade = true;
                    // Buying the barricade also adds 500 gold, so 200 becomes 700. This happens
                    // once, because the flag set just above blocks a repeat.
                    EndlessDeadsData._gold += 500;
                    Debug.Log("Just upgraded barricade");
                    AchievementsData.Unlock(AchievementsData.AchievementType.ENDLESS_DEAD_BARRICADE);
                    SoundSeam.PlayAtCamera("ArmoryUpgrade", 1f, 1, SoundSeam.MIXER_UI);
                }
                else SoundSeam.PlayAtCamera("Error", 1f, 1, SoundSeam.MIXER_UI);
            }
            else CampaignData.Upgrade(selectedItem);
            // Runs whether or not the purchase succeeded, since the bars are taken from the stores
            // and not from the outcome of the click.
            UpdateUpgradeProgress(selectedItem);
        }
        UpgradeAchievements();
        SetSlots();
    }

    /// <summary>
    /// Pairs each achievement with the upgrades it needs; every key in a row must be at its top
    /// level.
    /// </summary>
    static readonly (AchievementsData.AchievementType kind, string[] keys)[] FullSets =
    [
        (AchievementsData.AchievementType.FULL_MINER, [CampaignData.U_MINER_BAG, CampaignData.U_MINER_PICKAXE]),
        (AchievementsData.AchievementType.FULL_VORIROVE, [CampaignData.U_VORIROVE_ARROW]),
        (AchievementsData.AchievementType.FULL_ZUZUDIVARE, [CampaignData.U_ZUZUDIVARE_SPEED, CampaignData.U_ZUZUDIVARE_SWORD]),
        (AchievementsData.AchievementType.FULL_VOZIRERE, [CampaignData.U_VOZIRERE_SHIELD, CampaignData.U_VOZIRERE_SPEAR, CampaignData.U_VOZIRERE_HELMET]),
        (AchievementsData.AchievementType.FULL_GIANT, [CampaignData.U_GIANT_HEALTH]),
        (AchievementsData.AchievementType.FULL_DUDOZEDI, [CampaignData.U_DUDOZEDI_STUN, CampaignData.U_DUDOZEDI_SUMMON]),
        (AchievementsData.AchievementType.FULL_STATUE, [CampaignData.U_CASTLE_ARCHER, CampaignData.U_STATUE_HEALTH, CampaignData.U_STATUE_INCOME]),
    ];

    /// <summary>
    /// Checks all the sets after each upgrade. A maxed bag with an unfinished pickaxe unlocks
    /// nothing; once both are maxed, Unlock is called for FULL_MINER on this and each later pass.
    /// </summary>
    public void UpgradeAchievements()
    {
        foreach (var (kind, keys) in FullSets)
            if (keys.All(IsFullyUpgraded)) AchievementsData.Unlock(kind);
    }

    public static bool IsFullyUpgraded(string key) => CampaignData.GetUpgradeLevel(key) == CampaignData.GetUpgradeMaxLevel(key);

    /// <summary>
    /// With points left it only shows the reminder and stays on the screen. MapButton makes no such
    /// check, so it is the way to leave with points unspent.
    /// </summary>
    public void ReadyButton()
    {
        if (CampaignData.upgradePoints <= 0) MapButton();
        else youHavePointsLeftToSpend?.SetActive(true);
    }

    /// <summary>
    /// Picks the next scene by mode, testing endless mode first, so that mode wins if both should
    /// be set. The countdown and the Escape key leave this way too.
    /// </summary>
    public void MapButton()
    {
        Debug.Log("Tournament mode: " + (CampaignData.IsInTournamentMode() ? "True" : "False"));
        Debug.Log("Endless mode: " + (CampaignData.IsInEndlessDeadsMode() ? "True" : "False"));
        if (CampaignData.IsInEndlessDeadsMode())
        {
            // Set before loading starts, because the Game scene is requested by name alone and the
            // level has to be known by then.
            Game.levelToLoad = "Endless Deads/EndlessDeads";
            LoadingScreen.Load(this, "Game", true);
        }
        // A round against the computer opponent outside any room (from the ladder) needs no match scene.
        else if (CampaignData.IsInTournamentMode()) Load(OnlineGameData.isAI && !OnlineNetwork.InRoom ? "Game" : "Multiplayer", true);
        else LoadingScreen.Load(this, "Map");
    }

    void Load(string scene, bool image) => MainMenu.LoadOrTell(this, scene, image);

    public void ShopButton() => Load("Shop", false);

    public void SkinButton()
    {
        // The shop is opened by scene name without arguments, so this static flag carries the wish
        // for the skin page and is set before the load.
        Shop.shouldOpenSkinShop = true;
        Load("Shop", false);
    }

    internal static void ResetForTests() => justCameFromMap = false;
}

/// <summary>The visual box of an upgrade row, switched to its maxed look at the top level.</summary>
public class UpgradeBox : Component
{
    public SceneObject[] disableOnceUpgraded = [];
    public SceneObject[] enableOnceUpgraded = [];

    public void SetUpgraded(bool skipAnimation)
    {
        foreach (var o in disableOnceUpgraded) o.SetActive(false);
        foreach (var o in enableOnceUpgraded)
        {
            o.SetActive(true);
            if (skipAnimation) continue;
            o.GetComponentInChildren<Animator>(true)?.SetTrigger("FullyUpgraded");
            // Finishes a punch still running, so the next one starts from the full scale and not
            // from one caught midway. SetTarget below is what lets this call find the tween.
            Tween.Kill(o.Transform, complete: true);
            Tween.PunchScale(o.Transform, new Vector3(0.5f, 0.5f, 0f), 0.5f, 6).SetTarget(o.Transform);
        }
    }
}

/// <summary>The undead mode's barricade row.</summary>
public class EndlessDeadsBarricadeUpgrade : Component
{
    protected override void Start()
    {
        SceneObject.SetActive(CampaignData.IsInEndlessDeadsMode());
        // Fills its own bar here, because the armory's opening refresh goes through the upgrade
        // rows only and touches the barricade when that is the selected key.
        foreach (var f in SceneObject.GetComponentsInChildren<Image>(true).Where(i => i.SceneObject.Tag == "UpgradeFill"))
            f.FillAmount = EndlessDeadsData._hasBarricade ? 1f : 0f;
    }

    public void Upgrade() { }
}

/// <summary>
/// A still figure of a unit kind in the armory: its gear pieces (children named after the slots) take the colour of
/// the upgrade level that dresses them.
/// </summary>
public class UnitPreview : Component
{
    public Unit.Type kind;
    public bool isCastleArcher;
    public SkeletonGraphic? graphic;
    /// <summary>The hidden unit that supplies the kind's skin and slot rules.</summary>
    public Unit? unit;

    /// <summary>
    /// Indexed by upgrade level. TierColor clamps, so level 7 gives the last colour and -1 the
    /// first.
    /// </summary>
    static readonly Color[] Tiers = [Color.Hex("#8a6a45"), Color.Hex("#8e99a8"), Color.Hex("#c9d6e6"), Color.Hex("#e9c25a"), Color.Hex("#7fe0ff")];

    /// <summary>The colour of an upgrade level (the statue's crowns).</summary>
    public static Color TierColor(int level) => Tiers[Math.Clamp(level, 0, Tiers.Length - 1)];

    /// <summary>Back to the setup slots, the player's colours, then the attachments of the current upgrade levels.</summary>
    public void Dress()
    {
        if (graphic == null || !graphic.IsValid || unit == null) return;
        var sk = graphic.Skeleton;
        // Comes first because the later calls only add to the pose; without it, gear from an
        // earlier dressing could stay after the levels are reset.
        sk.SetSlotsToSetupPose();
        UnitArt.ApplySide(sk, 1);
        if (unit is Archer) unit.SetSlots(sk);
        // Runs last, so gear from upgrade levels lies over the archer's general slots and not the
        // other way round.
        unit.SetSlotsFromCampaignData(sk);
    }
}

/// <summary>
/// Draws a picture made of world shape renderers (a statue) inside a UI rectangle: the source's own scale shows, its
/// position is the rectangle's centre, and only pieces active under the source are drawn.
/// </summary>
public sealed class UiShapeMirror : Graphic
{
    public SceneObject? source;
    public float pixelsPerUnit = 100f;

    /// <summary>
    /// The picture is decoration, so it must not catch clicks meant for controls beneath it.
    /// </summary>
    public UiShapeMirror() => RaycastTarget = false;

    /// <summary>Draws a hidden copy of the player's battle statue, made under <paramref name="owner"/>; none without
    /// the statue's template.</summary>
    public MainStatue? ShowPlayerStatue(SceneObject owner)
    {
        if (!Templates.Has("Statues/Player")) return null;
        var o = SceneObject.Instantiate(Resources.Load<SceneObject>("Statues/Player")!, owner);
        // Switched off so that the copy does not appear in the world itself; DrawUi reads its
        // shapes all the same.
        o.SetActive(false);
        source = o;
        return o.GetComponent<MainStatue>();
    }

    public override void DrawUi(UiDrawContext ctx)
    {
        if (source == null || source.IsDestroyed) return;
        var rt = RectTransform;
        var root = source.Transform;
        // Matrices apply from left to right: move the statue's root to zero, scale to pixels, move
        // to the rectangle's centre, then to the screen. With the root at (3, 1) and 100 pixels
        // per unit, a point at (3.5, 1) lands 50 to the side of the centre.
        var toScreen = Matrix3x2.CreateTranslation(-root.Position2D) * Matrix3x2.CreateScale(pixelsPerUnit) *
                       Matrix3x2.CreateTranslation(rt.Rect.Center) * rt.ScreenMatrix;
        // One buffer serves all the shapes. It is allocated outside the loop because stackalloc
        // inside would take more stack on each pass.
        Span<Vector2> buf = stackalloc Vector2[96];
        foreach (var r in source.GetComponentsInChildren<ShapeRenderer>(true))
        {
            if (!ShownUnder(r.SceneObject, source)) continue;
            var m = r.Transform.WorldMatrix * toScreen;
            // The root of the determinant is the average scale, used for line width: factors 2 and
            // 8 give 4. The absolute value keeps mirrored shapes, whose determinant is negative,
            // from yielding NaN.
            float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
            var pts = r.LocalPoints(buf);
            for (int i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(pts[i], m);
            var fill = Effective(ctx, r.Fill);
            if (fill.A > 0) ctx.List.Polygon(pts, fill);
            if (r.OutlineWidth > 0 && r.Outline.A > 0) ctx.List.Polyline(pts, r.OutlineWidth * scale, Effective(ctx, r.Outline), closed: true);
        }
    }

    /// <summary>
    /// Walks up from the piece and stops before the root. The root must be left out, because the
    /// statue copy is itself inactive and would otherwise hide all its pieces.
    /// </summary>
    static bool ShownUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null && p != root; p = p.Parent)
            if (!p.ActiveSelf) return false;
        return true;
    }
}
