using System.Numerics;

namespace Ironvale.Engine;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, PageUp, PageDown, Home, End,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1);

/// <summary>What the backend read this frame: pointer in window pixels (origin bottom left, y up), buttons and keys.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition;
    public bool[] MouseButtons = new bool[3];
    /// <summary>
    /// Button presses the backend saw since the last frame read its input. A press released again before the frame
    /// (a touchpad tap) leaves <see cref="MouseButtons"/> up; counted here, it still makes a click.
    /// </summary>
    public int[] MousePresses = new int[3];
    public HashSet<Key> KeysDown = new();
    public float Wheel;
    public string Text = "";
    /// <summary>Extra touches from a touch screen (id, position); the mouse is always touch 0.</summary>
    public List<(int id, Vector2 pos)> Touches = new();

    public void CopyFrom(InputSnapshot o)
    {
        MousePosition = o.MousePosition;
        Array.Copy(o.MouseButtons, MouseButtons, 3);
        Array.Copy(o.MousePresses, MousePresses, 3);
        KeysDown.Clear();
        if (o.KeysDown.Count > 0) KeysDown.UnionWith(o.KeysDown);
        Wheel = o.Wheel;
        Text = o.Text;
        Touches.Clear();
        Touches.AddRange(o.Touches);
    }
}

/// <summary>
/// Input state of one world. Fed a snapshot before each frame; answers keys held, pressed and released this frame,
/// and touches with phases (the mouse's left button is touch 0).
/// </summary>
public sealed class InputState
{
    readonly InputSnapshot next = new();
    InputSnapshot current = new();
    InputSnapshot previous = new();
    readonly HashSet<int> seen = new();
    readonly List<Touch> touches = new();
    readonly Dictionary<int, Vector2> lastTouchPos = new();
    Vector2 lastMouse;

    /// <summary>The snapshot the next frame will read; the backend (or a test) writes it.</summary>
    public InputSnapshot Next => next;

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;
    public Vector2 MousePosition => current.MousePosition;
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel => current.Wheel;
    public string InputString => current.Text;
    public bool AnyKeyDown { get; private set; }

    internal void BeginFrame(ScreenState screen)
    {
        // The old current becomes the previous frame as it is; only the next snapshot is copied.
        (previous, current) = (current, previous);
        current.CopyFrom(next);
        next.Wheel = 0;
        next.Text = "";
        // A press already released shows as held for this one frame and as released the next.
        for (int b = 0; b < 3; b++)
        {
            if (current.MousePresses[b] > 0 && !current.MouseButtons[b] && !previous.MouseButtons[b])
                current.MouseButtons[b] = true;
            next.MousePresses[b] = 0;
        }
        MouseDelta = current.MousePosition - lastMouse;
        lastMouse = current.MousePosition;
        AnyKeyDown = false;
        foreach (var k in current.KeysDown) if (!previous.KeysDown.Contains(k)) { AnyKeyDown = true; break; }
        for (int b = 0; b < 3; b++) if (current.MouseButtons[b] && !previous.MouseButtons[b]) AnyKeyDown = true;

        touches.Clear();
        AddTouch(0, current.MouseButtons[0], previous.MouseButtons[0], current.MousePosition);
        if (current.Touches.Count == 0 && previous.Touches.Count == 0) return;
        seen.Clear();
        foreach (var (id, pos) in current.Touches)
        {
            seen.Add(id);
            AddTouch(id, true, HasTouch(previous, id), pos);
        }
        foreach (var (id, pos) in previous.Touches)
            if (!seen.Contains(id)) AddTouch(id, false, true, pos);
    }

    static bool HasTouch(InputSnapshot s, int id)
    {
        foreach (var t in s.Touches) if (t.id == id) return true;
        return false;
    }

    void AddTouch(int id, bool down, bool wasDown, Vector2 pos)
    {
        if (!down && !wasDown) return;
        lastTouchPos.TryGetValue(id, out var last);
        TouchPhase phase;
        Vector2 delta = Vector2.Zero;
        if (down && !wasDown) phase = TouchPhase.Began;
        else if (!down) { phase = TouchPhase.Ended; delta = pos - last; }
        else
        {
            delta = pos - last;
            phase = delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        lastTouchPos[id] = pos;
        touches.Add(new Touch(id, pos, delta, phase));
    }

    public Touch GetTouch(int index) => touches[index];

    public bool GetKey(Key k) => current.KeysDown.Contains(k);
    public bool GetKeyDown(Key k) => current.KeysDown.Contains(k) && !previous.KeysDown.Contains(k);
    public bool GetKeyUp(Key k) => !current.KeysDown.Contains(k) && previous.KeysDown.Contains(k);
    public bool GetMouseButton(int b) => current.MouseButtons[b];
    public bool GetMouseButtonDown(int b) => current.MouseButtons[b] && !previous.MouseButtons[b];
    public bool GetMouseButtonUp(int b) => !current.MouseButtons[b] && previous.MouseButtons[b];
}

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    static InputState S => World.Current.Input;
    public static IReadOnlyList<Touch> touches => S.Touches;
    public static int touchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static Vector2 mousePosition => S.MousePosition;
    public static float mouseWheel => S.MouseWheel;
    public static string inputString => S.InputString;
    public static bool anyKeyDown => S.AnyKeyDown;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
}
