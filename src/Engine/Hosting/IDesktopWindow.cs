using Ironvale.Engine.Rendering.Software;

namespace Ironvale.Engine;

/// <summary>A window the app's loop runs a world in: reads input into it, draws it and shows the picture.</summary>
public interface IDesktopWindow
{
    /// <summary>The user asked to close the window, at any event read since it opened.</summary>
    bool CloseRequested { get; }

    /// <summary>Reads the window size and this frame's input into the world (before <see cref="World.Frame"/>).</summary>
    void PollInput(World world);

    /// <summary>Sends the world's last draw list to the screen's buffer; <see cref="Show"/> puts it on screen.</summary>
    void Draw(World world);

    /// <summary>Whether showing the frame just drawn should take less than <paramref name="spareSeconds"/>.</summary>
    bool ShowFits(double spareSeconds);

    /// <summary>Shows what <see cref="Draw"/> sent (if anything); with a path, also saves the picture as a PNG.</summary>
    ScreenshotInfo? Show(string? screenshotPath = null);
}
