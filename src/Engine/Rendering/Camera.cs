using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Window size in pixels, set by the backend each frame.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frame rate the app aims for (the loop sleeps to it on the desktop).</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>The display must not dim or sleep while the app runs (asked by the main menu; a backend with a way to hold the display awake honours it).</summary>
    public bool NeverSleep { get; set; }
}

public static class Screen
{
    public static int width => World.Current.Screen.Width;
    public static int height => World.Current.Screen.Height;
    public static int targetFrameRate { get => World.Current.Screen.TargetFrameRate; set => World.Current.Screen.TargetFrameRate = value; }
}

/// <summary>An orthographic camera at its object's position; OrthographicSize is half the visible height in world units.</summary>
public sealed class Camera : Component, IDrawable
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(24, 28, 36);

    public static Camera? main => World.Current.MainCamera;

    ScreenState ScreenOf => (SceneObject.World ?? World.Current).Screen;

    public float Aspect => ScreenOf.Height == 0 ? 1f : ScreenOf.Width / (float)ScreenOf.Height;
    public float HalfWidth => OrthographicSize * Aspect;
    /// <summary>World units per pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Math.Max(1, ScreenOf.Height);

    /// <summary>Screen pixels (origin bottom left, y up) to world.</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var s = ScreenOf;
        var p = Transform.Position;
        float upp = UnitsPerPixel;
        return new Vector2(p.X + (screen.X - s.Width * 0.5f) * upp, p.Y + (screen.Y - s.Height * 0.5f) * upp);
    }

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var s = ScreenOf;
        var p = Transform.Position;
        float ppu = 1f / UnitsPerPixel;
        return new Vector2((world.X - p.X) * ppu + s.Width * 0.5f, (world.Y - p.Y) * ppu + s.Height * 0.5f);
    }

    /// <summary>Viewport coordinates: 0..1 across the window.</summary>
    public Vector2 WorldToViewportPoint(Vector2 world)
    {
        var sp = WorldToScreenPoint(world);
        var s = ScreenOf;
        return new Vector2(sp.X / Math.Max(1, s.Width), sp.Y / Math.Max(1, s.Height));
    }

    public Vector2 ViewportToWorldPoint(Vector2 viewport)
    {
        var s = ScreenOf;
        return ScreenToWorldPoint(new Vector2(viewport.X * s.Width, viewport.Y * s.Height));
    }

    void IDrawable.Draw(DrawList list) { }
}
