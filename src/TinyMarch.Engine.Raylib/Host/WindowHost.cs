using System.Diagnostics;
using Raylib_cs;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Input;
using TinyMarch.Engine.Raylib.Rendering;
using TinyMarch.Engine.Rendering;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>
/// The desktop window: opens it, makes the runtime with the window's input, and runs frames (tick with the
/// frame time clamped to 0.1 s, then draw) until the window closes, Escape is pressed, the game quits or the
/// frame/second budget is spent. F1 toggles the debug overlay, F11 fullscreen, F12 saves a screenshot to the
/// pictures folder.
/// </summary>
public sealed class WindowHost
{
    /// <summary>The longest frame the game is told about, so a stall does not teleport the army.</summary>
    public const float MaxFrameTime = 0.1f;

    private readonly Stopwatch clock = new();
    private readonly Queue<double> recentFrames = new();
    private SceneRenderer? renderer;
    private int lastWidth;
    private int lastHeight;
    private bool paused;

    public WindowHost(WindowHostOptions? options = null)
    {
        Options = options ?? new WindowHostOptions();
        DebugOverlay = Options.DebugOverlay;
    }

    public WindowHostOptions Options { get; }

    /// <summary>The runtime made by the factory, while <see cref="Run"/> runs (and after, until another is made).</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>Gizmos and the text panel are drawn over the scene (F1).</summary>
    public bool DebugOverlay { get; set; }

    /// <summary>A line of text for the debug panel (the stage's state, say), asked for each frame while the overlay is on.</summary>
    public Func<string?>? DebugText { get; set; }

    /// <summary>Called after the overlay has collected the behaviours' gizmos, to add the app's own (a partial path, say).</summary>
    public Action? DebugGizmos { get; set; }

    /// <summary>Called after every frame is drawn and shown, with what it drew.</summary>
    public Action<RenderStatistics>? FrameDrawn { get; set; }

    /// <summary>The OpenGL renderer the window draws with ("llvmpipe …" under Xvfb), once the window is open.</summary>
    public string GraphicsRenderer { get; private set; } = "";

    /// <summary>The window draws with 4× multisampling (asked for, and not a software renderer).</summary>
    public bool Multisampling { get; private set; }

    /// <summary>Called after every tick of the runtime, before the frame is drawn.</summary>
    public Action<Runtime>? OnFrame { get; set; }

    /// <summary>What the last frame drew and how fast frames come.</summary>
    public RenderStatistics Statistics { get; private set; }

    /// <summary>Why the window could not be opened, when <see cref="Run"/> returned 1 for that.</summary>
    public string? FailureReason { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FramesRun { get; private set; }

    /// <summary>The window's width in pixels once it is open (the factory may size its runtime with it).</summary>
    public int ScreenWidth => lastWidth;

    /// <summary>The window's height in pixels once it is open.</summary>
    public int ScreenHeight => lastHeight;

    /// <summary>
    /// Opens the window, makes the runtime with <paramref name="createRuntime"/> (given the window's input source) and
    /// runs it. Returns the process exit code: 0 when the run ended normally, 1 when no window could be opened or the
    /// requested screenshot could not be written. The runtime is disposed when the run ends.
    /// </summary>
    private RaylibInputSource? input;

    /// <summary>The key went down since the last frame, however briefly (the window's queue of presses).</summary>
    private bool WasPressed(KeyboardKey key) => input?.WasPressed(key) ?? RaylibApi.IsKeyPressed(key);

    public int Run(Func<IInputSource, Runtime> createRuntime)
    {
        ArgumentNullException.ThrowIfNull(createRuntime);
        if (!DisplayCheck.IsAvailable(out var why) || !OpenWindow(out why))
        {
            FailureReason = why;
            Console.Error.WriteLine($"Tiny March cannot open a window: {why}.");
            return 1;
        }
        try
        {
            input = new RaylibInputSource();
            input.AttachToWindow();
            if (!input.HearsButtonEvents)
                Console.Error.WriteLine($"Tiny March reads the mouse button once a frame ({input.ButtonEventsWhy}): a click shorter than a frame may be missed.");
            var runtime = createRuntime(input);
            Runtime = runtime;
            try
            {
                ApplyScreen(force: true);
                Screen.SetSafeArea(Options.SafeArea);
                renderer = new SceneRenderer(Options.ContentRoot);
                renderer.Preload();
                return Loop(runtime);
            }
            finally
            {
                renderer?.Dispose();
                renderer = null;
                runtime.Dispose();
            }
        }
        finally
        {
            RaylibApi.CloseWindow();
        }
    }

    private bool OpenWindow(out string why)
    {
        why = "";
        try
        {
            RaylibLog.Install();
            if (!TryInit(Options.Antialias, out why))
                return false;
            GraphicsRenderer = GlInfo.Renderer();
            // A software renderer pays for multisampling on every pixel (2.5 times the frame time under llvmpipe),
            // and the interface smooths its own edges: there the window is opened again without it.
            if (Options.Antialias && IsSoftware(GraphicsRenderer))
            {
                RaylibApi.CloseWindow();
                if (!TryInit(false, out why))
                    return false;
            }
            else
            {
                Multisampling = Options.Antialias;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = $"the Raylib native library cannot be loaded ({e.Message})";
            return false;
        }
        // Escape is the host's to handle, after the frame, like every other way of ending.
        RaylibApi.SetExitKey(KeyboardKey.Null);
        if (Options.Fullscreen)
            RaylibApi.ToggleBorderlessWindowed();
        lastWidth = RaylibApi.GetScreenWidth();
        lastHeight = RaylibApi.GetScreenHeight();
        return true;
    }

    private bool TryInit(bool multisample, out string why)
    {
        why = "";
        var flags = ConfigFlags.ResizableWindow;
        if (Options.Vsync && !Options.Unpaced)
            flags |= ConfigFlags.VSyncHint;
        if (multisample)
            flags |= ConfigFlags.Msaa4xHint;
        RaylibApi.SetConfigFlags(flags);
        RaylibLog.Hold();
        RaylibApi.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), Options.Title);
        var ready = RaylibApi.IsWindowReady();
        var held = RaylibLog.Release(forward: ready);
        if (!ready)
            why = held.Count > 0 ? $"the graphics system refused ({string.Join("; ", held)})" : "the graphics system refused to make an OpenGL 3.3 window";
        return ready;
    }

    private static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    private int Loop(Runtime runtime)
    {
        var frameBudget = Options.Frames;
        if (Options.ScreenshotPath is not null && frameBudget is null && Options.Seconds is null)
            frameBudget = WindowHostOptions.DefaultScreenshotFrames;
        double seconds = 0;
        clock.Restart();
        var last = clock.Elapsed.TotalSeconds;
        var first = true;
        while (true)
        {
            input?.Collect();
            if (RaylibApi.WindowShouldClose() || WasPressed(KeyboardKey.Escape) || Application.QuitRequested)
                break;
            if (frameBudget is int n && FramesRun >= n)
                break;
            if (Options.Seconds is float s && seconds >= s - 1e-6)
                break;

            string? shotPath = null;
            if (WasPressed(KeyboardKey.F1))
            {
                DebugOverlay = !DebugOverlay;
                if (!DebugOverlay)
                    Gizmos.Clear();
            }
            if (WasPressed(KeyboardKey.F11))
                RaylibApi.ToggleBorderlessWindowed();
            if (WasPressed(KeyboardKey.F12))
                shotPath = PicturesShotPath();

            var frameStart = clock.Elapsed.TotalSeconds;
            var target = TargetFrameRate();
            var dt = first ? 1f / target : (float)Math.Clamp(frameStart - last, 0, MaxFrameTime);
            last = frameStart;
            first = false;

            ApplyScreen(force: false);
            runtime.Tick(dt);
            var tickEnd = clock.Elapsed.TotalSeconds;
            FramesRun++;
            seconds += dt;
            OnFrame?.Invoke(runtime);

            var drawable = CanDraw();
            // A minimised window is a phone app sent to the background: the game hears of it, and nothing is drawn.
            if (drawable == paused)
            {
                paused = !drawable;
                runtime.SetPaused(paused);
            }
            if (drawable)
            {
                DrawFrame();
                if (shotPath is not null && ScreenCapture.SavePng(shotPath, RaylibApi.GetRenderWidth(), RaylibApi.GetRenderHeight()))
                    Log.Info($"screenshot saved to {shotPath}");
                RaylibApi.SwapScreenBuffer();
            }
            var workEnd = clock.Elapsed.TotalSeconds;
            if (!Options.Unpaced)
                Pace(frameStart, target);
            RaylibApi.PollInputEvents();
            UpdateStatistics(frameStart, tickEnd, workEnd);
            FrameDrawn?.Invoke(Statistics);
        }
        return Options.ScreenshotPath is { } path ? WriteFinalScreenshot(path) : 0;
    }

    /// <summary>Draws the last state once more into the back buffer and saves it; nothing has ticked since, so it is the last frame.</summary>
    private int WriteFinalScreenshot(string path)
    {
        if (!CanDraw())
        {
            Log.Error($"no screenshot written to '{path}': the window is minimised or has no area");
            return 1;
        }
        DrawFrame();
        if (!ScreenCapture.SavePng(path, RaylibApi.GetRenderWidth(), RaylibApi.GetRenderHeight()))
            return 1;
        Log.Info($"screenshot saved to {path}");
        return 0;
    }

    private void DrawFrame()
    {
        var r = renderer!;
        RaylibApi.BeginDrawing();
        if (DebugOverlay)
        {
            Gizmos.Collect();
            Guard(DebugGizmos, "debug gizmos");
        }
        r.Render(RaylibApi.GetRenderWidth(), RaylibApi.GetRenderHeight(), FramesRun);
        if (DebugOverlay)
        {
            if (r.GizmoCamera is not null)
            {
                GizmoRenderer.DrawNavMesh(r.GizmoCamera, r.Counters);
                GizmoRenderer.Draw(r.GizmoCamera, Gizmos.Commands, r.Counters);
            }
            string? status = null;
            try
            {
                status = DebugText?.Invoke();
            }
            catch (Exception e) when (Runtime?.Options.RethrowExceptions != true)
            {
                status = "debug text failed: " + e.Message;
            }
            DebugPanel.Draw(Statistics, status, RaylibApi.GetRenderWidth(), RaylibApi.GetRenderHeight(), r.Counters);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Runs an app hook of the overlay; a failure is logged and the frame goes on, as with game code.</summary>
    private void Guard(Action? hook, string what)
    {
        if (hook is null)
            return;
        try
        {
            hook();
        }
        catch (Exception e) when (Runtime?.Options.RethrowExceptions != true)
        {
            Log.Error($"{what} failed: {e.Message}");
        }
    }

    private static bool CanDraw() =>
        !RaylibApi.IsWindowMinimized() && RaylibApi.GetRenderWidth() > 0 && RaylibApi.GetRenderHeight() > 0;

    /// <summary>Feeds the window size into Screen when it changed; a zero-sized (minimised) window keeps the last size.</summary>
    private void ApplyScreen(bool force)
    {
        var w = RaylibApi.GetScreenWidth();
        var h = RaylibApi.GetScreenHeight();
        if (w < 1 || h < 1)
            return;
        if (!force && w == lastWidth && h == lastHeight && Screen.Width == w && Screen.Height == h)
            return;
        lastWidth = w;
        lastHeight = h;
        Screen.SetSize(w, h);
        var monitor = RaylibApi.GetCurrentMonitor();
        var mm = RaylibApi.GetMonitorPhysicalWidth(monitor);
        var px = RaylibApi.GetMonitorWidth(monitor);
        if (mm > 0 && px > 0)
            Screen.Dpi = px / (mm / 25.4f);
    }

    private static int TargetFrameRate() => Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60;

    private void Pace(double frameStart, int target)
    {
        var remaining = 1.0 / target - (clock.Elapsed.TotalSeconds - frameStart);
        if (remaining > 0.0005)
            RaylibApi.WaitTime(remaining);
    }

    private void UpdateStatistics(double frameStart, double tickEnd, double workEnd)
    {
        var now = clock.Elapsed.TotalSeconds;
        recentFrames.Enqueue(now);
        while (recentFrames.Count > 0 && now - recentFrames.Peek() > 1.0)
            recentFrames.Dequeue();
        var c = renderer!.Counters;
        Statistics = new RenderStatistics(
            FramesPerSecond: recentFrames.Count,
            FrameMilliseconds: (float)((workEnd - frameStart) * 1000.0),
            UpdateMilliseconds: (float)((tickEnd - frameStart) * 1000.0),
            DrawCalls: c.DrawCalls,
            Triangles: c.Triangles,
            Renderers: c.Renderers,
            Culled: c.Culled,
            Cameras: c.Cameras,
            GpuMeshes: renderer.Meshes.Count,
            MeshUploads: renderer.Meshes.Uploads,
            Particles: c.Particles,
            Widgets: c.Graphics);
    }

    private static string? PicturesShotPath()
    {
        var folder = PicturesFolder.Resolve();
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save a screenshot: the pictures folder '{folder}' cannot be made ({e.Message})");
            return null;
        }
        return PicturesFolder.NewScreenshotPath(folder);
    }
}
