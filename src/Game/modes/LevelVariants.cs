using Ironvale.Engine;

/// <summary>A level that never declares a winner or a loser by itself.</summary>
public class ArenaLevel : Level
{
    public override void UpdateWinCondition() { }
}

namespace Brakmor.UserInterface
{
    /// <summary>A campaign level with the plain rules.</summary>
    public class SagaLevel : global::Level { }
}

/// <summary>A level under the sinking sun: the sky and light follow it from the level's start to its end.</summary>
public abstract class SunsetLevel : Level
{
    public readonly Sunset sunset = new();

    public override void Apply(Definition source)
    {
        base.Apply(source);
        sunset.Configure(definition);
    }

    public override void LoadBackground()
    {
        base.LoadBackground();
        sunset.Load(this);
    }

    public override void DestroyBackground()
    {
        base.DestroyBackground();
        Sunset.Destroy();
    }
}

/// <summary>
/// The enemy sits tight behind its wall until it is hurt or the sun has set, then counter-attacks for good. Won
/// when the enemy's army is gone and every reinforcement has come.
/// </summary>
public class ZuzudivareCounterLevel : SunsetLevel
{
    public bool hasBeenAgroed;

    protected override void Start()
    {
        sunset.timeElapsed = 0f;
        // The battle music plays once here.
        if (BattleMusic is { } music) music.Loop = false;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        sunset.Step(Time.deltaTime);
        var game = Game.instance;
        if (game?.enemyTeam == null || game.winningTeam != null) return;
        if (game.enemyTeam.lastTeamDamagedTime > 0f) hasBeenAgroed = true;
        if (sunset.IsOver || hasBeenAgroed) game.enemyTeam.Attack();
        else game.enemyTeam.Defend();
    }

    public override void UpdateWinCondition()
    {
        var game = Game.instance!;
        if (game.friendlyStatue != null && game.friendlyStatue.IsDead())
        {
            game.Lose();
            return;
        }
        var record = (instance ?? this).enemyTeam;
        if (game.enemyTeam!.militaryPopulation == 0 && record.spawnGroups.All(g => g.hasSpawned)) game.Win();
    }
}

/// <summary>The enemy attacks without pause; the player wins by holding until sunset and clearing the field.</summary>
public class LastAmbushLevel : SunsetLevel
{
    public override void LoadBackground()
    {
        Debug.Log("Create background");
        base.LoadBackground();
    }

    public override void DestroyBackground()
    {
        Debug.Log("Destory background");
        base.DestroyBackground();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        sunset.Step(Time.deltaTime);
        var game = Game.instance;
        if (game?.enemyTeam == null || game.winningTeam != null) return;
        game.enemyTeam.Attack();
    }

    public override void UpdateWinCondition()
    {
        var game = Game.instance!;
        if (game.friendlyStatue != null && game.friendlyStatue.IsDead()) game.Lose();
        else if (sunset.IsOver && game.enemyTeam!.militaryPopulation == 0) game.Win();
    }
}

/// <summary>A tournament battle: the round's opponent is applied when the level starts.</summary>
public class TournamentLevel : Level
{
    public override GAME_TYPE GetGameType() => GAME_TYPE.TOURNAMENT;

    protected override void Start() => OnStarted();

    public virtual void OnStarted()
    {
        Debug.Log("Load level");
        var pending = Game.personalityToLoad;
        if (pending != null)
        {
            Debug.Log("Load personality: " + pending.type);
            var copy = SceneObject.Instantiate(pending.SceneObject);
            copy.SetActive(true);
            personality = copy.GetComponent<Personality>();
            Apply(personality);
            Game.personalityToLoad = null;
        }
        else if (definition != null && definition.personality.Length > 0)
        {
            personality = Personality.Create(definition.personality);
            Apply(personality);
        }
    }

    /// <summary>Applies the opponent to the settings, and its extra statue health and gold to the battle, whose
    /// statue and purse were set from the settings before the level started.</summary>
    void Apply(Personality? p)
    {
        if (p == null) return;
        p.Init(this);
        PersonalityMessage.Show();
        var game = Game.instance;
        if (game == null || game.hasStarted) return;
        if (game.enemyStatue != null && !game.enemyStatue.IsDestroyed) game.enemyStatue.SetHealth(enemyTeam.statueHealth);
        if (game.enemyTeam != null) game.enemyTeam.gold += p.startingGold;
    }
}

/// <summary>A tournament battle that hands both sides timed gifts of gold on the reinforcement clock.</summary>
public class SuperDeathMatchLevel : TournamentLevel
{
    public class GoldGift
    {
        public int friendlyAmount;
        public int enemyAmount;
        public int time;
        public string message = "";
        public bool hasGifted;
    }

    public GoldGift[] goldGifts = [];

    public override void Apply(Definition source)
    {
        base.Apply(source);
        goldGifts = definition!.goldGifts;
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        var game = Game.instance;
        if (game?.friendlyTeam == null || game.enemyTeam == null) return;
        foreach (var gift in goldGifts)
        {
            if (gift.hasGifted || !(gift.time < spawnGroupTimer)) continue;
            game.friendlyTeam.gold += gift.friendlyAmount;
            game.enemyTeam.gold += gift.enemyAmount;
            gift.hasGifted = true;
            ShowTutorialMessage(gift.message);
            Invoke(nameof(DelayedHideMessage), 5f);
        }
    }

    public void DelayedHideMessage() => HideTutorialMessage();
}
