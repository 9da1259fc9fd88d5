using System.Numerics;
using System.Runtime.InteropServices;
using Ironvale.Engine.Rendering.Software;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironvale.Engine.Raylib;

/// <summary>
/// The desktop window: draws a world's draw list anti-aliased, reads mouse, keys and text into the world's input
/// each frame, and opens the audio device when there is one. Frames are drawn at the window's size, each pixel's
/// cover worked out by the shader from its distances to the shapes' edges (multisampling is not granted by every GL
/// driver), or with <see cref="Supersample"/> 2 at twice the size with hard edges into a target filtered down. A
/// frame drawn whole goes straight to the window. A frame whose draw list is the same as the one last drawn is not
/// drawn again, and one where only some commands changed in place is drawn again only in their box: both keep their
/// picture in a target copied to the window or, where the GL can put part of the back buffer on screen without a swap,
/// in the back buffer itself, of which only the part drawn again is copied out. A frame the window already shows is
/// not put on screen again.
/// Commands outside the window are skipped; the rest are tessellated in chunks on worker threads and each chunk goes
/// to the GL as one indexed vertex buffer while the later chunks are still being built.
/// </summary>
public sealed unsafe class RaylibBackend : IDesktopWindow, IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    static readonly (KeyboardKey raylib, Key key)[] KeyMap = BuildKeyMap();

    readonly Tessellator tessellator = new();
    readonly Stack<(Vector2 min, Vector2 max)> clips = new();
    int supersample = 1;
    // While a frame is drawn: the only part of the window drawn again, if not all of it.
    (Vector2 Min, Vector2 Max)? redraw;
    readonly FrameChange change = new();
    bool open;
    bool audioOpen;
    RenderTexture2D target;
    int targetWidth, targetHeight;
    bool drawn, polledSinceDraw;
    // The frame drawn went straight to the window; the target holds the last picture shown.
    bool direct, targetCurrent;
    // Where the GL can put part of the back buffer on screen without a swap, the back buffer is the kept picture:
    // frames at the window's size are drawn into it (in part when only part changed) and that part is copied out.
    SubBufferPresenter? presenter;
    readonly KeptBackBuffer back = new();
    bool inPlace;
    (Vector2 Min, Vector2 Max)? shownRegion;
    // Unchanged frames in a row not put on screen again, and at most how many.
    int unshownFrames;
    const int MaxUnshownFrames = 30;
    double showAtOnceSeconds;
    int drawnWidth, drawnHeight;
    float pendingWheel;
    bool closeSeen;
    readonly int[] pendingPresses = new int[3];
    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    readonly System.Text.StringBuilder pendingText = new();

    /// <summary>True when the audio device opened; without it the game runs silent.</summary>
    public static bool AudioAvailable { get; private set; }

    public bool IsOpen => open;

    /// <summary>Seconds the last <see cref="Draw"/> spent turning the draw list into GL calls, and the last <see cref="Show"/> in the final copy and swap.</summary>
    public double LastSubmitSeconds { get; private set; }
    public double LastSwapSeconds { get; private set; }

    /// <summary>Vertices, triangle indices and draw calls of the last frame drawn.</summary>
    public int LastVertexCount { get; private set; }
    public int LastIndexCount { get; private set; }
    public int LastDrawCalls { get; private set; }

    /// <summary>The picture of the last screenshot taken: rows from the top, 4 bytes a pixel (R, G, B, 255).</summary>
    public byte[]? LastScreenshotPixels { get; private set; }

    /// <summary>The part of the window the last <see cref="Draw"/> drew again (1 all, 0 none).</summary>
    public float LastRedrawShare { get; private set; } = 1f;

    /// <summary>True when the last <see cref="Draw"/> found nothing changed and left the last picture as it was.</summary>
    public bool LastFrameReused { get; private set; }

    /// <summary>
    /// 1 (the default): frames drawn at the window's size, edges anti-aliased by a one-pixel fringe. 2: drawn at twice
    /// the size with hard edges and filtered down, as a reference to compare with.
    /// </summary>
    public int Supersample
    {
        get => supersample;
        set => supersample = Math.Clamp(value, 1, 2);
    }

    /// <summary>Width of the edges' fringe in window pixels for the current setting.</summary>
    float Feather => supersample == 1 ? 1f : 0f;

    /// <summary>
    /// The user asked to close the window (close button; Escape is the game's back key, not a quit key). Each read of
    /// the window's events replaces the native flag, so it is kept here from every read until the window closes.
    /// </summary>
    public bool CloseRequested => open && closeSeen;

    /// <summary>Opens the window; false (with a logged reason) when there is no display to open it on.</summary>
    public bool Open(string title = "Ironvale", int width = DefaultWidth, int height = DefaultHeight, bool openAudio = true)
    {
        // Without a display the native window library crashes instead of failing, so ask first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Debug.LogError("No display to open the window on: run under xvfb-run -a, or use --headless");
            return false;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            Debug.LogError("The window could not be opened (no display? try xvfb-run -a)");
            return false;
        }
        open = true;
        RL.SetExitKey(KeyboardKey.Null);
        presenter = SubBufferPresenter.ForCurrentWindow();
        RL.SetWindowMinSize(320, 180);
        TextMeasure.Width = StrokeFont.Measure;

        if (openAudio)
        {
            RL.InitAudioDevice();
            audioOpen = RL.IsAudioDeviceReady();
            AudioAvailable = audioOpen;
            if (!audioOpen) Debug.LogWarning("No audio device: running silent");
        }
        return true;
    }

    /// <summary>Reads the window size and this frame's input into the world (before <see cref="World.Frame"/>).</summary>
    public void PollInput(World world)
    {
        // Fresh events for this frame: the last swap may have been a while ago when the GL ran behind.
        RL.PollInputEvents();
        AfterEvents();
        polledSinceDraw = true;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        world.Screen.Width = Math.Max(1, w);
        world.Screen.Height = Math.Max(1, h);

        var next = world.Input.Next;
        var m = RL.GetMousePosition();
        next.MousePosition = new Vector2(m.X, h - m.Y);
        next.MouseButtons[0] = RL.IsMouseButtonDown(MouseButton.Left);
        next.MouseButtons[1] = RL.IsMouseButtonDown(MouseButton.Right);
        next.MouseButtons[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        for (int b = 0; b < 3; b++)
        {
            next.MousePresses[b] += pendingPresses[b];
            pendingPresses[b] = 0;
        }
        next.Wheel += pendingWheel + RL.GetMouseWheelMove();
        pendingWheel = 0;
        next.KeysDown.Clear();
        foreach (var (rk, k) in KeyMap)
            if (RL.IsKeyDown(rk)) next.KeysDown.Add(k);

        var text = new System.Text.StringBuilder(next.Text).Append(pendingText);
        pendingText.Clear();
        ReadTypedText(text);
        next.Text = text.ToString();
    }

    // What each read of the window's events may report only until the next read: the close button and presses (a
    // press seen at the swap and released by the next read would otherwise be lost).
    void AfterEvents()
    {
        if (RL.WindowShouldClose()) closeSeen = true;
        for (int b = 0; b < 3; b++)
            if (RL.IsMouseButtonPressed(Buttons[b])) pendingPresses[b]++;
    }

    // The characters typed since the window's events were last read (control characters left out).
    static void ReadTypedText(System.Text.StringBuilder into)
    {
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c >= 32) into.Append(char.ConvertFromUtf32(c));
    }

    /// <summary>
    /// Whether showing the frame just drawn now should take less than <paramref name="spareSeconds"/>, from how long
    /// that took lately; if not, it is better shown after the next world frame.
    /// </summary>
    public bool ShowFits(double spareSeconds) => drawn && spareSeconds > showAtOnceSeconds;

    /// <summary>
    /// Sends the world's last draw list to the GL, which may go on filling it in on its own threads: the next world
    /// frame can run meanwhile (the list is no longer read), and <see cref="Show"/> puts the picture on screen.
    /// </summary>
    public void Draw(World world)
    {
        if (drawn) Show();
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        var camera = world.MainCamera;
        var clear = camera?.BackgroundColor ?? world.ClearColor;
        var background = ToRaylib(clear);
        var worldView = camera != null ? Tessellator.View.Of(camera, world.Screen) : (Tessellator.View?)null;
        var list = world.DrawList;

        long t0 = TimeProvider.System.GetTimestamp();
        bool changed = change.Changed(list, new FrameChange.Setting(clear, width, height, supersample, worldView));
        inPlace = presenter != null && supersample == 1;
        bool kept = inPlace ? back.Holds(width, height) : KeptTargetFits(width, height);
        // The kept picture (the target's, or the back buffer's) is this very one: show it again as it is.
        LastFrameReused = !changed && kept;
        drawn = true;
        polledSinceDraw = false;
        drawnWidth = width;
        drawnHeight = height;
        if (LastFrameReused)
        {
            direct = false;
            LastSubmitSeconds = TimeProvider.System.GetElapsedTime(t0).TotalSeconds;
            LastVertexCount = LastIndexCount = LastDrawCalls = 0;
            LastRedrawShare = 0f;
            return;
        }
        bool bulk = EnsureMesh();
        // Only what changed in place is drawn again, over the rest of the last picture.
        redraw = bulk && kept && changed ? change.Region : null;
        // A frame drawn whole at the window's size goes straight to the window, without a copy; one that is still
        // (or only partly changed) is drawn into the target, which keeps it for the frames after. The first frame at
        // a size also goes to the target: a software GL sets up that path the first time it is used, a frame's
        // worth of work, better spent then than at the first still frame of a battle.
        // With the back buffer kept, every frame is drawn straight into it.
        direct = inPlace || (supersample == 1 && changed && redraw == null && change.Region == null && TargetSized(width, height));
        if (direct)
        {
            targetCurrent = false;
            RL.BeginDrawing();
        }
        else
        {
            EnsureTarget(width * supersample, height * supersample);
            RL.BeginTextureMode(target);
        }
        Rlgl.DisableBackfaceCulling();
        if (redraw is var (rmin, rmax)) Scissor(rmin, rmax, height);
        ClearColour(background);
        if (bulk) DrawChunks(list, worldView, new Vector2(width, height), height);
        else DrawThroughBatch(list, worldView, new Vector2(width, height), height);
        if (redraw != null) Rlgl.DisableScissorTest();
        LastRedrawShare = redraw is var (a, b) ? (b.X - a.X) * (b.Y - a.Y) / (width * (float)height) : 1f;
        shownRegion = redraw;
        redraw = null;
        if (inPlace) back.Drawn(width, height);
        if (direct) Rlgl.DrawRenderBatchActive();
        else
        {
            RL.EndTextureMode();
            targetCurrent = true;
        }
        if (glFlush != null) glFlush();
        LastSubmitSeconds = TimeProvider.System.GetElapsedTime(t0).TotalSeconds;
    }

    /// <summary>True when the target holds the last picture shown, at the size and scale asked for.</summary>
    bool KeptTargetFits(int width, int height) => targetCurrent && TargetSized(width, height);

    /// <summary>True when the target has been made at the size and scale asked for.</summary>
    bool TargetSized(int width, int height) => target.Id != 0 && targetWidth == width * supersample && targetHeight == height * supersample;

    /// <summary>Shows what <see cref="Draw"/> sent (if anything); with a path, also saves the picture as a PNG.</summary>
    public ScreenshotInfo? Show(string? screenshotPath = null)
    {
        if (!drawn) return null;
        drawn = false;
        int width = drawnWidth, height = drawnHeight;
        long t1 = TimeProvider.System.GetTimestamp();
        // The window already shows this picture: leave it, but for a fresh copy now and then (a window uncovered
        // without a kept picture of its own gets it back). No events are read either, so none are counted twice.
        if (LastFrameReused && screenshotPath == null && ++unshownFrames < MaxUnshownFrames)
        {
            LastSwapSeconds = 0;
            return null;
        }
        unshownFrames = 0;
        if (inPlace && back.Show(width, height, shownRegion, LastFrameReused) is var (x, y, w, h))
        {
            // No swap: the back buffer keeps the picture, and what changed goes to the window.
            Rlgl.DrawRenderBatchActive();
            ScreenshotInfo? picture = screenshotPath != null ? Capture(screenshotPath) : null;
            presenter!.Present(x, y, w, h);
            shownRegion = null;
            direct = false;
            LastSwapSeconds = TimeProvider.System.GetElapsedTime(t1).TotalSeconds;
            if (!polledSinceDraw && picture == null) showAtOnceSeconds += (LastSwapSeconds - showAtOnceSeconds) * 0.1;
            return picture;
        }
        back.Swapped(width, height);
        shownRegion = null;
        if (!direct && supersample == 1 && blitFramebuffer != null)
        {
            // At the window's size, a straight copy of the target's pixels, not a drawn picture of it.
            RL.BeginDrawing();
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(GlReadFramebuffer, target.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
            blitFramebuffer(0, 0, targetWidth, targetHeight, 0, 0, width, height, 0x4000); // colour buffer bit
            Rlgl.BindFramebuffer(GlFramebuffer, 0);
        }
        else if (!direct)
        {
            RL.BeginDrawing();
            // Copy, not blend: the target's alpha is not meaningful after translucent shapes.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, targetWidth, -targetHeight), new Rectangle(0, 0, width, height),
                Vector2.Zero, 0f, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        direct = false;

        ScreenshotInfo? shot = null;
        if (screenshotPath != null) shot = Capture(screenshotPath);
        RL.EndDrawing();
        AfterEvents();
        // The swap also read the window's events; the wheel and typed text it gathered would be lost when input is
        // read afresh before the next frame.
        pendingWheel += RL.GetMouseWheelMove();
        ReadTypedText(pendingText);
        LastSwapSeconds = TimeProvider.System.GetElapsedTime(t1).TotalSeconds;
        if (!polledSinceDraw && shot == null) showAtOnceSeconds += (LastSwapSeconds - showAtOnceSeconds) * 0.1;
        return shot;
    }

    // Triangles go to the GL in vertex arrays drawn with as few calls as the clip rectangles allow, through a shader
    // that passes the vertex colour on with its alpha times the pixel's cover, worked out from the vertex's edge
    // value as Tessellator.EdgeCover does: distances to up to four edges, or a point's place beside a capsule's axis.
    const string MeshVertexShader = """
        #version 330
        in vec2 vertexPosition;
        in vec4 vertexColor;
        in vec4 vertexEdge;
        uniform mat4 mvp;
        out vec4 fragColor;
        out vec4 fragEdge;
        void main() { fragColor = vertexColor; fragEdge = vertexEdge; gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0); }
        """;

    const string MeshFragmentShader = """
        #version 330
        in vec4 fragColor;
        in vec4 fragEdge;
        out vec4 finalColor;
        void main()
        {
            float cover;
            if (fragEdge.w < -50000.0) // less half Tessellator.GuardOffset
            {
                // y guards x: past a concave corner, x's edge has ended.
                vec3 k = clamp(vec3(fragEdge.x + max(fragEdge.y, 0.0) * 64.0, fragEdge.z, fragEdge.w + 100000.0), 0.0, 1.0);
                cover = k.x * k.y * k.z;
            }
            else if (fragEdge.w < 0.0)
            {
                float along = fragEdge.x - clamp(fragEdge.x, 0.0, max(fragEdge.z, 0.0));
                cover = clamp(-fragEdge.w - length(vec2(along, fragEdge.y)), 0.0, 1.0);
            }
            else
            {
                vec4 k = clamp(fragEdge, 0.0, 1.0);
                cover = k.x * k.y * k.z * k.w;
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * cover);
        }
        """;

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    const int AttribPosition = 0, AttribColor = 3;
    int attribEdge = -1;

    FrameTessellator? frameTessellator;
    readonly uint[] chunkVao = new uint[FrameTessellator.MaxChunks], chunkVbo = new uint[FrameTessellator.MaxChunks];
    readonly uint[] chunkEbo = new uint[FrameTessellator.MaxChunks];
    readonly int[] chunkCapacity = new int[FrameTessellator.MaxChunks], chunkIndexCapacity = new int[FrameTessellator.MaxChunks];

    Shader meshShader;
    int mvpLocation = -1;
    bool meshFailed;

    /// <summary>True when the bulk path is ready (the shader compiled); otherwise triangles go through the batch.</summary>
    bool EnsureMesh()
    {
        if (meshFailed || glDrawElements == null) return false;
        if (meshShader.Id == 0)
        {
            meshShader = RL.LoadShaderFromMemory(MeshVertexShader, MeshFragmentShader);
            if (meshShader.Id == 0 || meshShader.Id == Rlgl.GetShaderIdDefault())
            {
                Debug.LogWarning("The vertex-colour shader did not compile: drawing through the batch");
                meshFailed = true;
                return false;
            }
            mvpLocation = RL.GetShaderLocation(meshShader, "mvp");
            attribEdge = RL.GetShaderLocationAttrib(meshShader, "vertexEdge");
            if (attribEdge < 0)
            {
                Debug.LogWarning("The vertex-colour shader has no edge input: drawing through the batch");
                meshFailed = true;
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Submits the chunks in draw order as each is built: one upload a chunk into its own buffers, one draw a run.
    /// A software GL only starts rasterising at a flush: flushing once half the chunks are sent lets its threads fill
    /// that half while the rest is still being set up.
    /// </summary>
    void DrawChunks(DrawList list, Tessellator.View? worldView, Vector2 window, int height)
    {
        frameTessellator ??= new FrameTessellator(FrameTessellator.DefaultWorkers);
        var ft = frameTessellator;
        ft.Begin(list, worldView, window, height, supersample, Feather, redraw, edges: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(meshShader.Id);
        Rlgl.SetUniformMatrix(mvpLocation, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        int clip = -1, vertices = 0, indices = 0, draws = 0;
        bool blend = true;
        for (int k = 0; k < ft.ChunkCount; k++)
        {
            var chunk = ft.Take(k);
            var runs = chunk.Runs;
            if (runs.Length > 0)
            {
                Upload(k, chunk.Vertices, chunk.Indices);
                Rlgl.EnableVertexArray(chunkVao[k]);
                foreach (var run in runs)
                {
                    if (run.Clip != clip)
                    {
                        if (run.Clip >= 0) Scissor(ft.Clips[run.Clip].Min, ft.Clips[run.Clip].Max, height);
                        else if (redraw is var (rmin, rmax)) Scissor(rmin, rmax, height);
                        else Rlgl.DisableScissorTest();
                        clip = run.Clip;
                    }
                    // Opaque colours blend to themselves; drawn unblended, the rasteriser can also drop what they cover.
                    if (run.Opaque == blend)
                    {
                        blend = !run.Opaque;
                        if (blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                    }
                    glDrawElements(GlTriangles, run.Count, GlUnsignedInt, (void*)((nint)run.First * sizeof(uint)));
                    draws++;
                }
                Rlgl.DisableVertexArray();
                vertices += chunk.Vertices.Length;
                indices += chunk.Indices.Length;
            }
            if (glFlush != null && k == ft.ChunkCount / 2 - 1) glFlush();
        }
        Rlgl.DisableShader();
        if (clip >= 0 && redraw == null) Rlgl.DisableScissorTest();
        if (!blend) Rlgl.EnableColorBlend();
        LastVertexCount = vertices;
        LastIndexCount = indices;
        LastDrawCalls = draws;
    }

    void Upload(int k, ReadOnlySpan<FrameTessellator.Vertex> data, ReadOnlySpan<uint> indices)
    {
        int stride = sizeof(FrameTessellator.Vertex);
        int bytes = data.Length * stride;
        int indexBytes = indices.Length * sizeof(uint);
        if (chunkVao[k] == 0 || bytes > chunkCapacity[k] || indexBytes > chunkIndexCapacity[k])
        {
            if (chunkVbo[k] != 0) Rlgl.UnloadVertexBuffer(chunkVbo[k]);
            if (chunkEbo[k] != 0) Rlgl.UnloadVertexBuffer(chunkEbo[k]);
            if (chunkVao[k] == 0) chunkVao[k] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(chunkVao[k]);
            chunkCapacity[k] = Math.Max(bytes * 3 / 2, 1 << 16);
            chunkVbo[k] = Rlgl.LoadVertexBuffer(null, chunkCapacity[k], true);
            Rlgl.SetVertexAttribute(AttribPosition, 2, GlFloat, false, stride, 0);
            Rlgl.EnableVertexAttribute(AttribPosition);
            Rlgl.SetVertexAttribute(AttribColor, 4, GlUnsignedByte, true, stride, 8);
            Rlgl.EnableVertexAttribute(AttribColor);
            Rlgl.SetVertexAttribute((uint)attribEdge, 4, GlFloat, false, stride, 12);
            Rlgl.EnableVertexAttribute((uint)attribEdge);
            chunkIndexCapacity[k] = Math.Max(indexBytes * 3 / 2, 1 << 16);
            // Made while the array is bound, so the array keeps it as its index buffer.
            chunkEbo[k] = Rlgl.LoadVertexBufferElement(null, chunkIndexCapacity[k], true);
            Rlgl.DisableVertexArray();
        }
        fixed (FrameTessellator.Vertex* p = data) Rlgl.UpdateVertexBuffer(chunkVbo[k], p, bytes, 0);
        Rlgl.EnableVertexArray(chunkVao[k]);
        fixed (uint* p = indices) Rlgl.UpdateVertexBufferElements(chunkEbo[k], p, indexBytes, 0);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Without the shader: each command's triangles through the batch, clips as scissor modes.</summary>
    void DrawThroughBatch(DrawList list, Tessellator.View? worldView, Vector2 window, int height)
    {
        clips.Clear();
        tessellator.Feather = Feather;
        int vertices = 0;
        foreach (ref readonly var cmd in list.CommandSpan)
        {
            if (cmd.Kind is DrawKind.ClipBegin or DrawKind.ClipEnd)
            {
                if (cmd.Kind == DrawKind.ClipBegin) PushClip(list.VertexSpan(cmd));
                else if (clips.Count > 0) clips.Pop();
                ApplyClip(height);
                continue;
            }
            if (!Tessellator.ViewFor(cmd, worldView, out var view)) continue;
            if (!Tessellator.MayBeVisible(list, cmd, view, window)) continue;
            tessellator.Build(list, cmd, view);
            DrawTriangles(tessellator, cmd.Color, height);
            vertices += tessellator.Indices.Count;
        }
        if (clips.Count > 0) RL.EndScissorMode();
        clips.Clear();
        LastVertexCount = vertices;
        LastIndexCount = vertices;
        LastDrawCalls = 0;
    }

    /// <summary>Makes the target afresh when the size asked for is not its own (it then holds no picture).</summary>
    void EnsureTarget(int w, int h)
    {
        if (w == targetWidth && h == targetHeight && target.Id != 0) return;
        targetCurrent = false;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(w, h);
        // Filtered down from twice the size; at the window's size, copied pixel for pixel.
        RL.SetTextureFilter(target.Texture, supersample > 1 ? TextureFilter.Bilinear : TextureFilter.Point);
        targetWidth = w;
        targetHeight = h;
    }

    // Hundreds of thousands of vertices a frame: call the native vertex function directly, without the managed
    // wrapper's transition into native code for each one.
    static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> vertex2f = FindVertex2f();

    static readonly delegate* unmanaged[Cdecl]<void> glFlush = (delegate* unmanaged[Cdecl]<void>)GlFunction("glFlush");
    static readonly delegate* unmanaged[Cdecl]<uint, void> glClear = (delegate* unmanaged[Cdecl]<uint, void>)GlFunction("glClear");
    static readonly delegate* unmanaged[Cdecl]<int, int, int, void*, void> glDrawElements =
        (delegate* unmanaged[Cdecl]<int, int, int, void*, void>)GlFunction("glDrawElements");
    const int GlTriangles = 0x0004, GlUnsignedInt = 0x1405;
    const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;

    // The GL's own library: these are GL 1.1 entry points, exported by it on every desktop system.
    static string? GlLibrary =>
        OperatingSystem.IsLinux() ? "libGL.so.1" :
        OperatingSystem.IsWindows() ? "opengl32.dll" :
        OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : null;

    internal static void* GlFunction(string name)
    {
        if (GlLibrary is not { } library) return null;
        try
        {
            var lib = System.Runtime.InteropServices.NativeLibrary.Load(library);
            return (void*)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    // The target's depth buffer is never used: clearing only the colours spares a software GL writing it each frame.
    static void ClearColour(Raylib_cs.Color c)
    {
        if (glClear == null)
        {
            RL.ClearBackground(c);
            return;
        }
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        glClear(0x4000); // colour buffer bit
    }

    static delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void> FindVertex2f() =>
        (delegate* unmanaged[Cdecl, SuppressGCTransition]<float, float, void>)RaylibFunction("rlVertex2f");

    // Copies a rectangle from the bound read framebuffer to the bound draw one (the managed wrapper takes no
    // arguments).
    static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> blitFramebuffer =
        (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void>)RaylibFunction("rlBlitFramebuffer");

    static void* RaylibFunction(string name)
    {
        try
        {
            var lib = System.Runtime.InteropServices.NativeLibrary.Load("raylib", typeof(Rlgl).Assembly, null);
            return (void*)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    void DrawTriangles(Tessellator t, Color c, int height)
    {
        const int Batch = 3 * 512;
        var points = CollectionsMarshal.AsSpan(t.Points);
        var cover = CollectionsMarshal.AsSpan(t.Cover);
        var indices = CollectionsMarshal.AsSpan(t.Indices);
        int s = supersample;
        for (int start = 0; start < indices.Length; start += Batch)
        {
            var part = indices.Slice(start, Math.Min(Batch, indices.Length - start));
            Rlgl.CheckRenderBatchLimit(part.Length);
            Rlgl.Begin(DrawMode.Triangles);
            foreach (int i in part)
            {
                Rlgl.Color4ub(c.R, c.G, c.B, (byte)(c.A * cover[i] / 255));
                var v = points[i];
                if (vertex2f != null) vertex2f(v.X * s, (height - v.Y) * s);
                else Rlgl.Vertex2f(v.X * s, (height - v.Y) * s);
            }
            Rlgl.End();
        }
    }

    void PushClip(ReadOnlySpan<Vector2> rect)
    {
        var (min, max) = (rect[0], rect[1]);
        if (clips.Count > 0)
        {
            var (pmin, pmax) = clips.Peek();
            min = Vector2.Max(min, pmin);
            max = Vector2.Min(max, pmax);
        }
        clips.Push((min, max));
    }

    // As BeginScissorMode, without flushing the (empty) batch each time; GL counts rows from the bottom of the target.
    // While only a region is drawn again, every scissor stays inside it.
    void Scissor(Vector2 min, Vector2 max, int height)
    {
        if (redraw is var (rmin, rmax))
        {
            min = Vector2.Max(min, rmin);
            max = Vector2.Max(Vector2.Min(max, rmax), min);
        }
        var (x, y, w, h) = KeptBackBuffer.PixelRect(min, max, height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x * supersample, y * supersample, w * supersample, h * supersample);
    }

    void ApplyClip(int height)
    {
        if (clips.Count > 0) ScissorMode(clips.Peek().min, clips.Peek().max, height);
        else RL.EndScissorMode();
    }

    void ScissorMode(Vector2 min, Vector2 max, int height)
    {
        int x = (int)MathF.Floor(min.X), y = (int)MathF.Floor(height - max.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(max.X) - x), h = Math.Max(0, (int)MathF.Ceiling(height - min.Y) - y);
        RL.BeginScissorMode(x * supersample, y * supersample, w * supersample, h * supersample);
    }

    unsafe ScreenshotInfo Capture(string path)
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, w * h * 4).ToArray();
            // The window is opaque: drop whatever alpha the framebuffer holds.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            LastScreenshotPixels = pixels;
            PngWriter.Write(path, w, h, pixels);
            return new ScreenshotInfo(path, w, h, PngWriter.DistinctColours(pixels));
        }
        finally { RL.UnloadImage(image); }
    }

    static Raylib_cs.Color ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (target.Id != 0) { RL.UnloadRenderTexture(target); target = default; }
        frameTessellator?.Dispose();
        frameTessellator = null;
        for (int k = 0; k < chunkVao.Length; k++)
        {
            if (chunkVbo[k] != 0) { Rlgl.UnloadVertexBuffer(chunkVbo[k]); chunkVbo[k] = 0; }
            if (chunkEbo[k] != 0) { Rlgl.UnloadVertexBuffer(chunkEbo[k]); chunkEbo[k] = 0; }
            if (chunkVao[k] != 0) { Rlgl.UnloadVertexArray(chunkVao[k]); chunkVao[k] = 0; }
        }
        if (meshShader.Id != 0 && !meshFailed) { RL.UnloadShader(meshShader); meshShader = default; }
        if (audioOpen) { RL.CloseAudioDevice(); audioOpen = false; AudioAvailable = false; }
        if (open) { RL.CloseWindow(); open = false; }
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Equal, Key.Equals), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.PageUp, Key.PageUp),
            (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        ]);
        return map.ToArray();
    }
}
