using Ironvale.Engine;

/// <summary>The online match scene: the battle, with the match controller, its message view and the match panel over the HUD.</summary>
public static class MultiplayerScene
{
    public const string Name = "Multiplayer";

    public static void Build()
    {
        var hud = GameScenes.BuildGame();
        var panel = GameScene.Build(hud.SceneObject);
        var match = new SceneObject("OnlineMatch");
        var view = match.AddComponent<MyPvP.OnlineGameDataView>();
        var controller = match.AddComponent<MyPvP.OnlineGameController>();
        view._controller = controller;
        view.countDownTimeText = panel.countDownTimeText;
        controller._view = view;
    }
}
