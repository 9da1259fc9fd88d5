using Ironvale.Engine;

/// <summary>Quits the app when the back key (Escape) went down this frame. Scenes switch it off while something
/// over them takes the back key first.</summary>
public class QuitOnEscapeOrBack : Component
{
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}
