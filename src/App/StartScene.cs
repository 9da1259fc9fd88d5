/*
 * Builds a scene of world-space shapes and text, then leaves two components to run it frame by
 * frame. Build makes objects through the Shape, Outline and Text helpers and sets values on the
 * renderers they return. Motion animates the shapes around the place they hold when it starts.
 * DemoButton tests the pointer against its Face each frame, recolours that face and writes the
 * click count into Counter, so Build has to give it both.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.App;

/// <summary>The scene the app opens on when no other is asked for: the engine drawing shapes and text and answering a button.</summary>
public static class StartScene
{
    public const string Name = "Start";

    static readonly Color Backdrop = Color.Hex("#11161f");
    static readonly Color Steel = Color.Hex("#9fb7d9");
    static readonly Color Ink = Color.Hex("#0a0d13");

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = Backdrop;

        // Backdrop: a lighter band behind the title and a floor line.
        Shape("Glow", new Vector2(0, 1.4f), ShapeKind.Ellipse, new Vector2(15f, 6.5f), Color.Hex("#1a2232"), order: -10);
        Shape("Glow core", new Vector2(0, 1.4f), ShapeKind.Ellipse, new Vector2(9f, 3.6f), Color.Hex("#1e283a"), order: -9);
        // Centred at -4.1 and 1.8 high, it spans y -5 to -3.2: from the bottom of the view up to
        // the line drawn next.
        Shape("Floor", new Vector2(0, -4.1f), ShapeKind.Rect, new Vector2(20f, 1.8f), Color.Hex("#0d1118"), order: -8);
        var floorLine = new SceneObject("Floor line").AddComponent<LineRenderer>();
        floorLine.SetPositions([new Vector2(-9f, -3.2f), new Vector2(9f, -3.2f)]);
        floorLine.Width = 0.04f;
        floorLine.Color = Color.Hex("#2a3446");
        floorLine.SortingOrder = -7;

        // Outlined shapes, some moving.
        var hex = Shape("Hexagon", new Vector2(-6.1f, 1.1f), ShapeKind.Polygon, Vector2.One, Color.Hex("#2b4a73"));
        // Six corners at steps of 60 degrees, the first on the x axis, at a radius of 1.05.
        hex.Points = Enumerable.Range(0, 6).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 3), MathF.Sin(i * MathF.PI / 3)) * 1.05f).ToArray();
        // Called after the points are set, because Outline copies them into the rim; the same goes
        // for the rounded box's corner radius.
        Outline(hex);
        hex.SceneObject.AddComponent<Motion>().Spin = 18f;

        var ring = Shape("Circle", new Vector2(-4.2f, -1.5f), ShapeKind.Circle, new Vector2(1.3f, 1.3f), Color.Hex("#3d6c9e"));
        Outline(ring);
        var ringMotion = ring.SceneObject.AddComponent<Motion>();
        ringMotion.Pulse = 0.08f;

        var tri = Shape("Triangle", new Vector2(-7.0f, -1.9f), ShapeKind.Polygon, Vector2.One, Color.Hex("#8a3b3b"));
        tri.Points = [new(-0.75f, -0.6f), new(0.75f, -0.6f), new(0, 0.75f)];
        Outline(tri);
        tri.SceneObject.AddComponent<Motion>().Bob = 0.18f;

        var box = Shape("Rounded box", new Vector2(6.0f, 1.2f), ShapeKind.RoundedRect, new Vector2(1.6f, 1.6f), Color.Hex("#5b6b3a"));
        box.CornerRadius = 0.3f;
        Outline(box);
        box.SceneObject.AddComponent<Motion>().Spin = -12f;

        var pill = Shape("Capsule", new Vector2(4.4f, -1.6f), ShapeKind.Capsule, new Vector2(2.2f, 0.8f), Color.Hex("#b08a3e"));
        Outline(pill);
        var pillMotion = pill.SceneObject.AddComponent<Motion>();
        pillMotion.Bob = 0.14f;
        // Shifts this bob against the triangle's, which has phase 0, so the two do not rise
        // together.
        pillMotion.Phase = 1.3f;

        var orbit = new SceneObject("Orbit").AddComponent<LineRenderer>();
        // Points are relative to the object, so the position and spin given below carry the whole
        // line along.
        orbit.UseWorldSpace = false;
        orbit.Loop = true;
        orbit.Width = 0.05f;
        orbit.Color = Steel.WithAlpha(0.55f);
        orbit.SetPositions(Enumerable.Range(0, 5).Select(i =>
        {
            // Each step turns 144 degrees, so the points fall at 90, 234, 18, 162 and 306 degrees.
            // Joining them in that order and closing the loop draws a five-pointed star.
            float a = MathF.PI / 2 + i * 4 * MathF.PI / 5;
            return new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.9f;
        }));
        orbit.Transform.LocalPosition = new Vector3(7.1f, -1.3f, 0);
        orbit.SceneObject.AddComponent<Motion>().Spin = 30f;

        // Title and a line under it.
        Text("Title", new Vector2(0, 1.25f), "Ironvale", 1.7f, Color.Hex("#e9eef6"));
        Text("Subtitle", new Vector2(0, 0.55f), "An engine at work: shapes, text and input", 0.36f, Color.Hex("#8d9bb0"));

        // The button and its counter.
        var button = new SceneObject("Button");
        button.Transform.LocalPosition = new Vector3(0, -1.55f, 0);
        // Fill and outline colour are left unset here because DemoButton writes both each frame.
        var face = button.AddComponent<ShapeRenderer>();
        face.Shape = ShapeKind.RoundedRect;
        face.Size = new Vector2(3.4f, 0.95f);
        face.CornerRadius = 0.22f;
        face.OutlineWidth = 0.06f;
        face.SortingOrder = 5;
        // A separate object rather than a child of the button, so moving the button means moving
        // this too.
        var label = Text("Button label", new Vector2(0, -1.55f - 0.2f), "Press me", 0.42f, Color.Hex("#f4f7fb"));
        // Text gives order 2, which would leave the label behind the face at 5.
        label.SortingOrder = 6;
        var counter = Text("Counter", new Vector2(0, -2.6f), "Not pressed yet", 0.3f, Color.Hex("#8d9bb0"));
        var demo = button.AddComponent<DemoButton>();
        demo.Face = face;
        demo.Counter = counter;
    }

    static ShapeRenderer Shape(string name, Vector2 at, ShapeKind kind, Vector2 size, Color fill, int order = 0)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var s = o.AddComponent<ShapeRenderer>();
        s.Shape = kind;
        s.Size = size;
        s.Fill = fill;
        s.SortingOrder = order;
        return s;
    }

    /// <summary>
    /// Takes a snapshot: later changes to the shape's size, points or fill do not reach the rim. As
    /// a child object, though, the rim follows the shape's movement, spin and pulse.
    /// </summary>
    static void Outline(ShapeRenderer s)
    {
        s.Outline = Ink;
        s.OutlineWidth = 0.08f;
        // A light rim inside the dark outline.
        var rim = s.SceneObject.CreateChild("Rim").AddComponent<ShapeRenderer>();
        rim.Shape = s.Shape;
        rim.Size = s.Size * 0.78f;
        rim.CornerRadius = s.CornerRadius * 0.78f;
        // Scales about the local origin, so the rim sits evenly only in shapes whose points
        // surround it.
        rim.Points = s.Points.Select(p => p * 0.78f).ToArray();
        rim.Fill = Color.Clear;
        rim.Outline = s.Fill.Shade(1.45f).WithAlpha(0.7f);
        rim.OutlineWidth = 0.05f;
        // Just above its own shape, yet for shapes at order 0 still below text at 2.
        rim.SortingOrder = s.SortingOrder + 1;
    }

    static TextRenderer Text(string name, Vector2 at, string text, float size, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var t = o.AddComponent<TextRenderer>();
        t.Text = text;
        t.Size = size;
        t.Color = color;
        t.Align = 0.5f;
        t.SortingOrder = 2;
        return t;
    }
}

/// <summary>Turns, bobs or pulses its object on game time.</summary>
public sealed class Motion : Component
{
    /// <summary>
    /// Added to the rotation per second; a negative value turns the other way. Zero switches off
    /// this effect, as it does for Bob and Pulse.
    /// </summary>
    public float Spin { get; set; }
    public float Bob { get; set; }
    public float Pulse { get; set; }
    /// <summary>
    /// Seconds added to the clock for Bob and Pulse; Spin ignores it.
    /// </summary>
    public float Phase { get; set; }

    /// <summary>
    /// Taken once in Start, so the object must be in place by then. While Bob is on, the position
    /// is rewritten from here each frame and moves made elsewhere are lost.
    /// </summary>
    Vector3 home;

    protected override void Start() => home = Transform.LocalPosition;

    protected override void OnFrame()
    {
        float t = Time.time + Phase;
        // Spin accumulates frame by frame, while bob and pulse are worked out afresh from the time
        // and so cannot drift.
        if (Spin != 0) Transform.LocalRotation += Spin * Time.deltaTime;
        if (Bob != 0) Transform.LocalPosition = home + new Vector3(0, MathF.Sin(t * 2f) * Bob, 0);
        // Swings around a scale of one and replaces any other scale: Pulse 0.08 gives 0.92 to
        // 1.08, about every 2.1 s.
        if (Pulse != 0) Transform.LocalScale = Vector3.One * (1f + MathF.Sin(t * 3f) * Pulse);
    }
}

/// <summary>A world-space button: lights up under the pointer, darkens while held, counts clicks.</summary>
public sealed class DemoButton : Component
{
    static readonly Color Idle = Color.Hex("#2f5d8f");
    static readonly Color Hover = Color.Hex("#3f7cbd");
    static readonly Color Held = Color.Hex("#234a73");
    static readonly Color Border = Color.Hex("#a9c6e8");

    public ShapeRenderer? Face { get; set; }
    public TextRenderer? Counter { get; set; }
    public int Presses { get; private set; }
    /// <summary>
    /// True from a press on the face until the release, so a press begun elsewhere and dragged onto
    /// the button does not count.
    /// </summary>
    bool pressedInside;

    protected override void OnFrame()
    {
        if (Face == null) return;
        bool over = Contains(Input.mousePosition);
        // Handled before the release, so a press and release within one frame still count as a
        // click.
        if (Input.GetMouseButtonDown(0)) pressedInside = over;
        if (Input.GetMouseButtonUp(0))
        {
            if (pressedInside && over)
            {
                Presses++;
                if (Counter != null) Counter.Text = Presses == 1 ? "Pressed once" : $"Pressed {Presses} times";
            }
            pressedInside = false;
        }
        // Stays dark while held even if the pointer leaves the face; the outline below follows the
        // pointer alone.
        Face.Fill = pressedInside && Input.GetMouseButton(0) ? Held : over ? Hover : Idle;
        Face.Outline = over ? Color.White : Border;
    }

    bool Contains(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null || Face == null) return false;
        // Tested in the button's own space, so its position, rotation and scale are taken into
        // account.
        var local = Transform.InverseTransformPoint(cam.ScreenToWorldPoint(screen));
        var half = Face.Size * 0.5f;
        // The plain rectangle counts, edges and the cut-off corners included: for a face of 3.4 by
        // 0.95, up to 1.7 across and 0.475 up or down from the centre.
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }
}
