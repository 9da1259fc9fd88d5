using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>The win screen: gems, play time and the level's message; its views play in when it is shown.</summary>
public class WinMenu : Component
{
    public Text? gemsText, winMessageText, timeText;
    public SceneObject? titleText;
    public SceneObject? endlessBackground;
    public Text? gemsEndlessText;
    public SceneObject? gemLandingPad, gemLandingPadTournament;
    public BBUIView? logo, go;
    /// <summary>Stars of this win, counted up beside the gems.</summary>
    public Text? starsText;

    /// <summary>How long the gem count takes to climb, after a short wait for the banner.</summary>
    public const float COUNT_DELAY = 0.5f, COUNT_TIME = 1.2f;

    protected override void OnEnable()
    {
        logo?.ShowView();
        go?.ShowView();
        EndOfBattleLook.PlayIn(logo?.SceneObject, 0f);
        EndOfBattleLook.PlayIn(go?.SceneObject, 0.35f);
    }

    /// <summary>Counts a text up from 0 to the amount on the real clock (the battle's time stands still).</summary>
    public void CountUp(Text? text, int amount)
    {
        if (text == null) return;
        text.Text = "0";
        if (amount <= 0) return;
        Tween.Value(0f, amount, COUNT_TIME, v => text.Text = ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture))
            .SetDelay(COUNT_DELAY).SetUpdate(true).SetEase(Ease.OutQuad).SetTarget(text);
    }
}

/// <summary>The defeat screen; its view plays in when it is shown.</summary>
public class DefeatMenu : Component
{
    public BBUIView? go;

    protected override void OnEnable()
    {
        go?.ShowView();
        EndOfBattleLook.PlayIn(go?.SceneObject, 0.2f);
    }
}

/// <summary>The popup that presents the unit kinds a campaign win has unlocked, one kind per showing.</summary>
public class UnitUnlocked : Component
{
    public enum UnitType { ARCHER = 0, CASTLE_ARCHER = 1, ZUZUDIVARE = 2, VOZIRERE = 3, DUDOZEDI = 4, GIANT = 5 }

    public SceneObject[] unlockedArcherStuff = [];
    public SceneObject[] unlockedVozirereStuff = [];
    public SceneObject[] unlockedDudozediStuff = [];
    public SceneObject[] unlockedGiantStuff = [];
    public SceneObject[] unlockedZuzudivareStuff = [];
    public SceneObject[] unlockedCastleArcherStuff = [];

    /// <summary>Kinds waiting to be presented, first first; kept across scenes.</summary>
    public static readonly List<UnitType> unitsToUnlock = new();

    public static void AddUnitToUnlock(UnitType type)
    {
        unitsToUnlock.Add(type);
        Debug.Log("Unlock unit: " + type);
    }

    SceneObject[] StuffOf(UnitType type) => type switch
    {
        UnitType.ARCHER => unlockedArcherStuff,
        UnitType.CASTLE_ARCHER => unlockedCastleArcherStuff,
        UnitType.ZUZUDIVARE => unlockedZuzudivareStuff,
        UnitType.VOZIRERE => unlockedVozirereStuff,
        UnitType.DUDOZEDI => unlockedDudozediStuff,
        _ => unlockedGiantStuff,
    };

    protected override void OnEnable()
    {
        if (unitsToUnlock.Count == 0)
        {
            var menu = Hud.instance?.unitUnlockedMenu;
            if (menu != null && !menu.IsDestroyed) menu.SetActive(false);
            Debug.Log("Nothing to unlock so disable");
            return;
        }
        foreach (var type in Enum.GetValues<UnitType>())
            foreach (var o in StuffOf(type)) o?.SetActive(false);
        var first = unitsToUnlock[0];
        unitsToUnlock.RemoveAt(0);
        foreach (var o in StuffOf(first)) o?.SetActive(true);
        EndOfBattleLook.PlayIn(SceneObject.Transform.Find("Card")?.SceneObject, 0f);
    }

    /// <summary>The popup's button: the next kind, or the way out once all are presented.</summary>
    public void Close()
    {
        Debug.Log("Check for more to unlock");
        if (unitsToUnlock.Count == 0)
        {
            Game.instance?.Quit();
            return;
        }
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }

    internal static void ResetForTests() => unitsToUnlock.Clear();
}

/// <summary>The statue-fall effect: the losing statue is moved under <see cref="statueParent"/>, which carries it down.</summary>
public class StatueDeath : Component
{
    public const string EFFECT = "StatueDeath";
    public Transform? statueParent;
}

/// <summary>The statue-fall effect's animation: the carried statue shakes, tips over away from its field and sinks in dust.</summary>
public class StatueFallAnimation : Component
{
    public const float SHAKE_TIME = 0.45f, FALL_TIME = 1.3f, TILT = 78f, SINK = 0.9f;
    public SceneObject? dust;
    float started;

    protected override void OnEnable()
    {
        started = Time.time;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = 0f;
        dust?.SetActive(false);
    }

    /// <summary>+1 tips to the left (the player's statue falls back toward its castle), -1 to the right.</summary>
    int FallDirection()
    {
        var statue = SceneObject.GetComponentInChildren<Statue>(true);
        return statue?.team?.direction ?? 1;
    }

    protected override void OnFrame()
    {
        float t = Time.time - started;
        if (t < SHAKE_TIME)
        {
            float k = t / SHAKE_TIME;
            Transform.LocalPosition = new Vector3(0.05f * MathF.Sin(t * 70f) * k, 0f, 0f);
            return;
        }
        float f = Math.Clamp((t - SHAKE_TIME) / FALL_TIME, 0f, 1f);
        float tilt = f * f; // falls faster as it goes
        Transform.LocalRotation = FallDirection() * TILT * tilt;
        Transform.LocalPosition = new Vector3(0f, -SINK * f * f, 0f);
        if (dust != null && f > 0.55f && !dust.ActiveSelf) dust.SetActive(true);
    }
}

/// <summary>The dust cloud of a fallen statue: puffs that swell and fade.</summary>
public class StatueDust : Component
{
    public const float LIFE = 1.6f;
    float started;
    readonly List<(ShapeRenderer shape, Vector3 scale, Color color)> puffs = new();

    protected override void Awake()
    {
        foreach (var s in SceneObject.GetComponentsInChildren<ShapeRenderer>())
            puffs.Add((s, s.Transform.LocalScale, s.Fill));
    }

    protected override void OnEnable() => started = Time.time;

    protected override void OnFrame()
    {
        float f = Math.Clamp((Time.time - started) / LIFE, 0f, 1f);
        foreach (var (shape, scale, color) in puffs)
        {
            shape.Transform.LocalScale = scale * (0.6f + 1.1f * f);
            shape.Fill = color.MultiplyAlpha(1f - f);
            shape.Outline = shape.Outline.WithAlpha(0.6f * (1f - f));
        }
    }
}

/// <summary>Shared motion of the end screens: a panel drops in with a small overshoot, on the real clock.</summary>
public static class EndOfBattleLook
{
    public static void PlayIn(SceneObject? panel, float delay)
    {
        if (panel == null) return;
        var t = panel.Transform;
        Tween.Kill(t);
        t.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        Tween.Scale(t, new Vector3(1f, 1f, 1f), 0.35f).SetDelay(delay).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(t);
    }
}
