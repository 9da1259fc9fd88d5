using System.Numerics;
using Ironvale.Engine;

/// <summary>The level's three scenery layers and the parallax that slides the middle one as the camera scrolls.</summary>
public partial class Level
{
    /// <summary>A rectangle in world units (x and y its lower-left corner).</summary>
    public record struct Area(float x, float y, float width, float height)
    {
        public readonly float xMin => x;
        public readonly float xMax => x + width;
    }

    public SceneObject? backgroundObject, middlegroundObject, foregroundObject;
    public Bounds foregroundBounds, middlegroundBounds;
    public Area middlegroundMovingArea;

    public const string TAG_BACKGROUND = "Background", TAG_MIDDLEGROUND = "Middleground", TAG_FOREGROUND = "Foreground";
    public const string TAG_NOT_IN_BOUNDS = "NotInBounds";

    static readonly Bounds EmptyAtOrigin = new(Vector3.Zero, Vector3.Zero);

    /// <summary>Builds the level's layers in place of the scene's placeholders and moves the screen edges to the
    /// ends of the foreground. Subclasses add their own scenery (the sun) after calling this.</summary>
    public virtual void LoadBackground()
    {
        var cam = Camera.main;
        var bgTemplate = LayerTemplate(background);
        if (bgTemplate != null)
        {
            var placeholder = SceneObject.FindWithTag(TAG_BACKGROUND);
            var obj = SceneObject.Instantiate(bgTemplate);
            obj.Name = TAG_BACKGROUND;
            obj.Tag = TAG_BACKGROUND;
            if (cam != null) obj.SetParent(cam.SceneObject, false);
            // Wide pieces (the sky, the far hills) are centred on the camera's view.
            var b = EmptyAtOrigin;
            foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
            {
                if (r.GetComponent<ParticleSystem>() != null) continue;
                if (WorldBounds(r) is { } rb && rb.Size.X > 10f) b = b.Encapsulate(rb);
            }
            var p = obj.Transform.LocalPosition;
            obj.Transform.LocalPosition = new Vector3(p.X - 0.5f * b.Center.X, p.Y, p.Z);
            DestroyPlaceholder(placeholder, obj);
            backgroundObject = obj;
        }

        var fgTemplate = LayerTemplate(foreground);
        if (fgTemplate != null)
        {
            var placeholder = SceneObject.FindWithTag(TAG_FOREGROUND);
            var obj = SceneObject.Instantiate(fgTemplate);
            obj.Name = TAG_FOREGROUND;
            obj.Tag = TAG_FOREGROUND;
            foregroundObject = obj;
            foregroundBounds = EmptyAtOrigin;
            foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
            {
                if (r.GetComponent<Animator>() != null || r.GetComponent<ParticleSystem>() != null || r.Tag == TAG_NOT_IN_BOUNDS) continue;
                if (WorldBounds(r) is { } rb) foregroundBounds = foregroundBounds.Encapsulate(rb);
            }
            var game = Game.instance;
            if (game != null)
            {
                MoveEdge(game.screenEdgeLeft, foregroundBounds.Min.X, -1f);
                MoveEdge(game.screenEdgeRight, foregroundBounds.Max.X, 1f);
            }
            DestroyPlaceholder(placeholder, obj);
        }

        var mgTemplate = LayerTemplate(middleground);
        if (mgTemplate != null)
        {
            var placeholder = SceneObject.FindWithTag(TAG_MIDDLEGROUND);
            var obj = SceneObject.Instantiate(mgTemplate);
            obj.Name = TAG_MIDDLEGROUND;
            obj.Tag = TAG_MIDDLEGROUND;
            middlegroundObject = obj;
            middlegroundBounds = EmptyAtOrigin;
            foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
            {
                if (r.GetComponent<Animator>() != null) continue;
                if (WorldBounds(r) is { } rb) middlegroundBounds = middlegroundBounds.Encapsulate(rb);
            }
            DestroyPlaceholder(placeholder, obj);
        }

        if (middlegroundObject != null && foregroundObject != null)
        {
            // Left ends together; the middleground may then travel the difference in widths.
            float shift = foregroundBounds.Min.X - middlegroundBounds.Min.X;
            middlegroundBounds = new Bounds(middlegroundBounds.Center + new Vector3(shift, 0f, 0f), middlegroundBounds.Size);
            var p = middlegroundObject.Transform.Position;
            middlegroundObject.Transform.Position = new Vector3(p.X + shift, p.Y, p.Z);
            middlegroundMovingArea = new Area(middlegroundObject.Transform.Position.X - 0.05f, 0f,
                foregroundBounds.Size.X - middlegroundBounds.Size.X + 0.1f, 0f);
        }

        // The level's music goes to the battle controller, which plays it.
        var music = BattleMusic;
        if (music != null && !string.IsNullOrEmpty(backgroundMusic))
        {
            SoundResources.Register();
            music.Clip = Resources.Load<AudioClip>("Music/" + backgroundMusic);
        }
    }

    /// <summary>The battle controller's own music source.</summary>
    protected static AudioSource? BattleMusic => Game.instance != null ? Game.instance.SceneObject.GetComponent<AudioSource>() : null;

    /// <summary>Removes the live layers at once; subclasses remove their own additions after calling this.</summary>
    public virtual void DestroyBackground()
    {
        foreach (var tag in new[] { TAG_BACKGROUND, TAG_MIDDLEGROUND, TAG_FOREGROUND })
            foreach (var o in SceneObject.FindAllWithTag(tag))
                SceneObject.DestroyImmediate(o);
        backgroundObject = middlegroundObject = foregroundObject = null;
    }

    /// <summary>Places the middleground for the camera: its left end at the field's left end when the camera is
    /// there, its right end at the field's right end when the camera is at that end.</summary>
    public void UpdateBackgroundParallax()
    {
        if (middlegroundObject == null || foregroundObject == null || middlegroundObject.IsDestroyed) return;
        var cam = Camera.main;
        if (cam == null) return;
        float screen = Game.ScreenWidth(cam);
        float travel = foregroundBounds.Size.X - screen;
        // A field no wider than the screen never scrolls: the middleground stays where it is.
        if (travel <= 1e-4f) return;
        float t = Math.Clamp((cam.Transform.Position.X - (foregroundBounds.Min.X + screen / 2f)) / travel, 0f, 1f);
        var p = middlegroundObject.Transform.Position;
        middlegroundObject.Transform.Position = new Vector3(middlegroundMovingArea.xMin + t * middlegroundMovingArea.width, p.Y, p.Z);
    }

    protected override void OnLateFrame() => UpdateBackgroundParallax();

    static SceneObject? LayerTemplate(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = Templates.Get(path);
        if (t == null) Debug.LogError("Backdrop layer missing: " + path);
        return t;
    }

    static void DestroyPlaceholder(SceneObject? placeholder, SceneObject replacement)
    {
        if (placeholder != null && placeholder != replacement && !placeholder.IsDestroyed) SceneObject.DestroyImmediate(placeholder);
    }

    static void MoveEdge(SceneObject? edge, float x, float side)
    {
        if (edge == null) return;
        var c = edge.GetComponent<Collider2D>();
        float half = c != null ? c.bounds.Size.X / 2f : 0f;
        var p = edge.Transform.Position;
        edge.Transform.Position = new Vector3(x + side * half, p.Y, p.Z);
    }

    /// <summary>The world-space box of what a renderer draws, or null when it draws nothing measurable.</summary>
    public static Bounds? WorldBounds(Renderer r)
    {
        Span<Vector2> buf = new Vector2[96];
        Span<Vector2> pts;
        switch (r)
        {
            case ShapeRenderer s:
                pts = s.LocalPoints(buf);
                var m = s.Transform.WorldMatrix;
                for (int i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(pts[i], m);
                break;
            case LineRenderer l when l.Positions.Count > 0:
                int n = Math.Min(l.Positions.Count, buf.Length);
                for (int i = 0; i < n; i++) buf[i] = l.UseWorldSpace ? l.Positions[i] : l.Transform.TransformPoint(l.Positions[i]);
                pts = buf[..n];
                break;
            default:
                return null;
        }
        if (pts.Length == 0) return null;
        Vector2 min = pts[0], max = pts[0];
        foreach (var q in pts)
        {
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        float z = r.Transform.Position.Z;
        return Bounds.FromMinMax(new Vector3(min, z), new Vector3(max, z));
    }
}
