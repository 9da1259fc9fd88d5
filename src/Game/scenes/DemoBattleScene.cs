using Ironvale.Engine;

/// <summary>Developer scene: the battle scene on "DemoBattle", every kind on both sides, for looking at a fight.</summary>
public static class DemoBattleScene
{
    public const string Name = "DemoBattle", Level = "DemoBattle";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        if (!World.Current.DeveloperMode)
        {
            Debug.LogError(Name + " is a developer scene: run with --dev");
            return;
        }
        Game.levelToLoad = Level;
        GameScenes.BuildGame();
    }
}
