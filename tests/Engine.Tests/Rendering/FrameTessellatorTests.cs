/*
 * Checks FrameTessellator, which splits a draw list into chunks, against a single Tessellator that
 * works through the same list in order. Build makes a repeatable random list, and Reference turns
 * it into the expected triangle corners, each with its clip rectangle and opaque flag. The main
 * test begins a frame, takes the chunks by rising index and walks their runs, keeping a running
 * offset into the expected corners. Order matters as much as content, because a corner that is
 * right but out of place fails the comparison. The last test covers a frame begun with no world
 * view.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Ironvale.Engine.Tests.Rendering;

public class FrameTessellatorTests
{
    const int Width = 320, Height = 200;
    /// <summary>
    /// Camera at (1, 2) with 40 pixels a unit, so the 320 by 200 window shows 8 by 5 units: x from
    /// -3 to 5 and y from -0.5 to 4.5.
    /// </summary>
    static readonly Tessellator.View World = new(new Vector2(1, 2), 40f, new Vector2(Width / 2f, Height / 2f));

    // A mixed list: world shapes (some off screen), screen shapes under nested clips, opaque and translucent, text.
    static DrawList Build(int count, int seed)
    {
        // A fixed seed gives the same list on each run, so the frame number in a failure message
        // is enough to rebuild it.
        var rng = new System.Random(seed);
        var list = new DrawList();
        Vector2 P(float spread) => new((float)(rng.NextDouble() * 2 - 1) * spread, (float)(rng.NextDouble() * 2 - 1) * spread);
        int depth = 0;
        for (int i = 0; i < count; i++)
        {
            // World commands come first: for a count of 300, indices 0 to 150 are world and 151 to
            // 299 are screen.
            bool screen = i > count / 2;
            list.Space = screen ? DrawSpace.Screen : DrawSpace.World;
            var c = new Color((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)(rng.Next(3) == 0 ? 128 : 255));
            float spread = screen ? 300 : 6; // world: some shapes fall outside the window
            var o = screen ? new Vector2(160, 100) : Vector2.Zero;
            // World commands draw only 0 to 5, so clips are pushed and popped in the screen half
            // alone.
            switch (rng.Next(screen ? 8 : 6))
            {
                case 0: list.Triangle(o + P(spread), o + P(spread), o + P(spread), c); break;
                case 1: list.Circle(o + P(spread), screen ? 9 : 0.3f, c); break;
                case 2: list.Capsule(o + P(spread), o + P(spread), screen ? 4 : 0.1f, c); break;
                case 3: list.Polyline([o + P(spread), o + P(spread), o + P(spread)], screen ? 2 : 0.05f, c, closed: rng.Next(2) == 0); break;
                case 4: list.CircleOutline(o + P(spread), screen ? 12 : 0.4f, screen ? 2 : 0.04f, c); break;
                case 5: list.Text("ab" + rng.Next(10), o + P(spread), screen ? 14 : 0.5f, c, align: 0.5f); break;
                // At depth 3 a drawn 6 fails this guard and falls to the default, which pops.
                // Clips still open when the loop ends stay open in the list.
                case 6 when depth < 3:
                    var a = o + P(120);
                    list.PushClip(a, a + new Vector2(90, 60));
                    depth++;
                    break;
                default:
                    if (depth > 0) { list.PopClip(); depth--; }
                    break;
            }
        }
        return list;
    }

    // What one tessellator gives, command after command, as triangle corners with the clip rectangle and opacity
    // each is drawn under.
    static List<(FrameTessellator.Vertex v, (Vector2, Vector2)? clip, bool opaque)> Reference(DrawList list, int scale, float feather, bool edges)
    {
        var t = new Tessellator { Feather = feather, EdgeShader = edges };
        var clips = new Stack<(Vector2 min, Vector2 max)>();
        var result = new List<(FrameTessellator.Vertex, (Vector2, Vector2)?, bool)>();
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind == DrawKind.ClipBegin)
            {
                var r = list.VertexSpan(cmd);
                var (min, max) = (r[0], r[1]);
                // A nested clip is cut down to its parent: (50,20)-(140,80) inside (0,0)-(90,60)
                // leaves (50,20)-(90,60). Pushing the result means the top of the stack already
                // accounts for all the outer clips.
                if (clips.Count > 0) { min = Vector2.Max(min, clips.Peek().min); max = Vector2.Min(max, clips.Peek().max); }
                clips.Push((min, max));
                continue;
            }
            if (cmd.Kind == DrawKind.ClipEnd) { if (clips.Count > 0) clips.Pop(); continue; }
            var view = cmd.Space == DrawSpace.Screen ? Tessellator.View.Pixels : World;
            // A culled command adds no corners here, so the chunks must leave out exactly the same
            // commands for the offsets to agree.
            if (!Tessellator.MayBeVisible(list, cmd, view, new Vector2(Width, Height))) continue;
            t.Build(list, cmd, view);
            foreach (int i in t.Indices)
            {
                var p = t.Points[i];
                // Coverage scales alpha with rounding to nearest: alpha 128 under coverage 128
                // gives (16384 + 127) / 255 = 64.
                int alpha = t.Cover[i] == 255 ? cmd.Color.A : (cmd.Color.A * t.Cover[i] + 127) / 255;
                uint rgba = (uint)(cmd.Color.R | cmd.Color.G << 8 | cmd.Color.B << 16 | alpha << 24);
                // Y is flipped and both axes are scaled: in a window 200 high at scale 2, the
                // point (10, 30) becomes (20, 340). A corner counts as opaque only with full
                // colour alpha and no feather.
                result.Add((new FrameTessellator.Vertex { X = p.X * scale, Y = (Height - p.Y) * scale, Rgba = rgba, Edge = t.Edges[i] },
                    clips.Count > 0 ? clips.Peek() : null, cmd.Color.A == 255 && feather == 0));
            }
        }
        return result;
    }

    /// <summary>
    /// Zero workers must give the same result as three. With a feather of 1, no run may be marked
    /// opaque.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0f, false)]
    [InlineData(3, 2, 0f, false)]
    [InlineData(3, 1, 1f, false)] // feathered edges at the window's size: every run blended
    [InlineData(3, 1, 1f, true)] // for the edge shader
    public void Chunks_in_order_give_what_one_tessellator_gives_under_the_same_clips_frame_after_frame(int workers, int scale, float feather, bool edges)
    {
        using var ft = new FrameTessellator(workers);
        // A big frame, then a smaller one and a big one again: buffers and chunks are reused.
        foreach (var (count, seed) in new[] { (2500, 1), (300, 2), (2500, 3) })
        {
            var list = Build(count, seed);
            var expected = Reference(list, scale, feather, edges);
            Assert.True(expected.Count > 1000 || count < 1000);
            ft.Begin(list, World, new Vector2(Width, Height), Height, scale, feather, edges: edges);
            if (count > 1000) Assert.True(ft.ChunkCount > 1, "a big list is split");
            int at = 0;
            for (int k = 0; k < ft.ChunkCount; k++)
            {
                // Chunks are taken by rising index, since the expected corners are in command
                // order.
                var chunk = ft.Take(k);
                int covered = 0;
                foreach (var run in chunk.Runs)
                {
                    Assert.Equal(covered, run.First); // runs follow each other with no gap
                    (Vector2, Vector2)? clip = run.Clip >= 0 ? ft.Clips[run.Clip] : null;
                    for (int i = 0; i < run.Count; i++)
                    {
                        var (v, eclip, eopaque) = expected[at + run.First + i];
                        // Run positions and vertex indices are local to the chunk; only the
                        // expected list is addressed with the offset of the earlier chunks.
                        var got = chunk.Vertices[(int)chunk.Indices[run.First + i]];
                        Assert.True(v.X == got.X && v.Y == got.Y && v.Rgba == got.Rgba && v.Edge == got.Edge, $"corner {at + run.First + i} of frame {seed}");
                        Assert.Equal(eclip, clip);
                        Assert.Equal(eopaque, run.Opaque);
                    }
                    covered += run.Count;
                }
                // The runs must use up the chunk's indices, otherwise corners after the last run
                // would go unnoticed.
                Assert.Equal(chunk.Indices.Length, covered);
                at += covered;
            }
            Assert.Equal(expected.Count, at);
        }
    }

    [Fact]
    public void Without_a_camera_world_commands_are_left_out()
    {
        var list = new DrawList();
        list.Circle(Vector2.Zero, 1f, Color.White);
        list.Space = DrawSpace.Screen;
        list.Rect(new Vector2(10, 10), new Vector2(20, 20), Color.White);
        using var ft = new FrameTessellator(2);
        ft.Begin(list, null, new Vector2(Width, Height), Height);
        int vertices = 0;
        // This adds up indices, not distinct vertices: the screen rectangle's two triangles give
        // 6, and the world circle must add nothing.
        for (int k = 0; k < ft.ChunkCount; k++) vertices += ft.Take(k).Indices.Length;
        Assert.Equal(6, vertices);
    }
}
