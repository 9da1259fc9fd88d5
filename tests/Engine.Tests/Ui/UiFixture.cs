using System.Numerics;

namespace Ironvale.Engine.Tests.Ui;

/// <summary>A headless world with a window size, a canvas and helpers to build rectangles and move the mouse.</summary>
sealed class UiFixture : IDisposable
{
    public World World { get; }
    public Canvas Canvas { get; }

    public UiFixture(int width = 1920, int height = 1080)
    {
        World = new World { Headless = true }.MakeCurrent();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = NewCanvas("Canvas");
    }

    public Canvas NewCanvas(string name, int order = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A rectangle placed by its bottom-left corner and size, in reference pixels from the parent's bottom left.</summary>
    public static RectTransform Rect(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var rt = parent.CreateChild(name).AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return rt;
    }

    public static Image Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var img = Rect(parent, name, x, y, w, h).SceneObject.AddComponent<Image>();
        return img;
    }

    public static Button ButtonAt(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var b = Box(parent, name, x, y, w, h).SceneObject.AddComponent<Button>();
        return b;
    }

    /// <summary>Window pixels of a reference-pixel point.</summary>
    public Vector2 Px(float x, float y) => new Vector2(x, y) * Canvas.ScaleFactor;

    public void Frame() => World.Frame(1 / 60.0);

    /// <summary>Moves the mouse to a reference-pixel point, sets the left button and runs a frame.</summary>
    public void Mouse(float x, float y, bool down)
    {
        World.Input.Next.MousePosition = Px(x, y);
        World.Input.Next.MouseButtons[0] = down;
        Frame();
    }

    public void Click(float x, float y)
    {
        Mouse(x, y, true);
        Mouse(x, y, false);
    }

    public void Dispose() => World.Release();
}
