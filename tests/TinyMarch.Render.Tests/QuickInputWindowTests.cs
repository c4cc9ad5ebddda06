/*
 * Runs the whole game in a real window and drives it from WindowHost.OnFrame at fixed frame
 * numbers. The input test sends pointer and key events through XTest, which holds its own
 * connection to the X server, and then counts stage loads in the runtime's log. The resize test
 * changes the window's size during play and checks the last layout seen and the screenshot. Steps
 * are spaced several frames apart because the window takes up outside events only as frames pass.
 */
using System.Runtime.InteropServices;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.UI;
using TinyMarch.Game.Util;
using RaylibApi = Raylib_cs.Raylib;

namespace TinyMarch.Render.Tests;

/// <summary>
/// The game in a real window, clicked and keyed through the X server's test extension with a press and its release
/// sent back to back, so both arrive between two frames: the click still reloads, the key still changes the stage.
/// </summary>
public class QuickInputWindowTests
{
    [DisplayFact]
    public void A_click_and_a_key_press_shorter_than_a_frame_act_once_each_in_the_window()
    {
        // On other systems, or without the X libraries or a display, the test returns here as
        // passed with nothing checked.
        if (!OperatingSystem.IsLinux() || !XTest.TryOpen(out var x))
            return;
        using var _ = x;
        var host = new WindowHost(new WindowHostOptions { Look = TinyMarch.Game.Look.GameLook.Render, Frames = 60, Vsync = false, ContentRoot = ContentPaths.Root });
        var retryAt = default((int, int));
        host.OnFrame = _ =>
        {
            var frame = host.FramesRun;
            // Waits until frame 10 for the interface to exist. If the button is missing, retryAt
            // keeps its default and the assertion on it fails.
            if (frame == 10 && (G.ui as UIManager)?.topUI?.retryBtn?.TargetGraphic is { } face)
            {
                var r = UIManager.ScreenRectOf(face);
                var window = RaylibApi.GetWindowPosition();
                // The interface measures y up from the window's bottom, the X server down from the
                // top of the screen. With the window at (100, 50), height 960 and a button centre
                // at (270, 900), the target is (370, 110).
                retryAt = ((int)(window.X + r.Center.X), (int)(window.Y + Screen.Height - r.Center.Y));
                x.MoveTo(retryAt.Item1, retryAt.Item2);
            }
            else if (frame == 15)
                x.Click();
            else if (frame == 35)
                x.Tap(0xff56); // Next, the key PageDown names
        };
        TinyMarch.Engine.Loop.Runtime? made = null;
        // The assignment also yields the runtime that Run needs, and keeps a reference for reading
        // the log afterwards.
        var exit = host.Run(input => made = GameHost.Start(new GameHostOptions
        {
            Input = input,
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
        }).Runtime);
        // The run's runtime is gone by now; its log stays readable.
        var loads = made!.Logger.Entries.Where(e => e.Message.StartsWith("stage loaded", StringComparison.Ordinal)).Select(e => e.Message).ToList();

        Assert.Equal(0, exit);
        Assert.NotEqual(default, retryAt);
        // One load at the start, one from the click and one from the key. A lost input would give
        // 2 and a doubled one 4.
        Assert.Equal(3, loads.Count);
        Assert.StartsWith("stage loaded 0 ", loads[1], StringComparison.Ordinal);
        // The space after the number keeps stage 10 from passing as stage 1.
        Assert.StartsWith("stage loaded 1 ", loads[2], StringComparison.Ordinal);
    }

    /// <summary>The X server's test extension: fake pointer and key events, sent at once.</summary>
    private sealed class XTest : IDisposable
    {
        private readonly nint display;

        private XTest(nint display) => this.display = display;

        public static bool TryOpen(out XTest x)
        {
            x = null!;
            // Probing first turns a missing library into a false result; otherwise the first
            // imported call would throw.
            if (!NativeLibrary.TryLoad("libXtst.so.6", out _) || !NativeLibrary.TryLoad("libX11.so.6", out _))
                return false;
            // A null name makes Xlib use the DISPLAY variable. Zero comes back when no server
            // answers.
            var d = XOpenDisplay(0);
            if (d == 0)
                return false;
            x = new XTest(d);
            return true;
        }

        public void MoveTo(int px, int py)
        {
            XTestFakeMotionEvent(display, -1, px, py, 0);
            // Xlib buffers requests, so without the flush the event could stay in this process.
            XFlush(display);
        }

        /// <summary>The left button pressed and released with nothing between.</summary>
        public void Click()
        {
            // Press and release share one flush, so the window can receive both within a single
            // frame.
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
        }

        /// <summary>A key pressed and released with nothing between.</summary>
        public void Tap(ulong keysym)
        {
            // Fake key events take a keycode, which depends on the keyboard mapping, so the symbol
            // is looked up on this connection first.
            var code = XKeysymToKeycode(display, keysym);
            XTestFakeKeyEvent(display, code, 1, 0);
            XTestFakeKeyEvent(display, code, 0, 0);
            XFlush(display);
        }

        /// <summary>
        /// Ends the connection that TryOpen made; the handle must not be used after this.
        /// </summary>
        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")]
        private static extern nint XOpenDisplay(nint name);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint display);

        [DllImport("libX11.so.6")]
        private static extern int XFlush(nint display);

        /// <summary>
        /// The keysym here and the delays below are C unsigned longs, 8 bytes on 64-bit Linux,
        /// which is what ulong matches.
        /// </summary>
        [DllImport("libX11.so.6")]
        private static extern byte XKeysymToKeycode(nint display, ulong keysym);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);

        [DllImport("libXtst.so.6")]
        private static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);
    }
}

/// <summary>The game's window turned from portrait to landscape while a stage plays.</summary>
public class ResizedWindowTests
{
    [DisplayFact]
    public void A_window_resized_to_landscape_mid_stage_shows_the_whole_stage_clear_of_the_interface()
    {
        var path = Path.Combine(RenderRun.Folder, "resized-landscape.png");
        Directory.CreateDirectory(RenderRun.Folder);
        // Removes an earlier run's picture so that it cannot pass for this one. The folder is
        // created first because deleting inside a missing folder throws.
        File.Delete(path);
        var host = new WindowHost(new WindowHostOptions { Look = TinyMarch.Game.Look.GameLook.Render, Frames = 150, ScreenshotPath = path, Vsync = false, ContentRoot = ContentPaths.Root });
        List<string>? problems = null;
        (int, int) size = default;
        host.OnFrame = _ =>
        {
            if (host.FramesRun == 10)
                RaylibApi.SetWindowSize(1280, 720);
            // Overwritten whenever a layout exists, so the last one counts and trouble during the
            // resize itself is forgiven. The 140 frames after the resize are there for it to
            // settle.
            if ((G.ui as UIManager)?.CurrentLayout() is { } layout)
            {
                problems = layout.Problems();
                size = (Screen.Width, Screen.Height);
            }
        };
        var exit = host.Run(input => GameHost.Start(new GameHostOptions
        {
            Input = input,
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
        }).Runtime);

        Assert.Equal(0, exit);
        Assert.Equal((1280, 720), size);
        // Still null if no layout ever appeared, which would otherwise look like a layout without
        // problems.
        Assert.NotNull(problems);
        Assert.True(problems!.Count == 0, string.Join("; ", problems));
        var shot = new Shot(path);
        Assert.Equal(1280, shot.Width);
    }
}
