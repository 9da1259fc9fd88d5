using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// In an undead night, one alert button for each undead kind the first time it comes onto the field in this run;
/// its click opens the popup that introduces the kind. At most one alert a second.
/// </summary>
public class EndlessDeadAlertManager : Component
{
    public static readonly Unit.Type[] unitsToCheckFor = EndlessDeadsData.DiscoverableKinds;

    public EndlessDeadsNewUnitMenu? newUnitMenu;

    protected override void Start()
    {
        if (Level.instance?.GetGameType() != Level.GAME_TYPE.ENDLESS_DEADS)
        {
            SceneObject.SetActive(false);
            return;
        }
        foreach (var alert in Alerts()) alert.SceneObject.SetActive(false);
        InvokeRepeating(nameof(CheckNotifications), 1f, 1f);
    }

    protected override void OnDestroy() => CancelInvoke();

    IEnumerable<EndlessDeadAlert> Alerts() => SceneObject.GetComponentsInChildren<EndlessDeadAlert>(true);

    public void CheckNotifications()
    {
        foreach (var kind in unitsToCheckFor)
        {
            if (!ShouldShowNotificationForUnit(kind)) continue;
            var slot = Alerts().FirstOrDefault(a => !a.SceneObject.ActiveSelf);
            // No free slot: the kind waits (undiscovered) for the next check.
            if (slot == null) continue;
            slot.SceneObject.SetActive(true);
            slot.Show(kind, newUnitMenu?.GetNewUnitData(kind));
            var button = slot.button;
            if (button != null)
            {
                button.onClick.RemoveAllListeners();
                var k = kind;
                button.onClick.AddListener(() => Clicked(slot, k));
            }
            Prefs.SetInt(EndlessDeadsData.DiscoveredKey(kind), 1);
            return;
        }
    }

    void Clicked(EndlessDeadAlert alert, Unit.Type kind)
    {
        alert.SceneObject.SetActive(false);
        if (newUnitMenu != null) newUnitMenu.Show(kind);
    }

    public bool ShouldShowNotificationForUnit(Unit.Type kind)
    {
        if (Prefs.GetInt(EndlessDeadsData.DiscoveredKey(kind), 0) == 1) return false;
        var game = Game.instance;
        var enemy = game?.enemyTeam;
        if (enemy == null) return false;
        float wallX = enemy.wall?.Transform.Position.X ?? float.PositiveInfinity;
        foreach (var u in enemy.units)
            if (u.type == kind && u.Transform.Position.X < wallX) return true;
        return false;
    }
}

/// <summary>One alert slot: a round button with the kind's picture.</summary>
public class EndlessDeadAlert : Component
{
    public UnitPortrait? image;
    public Button? button;
    public Text? label;

    public void Show(Unit.Type kind, EndlessDeadsNewUnitMenu.UnitData? data)
    {
        if (image != null) image.kind = kind;
        if (label != null) label.Text = data == null ? "" : Localization.Get(data.title);
    }
}

/// <summary>The popup that introduces an undead kind; the battle waits while it is up.</summary>
public class EndlessDeadsNewUnitMenu : Component
{
    public class UnitData
    {
        public Unit.Type type;
        /// <summary>The term of the kind's name.</summary>
        public string title = "";
        public string description = "";
        public string points = "";
        public Unit.Type notificationImage;
        public Unit.Type actionImage;
    }

    public static EndlessDeadsNewUnitMenu? instance;

    public UnitData[] units = [];
    public Text? title, description, points;
    public UnitPortrait? preview;
    public Animator? animator;
    bool appearNextFrame;

    protected override void Awake()
    {
        instance = this;
        animator ??= GetComponent<Animator>();
        SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (animator != null) animator.Enabled = false;
        Transform.LocalScale = Vector3.Zero;
        appearNextFrame = true;
    }

    protected override void OnFrame()
    {
        if (!appearNextFrame) return;
        appearNextFrame = false;
        if (animator != null) animator.Enabled = true;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public UnitData GetNewUnitData(Unit.Type kind) => units.FirstOrDefault(u => u.type == kind) ?? new UnitData { type = kind };

    public void Show(Unit.Type kind)
    {
        var data = units.FirstOrDefault(u => u.type == kind);
        if (data == null) return;
        SceneObject.SetActive(true);
        if (title != null) title.Text = Localization.Get(data.title) + "!";
        if (description != null) description.Text = Localization.Get(data.description);
        if (points != null) points.Text = Localization.Get(data.points);
        if (preview != null) preview.kind = data.actionImage;
        Time.timeScale = 0f;
    }

    public void Hide()
    {
        Time.timeScale = 1f;
        SceneObject.SetActive(false);
    }

    internal static void ResetForTests() => instance = null;
}

/// <summary>The start scroll's count of the army that lived through the last night, kind by kind.</summary>
public class EndlessDeadSurvivorsDisplay : Component
{
    public class UnitShowData
    {
        public Unit.Type type;
        public Unit.Type[] smuggledInTypes = [];
        public Unit.Type sprite;
    }

    public UnitShowData[] unitsToShow = [];
    /// <summary>Distance between the centres of two shown cards; the shown ones are centred as a row.</summary>
    public float cardSpacing;
    public readonly Unit.Type[] unitTypes =
        [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.DUDOZEDI, Unit.Type.GIANT];

    protected override void OnEnable()
    {
        var friendly = Game.instance?.friendlyTeam;
        if (friendly == null) return;
        var cards = SceneObject.GetComponentsInChildren<EndlessDeadSurvivingUnit>(true).ToArray();
        for (int i = 0; i < cards.Length && i < unitsToShow.Length; i++)
        {
            var show = unitsToShow[i];
            int count = friendly.NumberOfUnitsOfType(show.type);
            foreach (var k in show.smuggledInTypes) count += friendly.NumberOfUnitsOfType(k);
            var card = cards[i];
            if (card.image != null) card.image.kind = show.sprite;
            if (card.text != null) card.text.Text = "x" + count.ToString(CultureInfo.InvariantCulture);
            card.SceneObject.SetActive(count != 0);
        }
        if (cardSpacing <= 0f) return;
        var shown = cards.Where(c => c.SceneObject.ActiveSelf).ToArray();
        for (int i = 0; i < shown.Length; i++)
        {
            var rt = shown[i].GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new Vector2((i - (shown.Length - 1) / 2f) * cardSpacing, 0f);
        }
    }
}

/// <summary>One survivor card: the kind's picture and its count.</summary>
public class EndlessDeadSurvivingUnit : Component
{
    public UnitPortrait? image;
    public Text? text;
}

/// <summary>A unit kind standing in a UI rectangle: its own figure in the side's colours, idling, its feet near the bottom.</summary>
public class UnitPortrait : Component
{
    Unit.Type shown = (Unit.Type)(-1);
    SkeletonGraphic? graphic;
    /// <summary>Side whose colours it wears: 1 the player's, -1 the opponent's (the undead keep their own).</summary>
    public int side = -1;
    /// <summary>The figure's height as a share of the rectangle's height.</summary>
    public float fill = 0.8f;

    public Unit.Type kind
    {
        get => shown;
        set
        {
            if (value == shown && graphic != null) return;
            shown = value;
            Build();
        }
    }

    void Build()
    {
        if (graphic != null) SceneObject.Destroy(graphic.SceneObject);
        graphic = null;
        if (!UnitArt.HasSkeleton(shown)) return;
        var rt = GetComponent<RectTransform>();
        float height = rt != null ? rt.SizeDelta.Y : 100f;
        var o = Ui.Node(SceneObject, "Figure", new Vector2(0.5f, 0.1f), new Vector2(10, 10));
        var g = o.AddComponent<SkeletonGraphic>();
        g.SkeletonData = UnitArt.Build(shown);
        float body = Math.Max(0.5f, UnitArt.Body(shown).Height);
        g.PixelsPerUnit = height * fill / body;
        if (g.IsValid)
        {
            UnitArt.ApplySide(g.Skeleton, side);
            var set = UnitArt.Animations(shown);
            if (set.Stand.Length > 0) g.AnimationState.SetAnimation(0, set.Stand[0], true);
        }
        graphic = g;
    }
}
