/*
 * Decides whether two placed shapes touch or overlap, with mere contact counting as overlap. Test
 * picks a method by the pair of types: centre distance for two circles, nearest edge point for a
 * mixed pair, separating edge normals for two polygons. ToWorld first writes polygon vertices into
 * per-thread buffers, whose contents last only until the next Test on that thread.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Ironvale.Engine;

/// <summary>Exact overlap of our two shape kinds (convex polygons and circles) in world space, without allocating.</summary>
internal static class ShapeOverlap
{
    const int MaxVertices = 8;

    /// <summary>
    /// No initialiser, since one would run on a single thread only; Test creates the buffers on
    /// each thread's first call.
    /// </summary>
    [ThreadStatic] static Vector2[]? bufferA;
    [ThreadStatic] static Vector2[]? bufferB;

    static Vector2 Apply(in ATransform xf, nkast.Aether.Physics2D.Common.Vector2 v) =>
        new(xf.q.R * v.X - xf.q.i * v.Y + xf.p.X, xf.q.i * v.X + xf.q.R * v.Y + xf.p.Y);

    static int ToWorld(PolygonShape s, in ATransform xf, Vector2[] into)
    {
        var verts = s.Vertices;
        int n = Math.Min(verts.Count, MaxVertices);
        for (int i = 0; i < n; i++) into[i] = Apply(xf, verts[i]);
        return n;
    }

    public static bool Test(Shape a, in ATransform xa, Shape b, in ATransform xb)
    {
        var pa = bufferA ??= new Vector2[MaxVertices];
        var pb = bufferB ??= new Vector2[MaxVertices];
        switch (a, b)
        {
            case (CircleShape ca, CircleShape cb):
            {
                float r = ca.Radius + cb.Radius;
                return Vector2.DistanceSquared(Apply(xa, ca.Position), Apply(xb, cb.Position)) <= r * r;
            }
            case (PolygonShape qa, CircleShape cb):
                return PolygonCircle(pa, ToWorld(qa, xa, pa), Apply(xb, cb.Position), cb.Radius);
            case (CircleShape ca, PolygonShape qb):
                return PolygonCircle(pb, ToWorld(qb, xb, pb), Apply(xa, ca.Position), ca.Radius);
            case (PolygonShape qa, PolygonShape qb):
            {
                int na = ToWorld(qa, xa, pa), nb = ToWorld(qb, xb, pb);
                // Disjoint convex polygons are separated along an edge normal of at least one of
                // them, so both orders are tried.
                return !Separated(pa, na, pb, nb) && !Separated(pb, nb, pa, na);
            }
            default:
                return false;
        }
    }

    /// <summary>True when an edge normal of the first polygon separates the two (counter-clockwise vertices).</summary>
    static bool Separated(Vector2[] p, int n, Vector2[] q, int m)
    {
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var e = p[(i + 1) % n] - a;
            // Points outward for counter-clockwise vertices: a bottom edge (1, 0) gives (0, -1).
            var normal = new Vector2(e.Y, -e.X);
            bool allOutside = true;
            for (int j = 0; j < m && allOutside; j++)
                if (Vector2.Dot(q[j] - a, normal) <= 0f) allOutside = false;
            if (allOutside) return true;
        }
        return false;
    }

    static bool PolygonCircle(Vector2[] p, int n, Vector2 c, float r)
    {
        bool inside = true;
        float r2 = r * r;
        for (int i = 0; i < n; i++)
        {
            var a = p[i];
            var e = p[(i + 1) % n] - a;
            if (Vector2.Dot(c - a, new Vector2(e.Y, -e.X)) > 0f) inside = false;
            float len2 = e.LengthSquared();
            // Clamping keeps the nearest point on the edge: a (0, 0), e (4, 0), c (5, 1) gives
            // 1.25, so t = 1, the end vertex. A zero-length edge uses a itself.
            float t = len2 > 0f ? Math.Clamp(Vector2.Dot(c - a, e) / len2, 0f, 1f) : 0f;
            if (Vector2.DistanceSquared(a + e * t, c) <= r2) return true;
        }
        // No edge is within r here, so only a centre inside the polygon still means overlap.
        return inside;
    }
}
