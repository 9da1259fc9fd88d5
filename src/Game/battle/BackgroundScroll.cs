using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The full-screen scroll view whose horizontal position is the camera position. A drag that starts off the HUD
/// scrolls it, as do the arrow keys and, while no unit is under direct control, A and D.
/// </summary>
public class BackgroundScroll : Component
{
    /// <summary>Screen widths per second scrolled by the keys.</summary>
    public const float KEY_SCROLL_SPEED = 1.2f;

    public Vector2 viewportSize;
    public Vector2 contentSize;
    public Vector2 normalizedPosition;
    /// <summary>False when the field is no wider than the screen.</summary>
    public bool canScroll = true;

    /// <summary>Raised when the player drags the view (not when code sets the position).</summary>
    public event Action<Vector2>? onValueChanged;
    /// <summary>Raised when a pointer pressed on the view (not on the HUD) is released.</summary>
    public event Action? onPointerUp;

    int dragFinger = -1;

    public void SetNormalizedPositionQuiet(Vector2 p) => normalizedPosition = p;

    public void Drag(Vector2 p)
    {
        normalizedPosition = p;
        onValueChanged?.Invoke(p);
    }

    float ScrollablePixels => contentSize.X - viewportSize.X;

    static bool Blocked()
    {
        var game = Game.instance;
        if (game != null && (game.winningTeam != null || game.playerControlledUnit != null)) return true;
        var ui = UserInterface.instance;
        return ui != null && !ui.isCameraMovementEnabled;
    }

    void ScrollByPixels(float dx)
    {
        if (!canScroll || ScrollablePixels <= 0f || dx == 0f) return;
        float nx = Math.Clamp(normalizedPosition.X + dx / ScrollablePixels, 0f, 1f);
        Drag(new Vector2(nx, normalizedPosition.Y));
    }

    protected override void OnFrame()
    {
        if (Time.timeScale == 0f)
        {
            dragFinger = -1;
            return;
        }
        foreach (var t in Input.touches)
        {
            if (t.Phase == TouchPhase.Began)
            {
                if (dragFinger < 0 && !EventSystem.IsPointerOverGameObject(t.FingerId)) dragFinger = t.FingerId;
                continue;
            }
            if (t.FingerId != dragFinger) continue;
            if (!Blocked()) ScrollByPixels(-t.DeltaPosition.X);
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                dragFinger = -1;
                onPointerUp?.Invoke();
            }
        }

        if (Blocked()) return;
        float dir = 0f;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) dir += 1f;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) dir -= 1f;
        if (dir != 0f) ScrollByPixels(dir * KEY_SCROLL_SPEED * viewportSize.X * Time.unscaledDeltaTime);
    }
}
