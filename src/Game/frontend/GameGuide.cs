using Ironvale.Engine;

/// <summary>The guide: tabs that each show one of the scene's panels (objects tagged "Panel"), and the way back.</summary>
public class GameGuide : Component
{
    public const string PanelTag = "Panel";

    public SceneObject? defaultPanel;

    // Every panel, found while all are still shown; a hidden object is no longer found by its tag.
    readonly List<SceneObject> panels = new();

    protected override void Start()
    {
        panels.AddRange(SceneObject.FindAllWithTag(PanelTag));
        HideAll();
        defaultPanel?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) BackButton();
    }

    public void PickPanel(SceneObject panel)
    {
        HideAll();
        panel.SetActive(true);
    }

    void HideAll()
    {
        foreach (var p in panels.Concat(SceneObject.FindAllWithTag(PanelTag)))
            if (!p.IsDestroyed) p.SetActive(false);
    }

    public void BackButton() => LoadingScreen.Load(this, "MainMenu");

    /// <summary>The credits are opened by the scene's own button.</summary>
    public void OpenCredits() { }
}

/// <summary>A guide tab: its face lights up while its panel is the one shown.</summary>
public class GameGuideTab : Component
{
    public SceneObject? panel;
    public Image? face;
    public Color normal, selected;

    protected override void OnLateFrame()
    {
        if (face == null || panel == null) return;
        face.Color = panel.ActiveSelf ? selected : normal;
    }
}

/// <summary>
/// A unit kind in the guide, on its own skeleton and dressed as the battle dresses the player's units, going through
/// its stand, its run and its own move in turn.
/// </summary>
public class GuideFigure : Component
{
    public const float StepSeconds = 2.4f;

    public Unit.Type kind;
    public SkeletonGraphic? graphic;
    /// <summary>Which step it starts on, so the figures of a panel are not all in step.</summary>
    public int offset;
    /// <summary>Plays only this step when set (0 stand, 1 run, 2 its own move).</summary>
    public int onlyStep = -1;

    float clock;
    int shown = -1;

    protected override void Start()
    {
        if (graphic == null || !graphic.IsValid) return;
        Dress(graphic.Skeleton, kind);
        clock = offset * StepSeconds;
        Play();
    }

    protected override void OnFrame()
    {
        clock += Time.unscaledDeltaTime;
        Play();
    }

    /// <summary>The step shown now: 0 stand, 1 run, 2 the kind's own move.</summary>
    public int Step => onlyStep >= 0 ? onlyStep : (int)(clock / StepSeconds) % 3;

    /// <summary>The battle's dress of a player's unit: setup slots, the kind's own attachments, the side's colours,
    /// then the equipped skin at the armory's upgrade levels.</summary>
    public static void Dress(Skeleton skeleton, Unit.Type kind)
    {
        skeleton.SetToSetupPose();
        var unit = SkinPreview.Template(kind);
        unit?.SetSlots(skeleton);
        UnitArt.ApplySide(skeleton, 1);
        unit?.SetSlotsFromCampaignData(skeleton);
    }

    void Play()
    {
        if (graphic == null || !graphic.IsValid) return;
        int step = Step;
        if (step == shown) return;
        shown = step;
        var set = UnitArt.Animations(kind);
        var st = graphic.AnimationState;
        string stand = set.Stand.Length > 0 ? set.Stand[0] : "";
        string bow = set.BowHold;
        st.ClearTrack(1);
        switch (step)
        {
            case 0:
                if (stand != "") st.SetAnimation(0, stand, true);
                if (bow != "") st.SetAnimation(1, bow, true);
                break;
            case 1:
                // The undead walk where the soldiers run.
                string run = set.Run.Length > 0 ? set.Run[0] : set.Walk.Length > 0 ? set.Walk[0] : stand;
                if (run != "") st.SetAnimation(0, run, true);
                if (bow != "") st.SetAnimation(1, bow, true);
                break;
            default:
                string move = OwnMove(set);
                if (move == "") break;
                if (bow != "")
                {
                    // The bow's cycle is an arms-only overlay over the stand.
                    if (stand != "") st.SetAnimation(0, stand, true);
                    st.SetAnimation(1, move, true);
                }
                else st.SetAnimation(0, move, true);
                break;
        }
    }

    /// <summary>What the kind does in battle: the miner digs, the others strike, shoot, throw or cast.</summary>
    public static string OwnMove(UnitAnimationSet set) =>
        set.Mine.Length > 0 ? set.Mine[0]
        : set.StunCast != "" ? set.StunCast
        : set.Throw != "" ? set.Throw
        : set.Attack.Length > 0 ? set.Attack[0]
        : set.Stand.Length > 0 ? set.Stand[0] : "";
}
