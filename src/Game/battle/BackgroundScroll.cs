using System.Numerics;
using Ironvale.Engine;

/// <summary>The full-screen scroll view whose horizontal position is the camera position.</summary>
public class BackgroundScroll : Component
{
    public Vector2 viewportSize;
    public Vector2 contentSize;
    public Vector2 normalizedPosition;

    /// <summary>Raised when the player drags the view (not when code sets the position).</summary>
    public event Action<Vector2>? onValueChanged;

    public void SetNormalizedPositionQuiet(Vector2 p) => normalizedPosition = p;

    public void Drag(Vector2 p)
    {
        normalizedPosition = p;
        onValueChanged?.Invoke(p);
    }
}

