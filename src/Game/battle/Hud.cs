using System.Globalization;
using Ironvale.Engine;

/// <summary>Records animation triggers of a HUD counter (the HUD's animator takes them over).</summary>
public class CounterAnimator
{
    public readonly List<string> triggers = new();
    public float lastTriggerTime = float.NegativeInfinity;

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        lastTriggerTime = World.HasCurrent ? Time.unscaledTime : 0f;
    }
}

/// <summary>
/// The battle HUD as the controller needs it: gold and population counters, the intro scroll, the pause menu and
/// the input switch. The full HUD (build buttons, stances, inventory) grows from here.
/// </summary>
public class Hud : Component
{
    public static Hud? instance;

    public StartOfGameScroll? startOfGameScroll;
    public SceneObject? pauseMenu;
    public SceneObject? unitUnlockedMenu, winScreen, defeatScreen, endlessDeadsDefeatScreen;
    public TextRenderer? goldText;
    public TextRenderer? populationText;
    public SceneObject? attackToggle;
    public SceneObject? defendToggle;
    public readonly CounterAnimator goldAnimator = new();
    public readonly CounterAnimator populationAnimator = new();
    /// <summary>False while the shop is open over the battle: the HUD takes no touches.</summary>
    public bool inputEnabled = true;
    public Unit.Type[] unlockedUnits = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void UpdateHudForLockedUnits(Unit.Type[] unitTypes) => unlockedUnits = unitTypes.ToArray();

    public void UpdateHud()
    {
        var team = Game.instance?.friendlyTeam;
        if (team == null) return;
        if (goldText != null) goldText.Text = team.gold.ToString(CultureInfo.InvariantCulture);
        if (populationText != null)
            populationText.Text = team.population.ToString(CultureInfo.InvariantCulture) + "/" +
                                  Game.POPULATION_LIMIT.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnPhysicsStep() => UpdateHud();

    internal static void ResetForTests() => instance = null;
}
