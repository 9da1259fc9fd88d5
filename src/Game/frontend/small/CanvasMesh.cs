using System.Numerics;
using Ironvale.Engine;

/// <summary>A mesh asset: points, their texture coordinates and triangles (three indices each).</summary>
public sealed class UiMesh
{
    public Vector3[] vertices = [];
    public Vector2[] uv = [];
    public int[] triangles = [];

    /// <summary>The lowest corner and the size of the points' box in x and y.</summary>
    public (Vector2 min, Vector2 size) Bounds
    {
        get
        {
            if (vertices.Length == 0) return (Vector2.Zero, Vector2.Zero);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var v in vertices)
            {
                min = Vector2.Min(min, new Vector2(v.X, v.Y));
                max = Vector2.Max(max, new Vector2(v.X, v.Y));
            }
            return (min, max - min);
        }
    }
}

/// <summary>One point of a built graphic: where it is in the rectangle, its colour and its texture coordinate.</summary>
public readonly record struct UiVertex(Vector3 position, Color color, Vector2 uv);

/// <summary>A UI graphic that draws a mesh asset stretched over its rectangle.</summary>
public sealed class CanvasMesh : Graphic
{
    public UiMesh? Mesh;

    readonly List<UiVertex> _vertices = new();
    readonly List<int> _indices = new();

    /// <summary>The geometry of the last build.</summary>
    public IReadOnlyList<UiVertex> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Builds the geometry anew: each mesh point mapped from the mesh's box into the rectangle around its pivot.</summary>
    public void Rebuild()
    {
        _vertices.Clear();
        _indices.Clear();
        var mesh = Mesh;
        if (mesh == null) return;
        bool hasUv = mesh.uv.Length >= mesh.vertices.Length;
        for (int i = 0; i < mesh.vertices.Length; i++)
            _vertices.Add(new UiVertex(ToRect(mesh.vertices[i]), Color, hasUv ? mesh.uv[i] : Vector2.Zero));
        for (int i = 0; i + 2 < mesh.triangles.Length; i += 3)
        {
            _indices.Add(mesh.triangles[i]);
            _indices.Add(mesh.triangles[i + 1]);
            _indices.Add(mesh.triangles[i + 2]);
        }
    }

    Vector3 ToRect(Vector3 v)
    {
        var (min, size) = Mesh!.Bounds;
        var rt = RectTransform;
        var s = rt.Size;
        var pivot = rt.Pivot;
        return new Vector3((Ratio(v.X - min.X, size.X) - pivot.X) * s.X, (Ratio(v.Y - min.Y, size.Y) - pivot.Y) * s.Y, 0f);
    }

    // A flat mesh (no extent along an axis) sits at the rectangle's lowest edge on that axis.
    static float Ratio(float d, float size) => size == 0f ? 0f : d / size;

    /// <summary>A mesh point in window pixels.</summary>
    public Vector3 TransformVertex(Vector3 vertex)
    {
        if (Mesh == null) return vertex;
        var p = ToRect(vertex);
        var w = Vector2.Transform(new Vector2(p.X, p.Y), RectTransform.ScreenMatrix);
        return new Vector3(w, 0f);
    }

    /// <summary>A window-pixel point back in the mesh's own space.</summary>
    public Vector3 InverseTransformVertex(Vector3 vertex)
    {
        if (Mesh == null) return vertex;
        var (min, size) = Mesh.Bounds;
        var rt = RectTransform;
        var p = rt.ScreenToLocal(new Vector2(vertex.X, vertex.Y));
        var s = rt.Size;
        var pivot = rt.Pivot;
        return new Vector3((Ratio(p.X, s.X) + pivot.X) * size.X + min.X, (Ratio(p.Y, s.Y) + pivot.Y) * size.Y + min.Y, 0f);
    }

    public override void DrawUi(UiDrawContext ctx)
    {
        Rebuild();
        if (_indices.Count == 0) return;
        var m = RectTransform.ScreenMatrix;
        var fill = Effective(ctx, Color);
        if (fill.A == 0) return;
        for (int i = 0; i + 2 < _indices.Count; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            if ((uint)a >= (uint)_vertices.Count || (uint)b >= (uint)_vertices.Count || (uint)c >= (uint)_vertices.Count) continue;
            ctx.List.Triangle(Screen(_vertices[a], m), Screen(_vertices[b], m), Screen(_vertices[c], m), fill);
        }
    }

    static Vector2 Screen(UiVertex v, Matrix3x2 m) => Vector2.Transform(new Vector2(v.position.X, v.position.Y), m);
}
