using System.Numerics;
using System.Runtime.InteropServices;

namespace Ironvale.Engine;

/// <summary>
/// Tessellates a frame's draw list on worker threads: the commands are split into chunks, each turned into packed
/// vertices and triangle indices for a target some whole number of times the window with rows counted from the top,
/// plus the runs of indices that share a clip and opacity. Feathered, every edge carries its own anti-aliased fringe,
/// or for the caller's edge shader the vertices carry their distances to the edges, and every run is blended. Chunks are handed back in draw order, so the caller can submit one while the
/// later ones are still being built; a caller waiting for a chunk builds one itself meanwhile. Each thread has its own
/// tessellator; nothing is allocated once buffers have grown.
/// </summary>
public sealed class FrameTessellator : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public float X, Y;
        public uint Rgba;
        /// <summary>The point's edge value (see <see cref="Tessellator.Edges"/>); full cover unless the edge shader is used.</summary>
        public Vector4 Edge;
    }

    /// <summary>Indices of one chunk drawn in one call: under clip rectangle <see cref="Clip"/> (-1 none), all opaque or all translucent.</summary>
    public readonly record struct Run(int First, int Count, int Clip, bool Opaque);

    public sealed class Chunk : IDisposable
    {
        internal int From, To;
        internal Vertex[] Buffer = new Vertex[4096];
        internal int Count;
        internal uint[] IndexBuffer = new uint[8192];
        internal int IndexCount;
        internal readonly List<Run> RunList = new();
        internal readonly ManualResetEventSlim Done = new(false);
        internal Exception? Error;

        public ReadOnlySpan<Vertex> Vertices => Buffer.AsSpan(0, Count);
        /// <summary>Triangles, three indices into <see cref="Vertices"/> each.</summary>
        public ReadOnlySpan<uint> Indices => IndexBuffer.AsSpan(0, IndexCount);
        public ReadOnlySpan<Run> Runs => CollectionsMarshal.AsSpan(RunList);

        public void Dispose() => Done.Dispose();
    }

    public const int MaxChunks = 16;
    const int MinCommandsPerChunk = 64;

    readonly Chunk[] chunks = new Chunk[MaxChunks];
    readonly Tessellator own = new();
    readonly Thread[] threads;
    readonly SemaphoreSlim start = new(0);
    readonly ManualResetEventSlim idle = new(true);
    int pending;
    volatile bool stopping;
    int next;
    int chunkCount;

    // The frame being built (read by the workers between Begin and the last chunk).
    DrawList? list;
    Tessellator.View? worldView;
    Vector2 cullMin, cullMax;
    float height;
    int scale = 1;
    float feather;
    bool edgeShader;
    int[] clipOf = [];
    readonly List<(Vector2 Min, Vector2 Max)> clipRects = new();
    readonly Stack<int> clipStack = new();

    /// <param name="workers">Threads besides the caller's; 0 builds every chunk on the caller's thread as it is asked for.</param>
    public FrameTessellator(int workers)
    {
        for (int i = 0; i < MaxChunks; i++) chunks[i] = new Chunk();
        threads = new Thread[Math.Max(0, workers)];
        for (int i = 0; i < threads.Length; i++)
        {
            var t = new Tessellator();
            threads[i] = new Thread(() => Work(t)) { IsBackground = true, Name = "Tessellate " + i };
            threads[i].Start();
        }
    }

    /// <summary>Workers a desktop frame gets on this machine: a few, leaving the other cores to the GL's rasteriser.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount / 4, Environment.ProcessorCount > 1 ? 1 : 0, 3);

    public int ChunkCount => chunkCount;

    /// <summary>Clip rectangles (window pixels, y up) that runs refer to.</summary>
    public ReadOnlySpan<(Vector2 Min, Vector2 Max)> Clips => CollectionsMarshal.AsSpan(clipRects);

    /// <summary>
    /// Starts building the list's commands: screen commands in pixels, world ones through <paramref name="view"/>
    /// (skipped without one), those wholly outside the window left out. Vertices are for a target
    /// <paramref name="targetScale"/> times the window; <paramref name="featherPixels"/> is the width of the edges'
    /// fringe in window pixels (0: hard edges); with <paramref name="only"/>, commands outside that part of the window
    /// (pixels, y up) are left out too. With <paramref name="edges"/>, the caller's shader works the cover out from
    /// each vertex's edge value (see <see cref="Tessellator.EdgeShader"/>). The list must not change until every
    /// chunk has been taken with <see cref="Take"/>.
    /// </summary>
    public void Begin(DrawList drawList, Tessellator.View? view, Vector2 windowSize, int windowHeight, int targetScale = 1,
        float featherPixels = 0f, (Vector2 Min, Vector2 Max)? only = null, bool edges = false)
    {
        idle.Wait(); // the last frame's workers have all left their chunks
        list = drawList;
        scale = Math.Max(1, targetScale);
        feather = MathF.Max(0f, featherPixels);
        edgeShader = edges;
        worldView = view;
        (cullMin, cullMax) = only ?? (Vector2.Zero, windowSize);
        height = windowHeight;

        var cmds = drawList.CommandSpan;
        int n = cmds.Length;
        if (clipOf.Length < n) clipOf = new int[Math.Max(n, clipOf.Length * 2)];
        clipRects.Clear();
        clipStack.Clear();
        long total = 0;
        int clip = -1;
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind == DrawKind.ClipBegin)
            {
                var r = drawList.VertexSpan(c);
                var (min, max) = (r[0], r[1]);
                if (clip >= 0) { min = Vector2.Max(min, clipRects[clip].Min); max = Vector2.Min(max, clipRects[clip].Max); }
                clipStack.Push(clip);
                clip = clipRects.Count;
                clipRects.Add((min, max));
            }
            else if (c.Kind == DrawKind.ClipEnd)
            {
                if (clipStack.Count > 0) clip = clipStack.Pop();
            }
            clipOf[i] = clip;
            total += Weight(c);
        }

        // Chunks of about equal work, in order.
        chunkCount = Math.Clamp(n / MinCommandsPerChunk, 1, MaxChunks);
        long acc = 0;
        int k = 0, from = 0;
        for (int i = 0; i < n && k < chunkCount - 1; i++)
        {
            acc += Weight(cmds[i]);
            if (acc * chunkCount >= total * (k + 1))
            {
                chunks[k].From = from; chunks[k].To = i + 1;
                from = i + 1;
                k++;
            }
        }
        for (; k < chunkCount; k++) { chunks[k].From = from; chunks[k].To = n; from = n; }
        for (int i = 0; i < chunkCount; i++)
        {
            chunks[i].Done.Reset();
            chunks[i].Error = null;
        }

        if (threads.Length == 0) return;
        Volatile.Write(ref next, 0);
        idle.Reset();
        pending = threads.Length;
        start.Release(threads.Length);
    }

    // Rough cost of a command: its vertices, plus a fixed part.
    static int Weight(in DrawCommand c) => c.Kind is DrawKind.Circle or DrawKind.CircleOutline or DrawKind.Text ? 24 : 8 + c.Count;

    /// <summary>Chunk k (in order, 0 to <see cref="ChunkCount"/> - 1) once it is built.</summary>
    public Chunk Take(int k)
    {
        var chunk = chunks[k];
        if (threads.Length == 0) Build(chunk, own);
        else
        {
            // Rather than wait, build the next chunk no worker has taken up yet: this one, or a later one.
            while (!chunk.Done.IsSet)
            {
                int j = Interlocked.Increment(ref next) - 1;
                if (j >= chunkCount) { chunk.Done.Wait(); break; }
                BuildOne(chunks[j], own);
            }
        }
        if (chunk.Error is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        return chunk;
    }

    void Work(Tessellator tessellator)
    {
        while (true)
        {
            start.Wait();
            if (stopping) return;
            for (int k; (k = Interlocked.Increment(ref next) - 1) < chunkCount;) BuildOne(chunks[k], tessellator);
            if (Interlocked.Decrement(ref pending) == 0) idle.Set();
        }
    }

    void BuildOne(Chunk chunk, Tessellator tessellator)
    {
        try { Build(chunk, tessellator); }
        catch (Exception e) { chunk.Error = e; }
        chunk.Done.Set();
    }

    void Build(Chunk chunk, Tessellator tessellator)
    {
        var l = list!;
        var cmds = l.CommandSpan;
        chunk.Count = 0;
        chunk.IndexCount = 0;
        chunk.RunList.Clear();
        tessellator.Feather = feather;
        tessellator.EdgeShader = edgeShader;
        for (int i = chunk.From; i < chunk.To; i++)
        {
            ref readonly var cmd = ref cmds[i];
            if (cmd.Kind is DrawKind.ClipBegin or DrawKind.ClipEnd) continue;
            if (!Tessellator.ViewFor(cmd, worldView, out var view)) continue;
            if (!Tessellator.MayBeVisible(l, cmd, view, cullMin, cullMax)) continue;
            tessellator.Build(l, cmd, view);
            var indices = CollectionsMarshal.AsSpan(tessellator.Indices);
            if (indices.Length == 0) continue;
            // A fringe fades out, so a feathered shape is never drawn unblended.
            bool opaque = cmd.Color.A == 255 && feather <= 0;
            int clip = clipOf[i];
            var runs = chunk.RunList;
            if (runs.Count > 0 && runs[^1] is var last && last.Clip == clip && last.Opaque == opaque)
                runs[^1] = last with { Count = last.Count + indices.Length };
            else runs.Add(new Run(chunk.IndexCount, indices.Length, clip, opaque));
            Append(chunk, tessellator, cmd.Color);
        }
    }

    void Append(Chunk chunk, Tessellator t, Color c)
    {
        var points = CollectionsMarshal.AsSpan(t.Points);
        var cover = CollectionsMarshal.AsSpan(t.Cover);
        var edges = CollectionsMarshal.AsSpan(t.Edges);
        var indices = CollectionsMarshal.AsSpan(t.Indices);
        int first = chunk.Count;
        int need = first + points.Length;
        if (need > chunk.Buffer.Length) Array.Resize(ref chunk.Buffer, Math.Max(need, chunk.Buffer.Length * 2));
        uint rgb = (uint)(c.R | c.G << 8 | c.B << 16);
        var dst = chunk.Buffer.AsSpan(first, points.Length);
        float h = height;
        int s = scale;
        for (int i = 0; i < points.Length; i++)
        {
            ref var d = ref dst[i];
            d.X = points[i].X * s;
            d.Y = (h - points[i].Y) * s;
            int a = cover[i] == 255 ? c.A : (c.A * cover[i] + 127) / 255;
            d.Rgba = rgb | (uint)a << 24;
            d.Edge = edges[i];
        }
        chunk.Count = need;

        int needIndices = chunk.IndexCount + indices.Length;
        if (needIndices > chunk.IndexBuffer.Length) Array.Resize(ref chunk.IndexBuffer, Math.Max(needIndices, chunk.IndexBuffer.Length * 2));
        var di = chunk.IndexBuffer.AsSpan(chunk.IndexCount, indices.Length);
        for (int i = 0; i < indices.Length; i++) di[i] = (uint)(first + indices[i]);
        chunk.IndexCount = needIndices;
    }

    public void Dispose()
    {
        if (stopping) return;
        idle.Wait();
        stopping = true;
        if (threads.Length > 0) start.Release(threads.Length);
        foreach (var t in threads) t.Join();
        foreach (var c in chunks) c.Dispose();
        start.Dispose();
        idle.Dispose();
    }
}
