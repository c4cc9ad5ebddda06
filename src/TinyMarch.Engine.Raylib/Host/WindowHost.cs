using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Input;
using TinyMarch.Engine.Raylib.Rendering;
using TinyMarch.Engine.Rendering;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Engine.Raylib.Host;

/// <summary>
/// The desktop window: opens it, makes the runtime with the window's input, and runs frames (tick with the
/// frame time clamped to 0.1 s, then draw) until the window closes, Escape is pressed (unless the game reads it),
/// the game quits or the frame/second budget is spent. F1 toggles the debug overlay, F11 fullscreen, F12 saves a screenshot to the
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
    private bool fullScreen;
    private bool hadFocus;
    private bool focused;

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

    /// <summary>Whether runs of copies of one mesh are drawn instanced (see <see cref="WindowHostOptions.Instancing"/>).</summary>
    public bool Instanced { get; private set; }

    /// <summary>How the multisampling was chosen before the window opened: "cache", "driver", "default" (a GPU assumed) or "not asked for".</summary>
    public string MultisamplingSource { get; private set; } = "";

    /// <summary>Windows opened by <see cref="Run"/>: one a run, whatever the renderer.</summary>
    public int WindowsOpened { get; private set; }

    /// <summary>Seconds from the process's start to the first frame on screen, once it is shown.</summary>
    public double? FirstFrameSeconds { get; private set; }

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
        // The interface font is rasterised while the window opens and the game builds its first stage; Raylib's
        // messages go to the log from the start, so the worker's are kept for it too.
        try
        {
            RaylibLog.Install();
            FontLibrary.PrepareEarly(Options.ContentRoot);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without the native library no window opens either; OpenWindow says why.
        }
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
            // Frames come at the screen's pace: work spread over frames may measure its share of one.
            WorkClock.Real = true;
            try
            {
                if (Options.RestoreWindow)
                    RestorePlacement();
                fullScreen = Options.Fullscreen;
                Screen.FullScreen = fullScreen;
                ApplyScreen(force: true);
                Screen.SetSafeArea(Options.SafeArea);
                // Shaders and fonts the first frame does not draw with are loaded once it is on screen.
                Instanced = Options.Instancing ?? !MultisampleChoice.IsSoftware(GraphicsRenderer);
                renderer = new SceneRenderer(Options.ContentRoot, Options.Look) { Instancing = Instanced };
                return Loop(runtime);
            }
            finally
            {
                WorkClock.Real = false;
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
            var multisample = ChooseMultisampling(out var cached);
            if (!TryInit(multisample, out why))
                return false;
            Multisampling = multisample;
            GraphicsRenderer = GlInfo.Renderer();
            // The next start decides from what this window drew with, where the driver could not say beforehand.
            if (GraphicsRenderer.Length > 0 && GraphicsRenderer != cached)
                MultisampleChoice.WriteCache(Options.RendererCachePath, GraphicsRenderer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = $"the Raylib native library cannot be loaded ({e.Message})";
            return false;
        }
        // Escape is the host's to handle, after the frame, like every other way of ending.
        RaylibApi.SetExitKey(KeyboardKey.Null);
        if (Options.FollowDisplayScale && !Options.Fullscreen)
            FollowDisplayScale();
        if (Options.Fullscreen)
            RaylibApi.ToggleBorderlessWindowed();
        lastWidth = RaylibApi.GetScreenWidth();
        lastHeight = RaylibApi.GetScreenHeight();
        return true;
    }

    /// <summary>The display's scale: 1 at 96 dpi, 2 on a display set to 200 %.</summary>
    private static float DisplayScale()
    {
        var s = RaylibApi.GetWindowScaleDPI();
        return float.IsFinite(s.Y) && s.Y > 0 ? s.Y : 1;
    }

    /// <summary>The window's own place on the display it opened on.</summary>
    private static Rect? CurrentDisplay()
    {
        var monitor = RaylibApi.GetCurrentMonitor();
        if (monitor < 0 || monitor >= RaylibApi.GetMonitorCount())
            return null;
        var p = RaylibApi.GetMonitorPosition(monitor);
        return new Rect(p.X, p.Y, RaylibApi.GetMonitorWidth(monitor), RaylibApi.GetMonitorHeight(monitor));
    }

    /// <summary>The window's frame at the display's scale.</summary>
    private static (float Left, float Top, float Right, float Bottom) Frame()
    {
        var s = DisplayScale();
        var f = WindowPlacement.TypicalFrame;
        return (f.Left * s, f.Top * s, f.Right * s, f.Bottom * s);
    }

    /// <summary>Opens at the logical size times the display's scale, so the interface is as large on a dense display.</summary>
    private void FollowDisplayScale()
    {
        var scale = DisplayScale();
        var (w, h) = WindowPlacement.ScaledSize((Options.Width, Options.Height), scale, CurrentDisplay(), WindowPlacement.TypicalFrame);
        if (w == RaylibApi.GetScreenWidth() && h == RaylibApi.GetScreenHeight())
            return;
        RaylibApi.SetWindowSize(w, h);
        if (CurrentDisplay() is { } d)
            RaylibApi.SetWindowPosition((int)(d.X + (d.Width - w) / 2), (int)(d.Y + MathF.Max(Frame().Top, (d.Height - h) / 2)));
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the display's scale is {scale:0.##}: the window opens at {w} x {h}"));
    }

    /// <summary>
    /// Multisampling for the window about to open: from the renderer the last window drew with, else from what the
    /// driver reports without a window, else on (a GPU is assumed). <paramref name="cached"/> is the cached renderer.
    /// </summary>
    private bool ChooseMultisampling(out string? cached)
    {
        cached = MultisampleChoice.ReadCache(Options.RendererCachePath);
        if (!Options.Antialias)
        {
            MultisamplingSource = "not asked for";
            return false;
        }
        if (cached is not null)
        {
            MultisamplingSource = "cache";
            return MultisampleChoice.Choose(true, null, cached);
        }
        var driver = GlInfo.MesaRenderer(DisplayCheck.Connection);
        MultisamplingSource = driver is null ? "default" : "driver";
        return MultisampleChoice.Choose(true, driver?.Accelerated, null);
    }

    private bool TryInit(bool multisample, out string why)
    {
        why = "";
        WindowsOpened++;
        var flags = ConfigFlags.ResizableWindow;
        if (Options.Vsync && !Options.Unpaced)
            flags |= ConfigFlags.VSyncHint;
        if (multisample)
            flags |= ConfigFlags.Msaa4xHint;
        RaylibApi.SetConfigFlags(flags);
        RaylibLog.Hold();
        // The window library names an X11 window's class after the title it is made with; the title follows at once.
        var windowClass = OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Options.WindowClass) ? Options.WindowClass : null;
        RaylibApi.InitWindow(Math.Max(1, Options.Width), Math.Max(1, Options.Height), windowClass ?? Options.Title);
        var ready = RaylibApi.IsWindowReady();
        if (ready && windowClass is not null)
            RaylibApi.SetWindowTitle(Options.Title);
        var held = RaylibLog.Release(forward: ready);
        if (!ready)
            why = held.Count > 0 ? $"the graphics system refused ({string.Join("; ", held)})" : "the graphics system refused to make an OpenGL 3.3 window";
        return ready;
    }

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
            if (RaylibApi.WindowShouldClose() || (Options.EscapeQuits && WasPressed(KeyboardKey.Escape)) || Application.QuitRequested)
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
                Screen.FullScreen = !Screen.FullScreen;
            ApplyFullScreen();
            ApplyFocus(runtime);
            ApplyPause(runtime);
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
            var drawStart = clock.Elapsed.TotalSeconds;
            var drawEnd = drawStart;
            // Until the game has its first picture ready, frames run without being drawn (see Application.HoldFirstFrame).
            var held = FirstFrameSeconds is null && Application.HoldFirstFrame && drawStart < Application.MaxFirstFrameHold;
            if (drawable && !held)
            {
                DrawFrame();
                if (shotPath is not null && ScreenCapture.SavePng(shotPath, RaylibApi.GetRenderWidth(), RaylibApi.GetRenderHeight()))
                    Log.Info($"screenshot saved to {shotPath}");
                drawEnd = clock.Elapsed.TotalSeconds;
                RaylibApi.SwapScreenBuffer();
            }
            var swapEnd = clock.Elapsed.TotalSeconds;
            if (drawable && !held && FirstFrameSeconds is null)
                FirstFrameShown();
            else if (drawable && !held && FirstFrameSeconds is not null)
                preloading = renderer!.PreloadStep() && preloading;
            var workEnd = clock.Elapsed.TotalSeconds;
            // What a frame leaves until it is on screen (see FirstFrameShown and PreloadStep) counts as its drawing.
            Options.FrameLog?.WriteFrame(FramesRun, (tickEnd - frameStart) * 1000.0, (drawEnd - drawStart + workEnd - swapEnd) * 1000.0, (swapEnd - drawEnd) * 1000.0);
            if (!Options.Unpaced && !held)
                Pace(frameStart, target);
            RaylibApi.PollInputEvents();
            UpdateStatistics(frameStart, tickEnd, workEnd);
            FrameDrawn?.Invoke(Statistics);
        }
        if (Options.RestoreWindow)
            SavePlacement();
        return Options.ScreenshotPath is { } path ? WriteFinalScreenshot(path) : 0;
    }

    /// <summary>
    /// Notes when the first frame reached the screen, then does what could wait until it had: the window's icons now,
    /// and from the next frame on, one a frame, the shaders it did not need (so that no later frame of play stalls
    /// compiling one, and none compiles more than one).
    /// </summary>
    private void FirstFrameShown()
    {
        using (var process = Process.GetCurrentProcess())
            FirstFrameSeconds = (DateTime.Now - process.StartTime).TotalSeconds;
        Log.Info($"first frame shown {FirstFrameSeconds * 1000:F0} ms after start ({GraphicsRenderer}, multisampling {(Multisampling ? "on" : "off")} by {MultisamplingSource})");
        preloading = true;
        SetIcons();
    }

    /// <summary>Shaders the first frame did not need are still being loaded, one a frame.</summary>
    private bool preloading;

    private unsafe void SetIcons()
    {
        if (Options.Icons is null)
            return;
        IReadOnlyList<WindowIcon> icons = [];
        if (!Callbacks.Run(Options.Icons, make => icons = make(), null, static _ => "the window icon could not be made"))
            return;
        var usable = icons.Where(i => i.Width > 0 && i.Height > 0 && i.Rgba.Length == i.Width * i.Height * 4).ToArray();
        if (usable.Length == 0)
            return;
        var handles = usable.Select(i => GCHandle.Alloc(i.Rgba, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[usable.Length];
            for (var k = 0; k < usable.Length; k++)
                images[k] = new Image
                {
                    Data = (void*)handles[k].AddrOfPinnedObject(),
                    Width = usable[k].Width,
                    Height = usable[k].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            RaylibApi.SetWindowIcons(images, usable.Length);
        }
        finally
        {
            foreach (var h in handles)
                h.Free();
        }
    }

    /// <summary>Follows the game's (or F11's) fullscreen choice, and keeps it for the next run when the window is restored.</summary>
    private void ApplyFullScreen()
    {
        if (Screen.FullScreen == fullScreen)
            return;
        fullScreen = Screen.FullScreen;
        RaylibApi.ToggleBorderlessWindowed();
        if (Options.RestoreWindow)
            Preferences.SetInt(WindowPlacement.FullScreenKey, fullScreen ? 1 : 0);
    }

    /// <summary>
    /// A minimised window is a phone app sent to the background: the game hears of it before the frame (and pauses,
    /// as when the window loses the focus), and nothing is drawn.
    /// </summary>
    private void ApplyPause(Runtime runtime)
    {
        var away = !CanDraw();
        if (away == paused)
            return;
        paused = away;
        runtime.SetPaused(paused);
    }

    /// <summary>
    /// Tells the game when the window loses or regains the focus, once it has had the focus at all; a minimised
    /// window has lost it, whatever the window manager says.
    /// </summary>
    private void ApplyFocus(Runtime runtime)
    {
        var now = RaylibApi.IsWindowFocused() && !RaylibApi.IsWindowMinimized();
        hadFocus |= now;
        if (!hadFocus || now == focused)
            return;
        focused = now;
        runtime.SetFocused(now);
    }

    /// <summary>The saved place, fitted to the displays connected now, and the saved fullscreen choice.</summary>
    private void RestorePlacement()
    {
        if (Preferences.GetInt(WindowPlacement.FullScreenKey, 0, 0, 1) != 0 && !Options.Fullscreen)
        {
            Options.Fullscreen = true;
            RaylibApi.ToggleBorderlessWindowed();
        }
        if (WindowPlacement.Load() is not { } saved)
            return;
        var displays = new List<Rect>();
        for (var i = 0; i < RaylibApi.GetMonitorCount(); i++)
        {
            var p = RaylibApi.GetMonitorPosition(i);
            displays.Add(new Rect(p.X, p.Y, RaylibApi.GetMonitorWidth(i), RaylibApi.GetMonitorHeight(i)));
        }
        var place = WindowPlacement.Clamp(saved, displays, Frame());
        if (place != saved)
            Log.Info($"the window's saved place ({Describe(saved)}) is fitted to the displays connected now: {Describe(place)}");
        if (Options.Fullscreen)
            return;
        RaylibApi.SetWindowSize((int)place.Width, (int)place.Height);
        RaylibApi.SetWindowPosition((int)place.X, (int)place.Y);
    }

    private static string Describe(Rect r) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{r.Width:0} x {r.Height:0} at {r.X:0}, {r.Y:0}");

    private void SavePlacement()
    {
        // A fullscreen window's place is the display's; the windowed place from before stays saved.
        if (fullScreen || RaylibApi.IsWindowMinimized())
            return;
        var p = RaylibApi.GetWindowPosition();
        WindowPlacement.Save(new Rect(p.X, p.Y, RaylibApi.GetScreenWidth(), RaylibApi.GetScreenHeight()));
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
        if (!ScreenCapture.SavePng(path, RaylibApi.GetRenderWidth(), RaylibApi.GetRenderHeight(), Options.ReplaceScreenshot))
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
            if (DebugText is { } text && !Callbacks.Run(text, ask => status = ask(), null, static _ => "debug text failed"))
                status = "debug text failed (the log says why)";
            DebugPanel.Draw(Statistics, status, RaylibApi.GetRenderWidth(), RaylibApi.GetRenderHeight(), r.Counters);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Runs an app hook of the overlay; a failure is logged and the frame goes on, as with game code.</summary>
    private static void Guard(Action? hook, string what)
    {
        if (hook is not null)
            Callbacks.Run((hook, what), static s => s.hook(), null, static s => $"{s.what} failed");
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
            Widgets: c.Graphics,
            InstancedDraws: c.InstancedDraws);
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
