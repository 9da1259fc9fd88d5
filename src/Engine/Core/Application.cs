namespace Ironvale.Engine;

/// <summary>Static view of the running app.</summary>
public static class Application
{
    /// <summary>Quits the app once the current frame is over.</summary>
    public static void Quit() => World.Current.Quit();
}
