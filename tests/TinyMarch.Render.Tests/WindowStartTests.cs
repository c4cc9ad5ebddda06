/*
 * Checks three things about window start-up: the multisampling choice as plain logic, the renderer
 * cache as a real file in a temporary folder, and whole runs of a window host. The host runs drive
 * a window for a few frames, then read what the host recorded about itself, such as its frame
 * count and the source of its multisampling choice. Start shares one host set-up between two runs
 * given the same cache path, so the second run depends on the file the first one left. What holds
 * only at the first shown frame is captured in the FrameDrawn callback, because the host's state
 * has moved on once Run returns.
 */
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Raylib.Host;

namespace TinyMarch.Render.Tests;

/// <summary>How the window starts: it opens once, with multisampling chosen beforehand, and gets its icons after the first frame.</summary>
public class WindowStartTests
{
    private const string Llvmpipe = "llvmpipe (LLVM 15.0.6, 256 bits) (OpenGL 4.5 (Core Profile) Mesa 22.3.6)";
    /// <summary>
    /// Names LLVM 15.0.6 just as the software renderer's string does, yet counts as hardware below,
    /// so finding "LLVM" in a name is not enough to call it software.
    /// </summary>
    private const string Radeon = "AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49) (OpenGL 4.6 (Core Profile) Mesa 22.3.6)";

    /// <summary>
    /// The cases fix an order: antialias off wins over everything, then a non-null driver answer,
    /// then the cached name. An empty cached name counts as nothing known, so it gives true just as
    /// null does.
    /// </summary>
    [Theory]
    // antialias asked, what the driver reports before opening (null: it cannot say), the cached renderer → multisampling
    [InlineData(true, true, null, true)]
    [InlineData(true, false, null, false)]
    [InlineData(true, true, Llvmpipe, true)] // the driver's word beats a stale cache
    [InlineData(true, false, Radeon, false)]
    [InlineData(true, null, Llvmpipe, false)]
    [InlineData(true, null, Radeon, true)]
    [InlineData(true, null, "Apple Software Renderer", false)]
    [InlineData(true, null, "GDI Generic", false)]
    [InlineData(true, null, "Google SwiftShader", false)]
    [InlineData(true, null, null, true)] // nothing known: a GPU is assumed
    [InlineData(true, null, "", true)]
    [InlineData(false, true, Radeon, false)]
    [InlineData(false, null, null, false)]
    public void Multisampling_is_chosen_from_the_driver_else_the_cached_renderer_else_assumed_on(
        bool antialias, bool? driverAccelerated, string? cached, bool expected)
    {
        Assert.Equal(expected, MultisampleChoice.Choose(antialias, driverAccelerated, cached));
    }

    [Fact]
    public void The_renderer_cache_reads_back_what_was_written_and_answers_nothing_for_a_missing_or_unwritable_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tinymarch-renderer-cache-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither the folder nor "deeper" exists yet, so the first read meets a missing file
            // and the write has to create both levels.
            var path = Path.Combine(folder, "deeper", "renderer.txt");
            Assert.Null(MultisampleChoice.ReadCache(path));
            Assert.True(MultisampleChoice.WriteCache(path, Llvmpipe));
            Assert.Equal(Llvmpipe, MultisampleChoice.ReadCache(path));

            // A file where the cache's folder should be: nothing is written and nothing is thrown.
            var blocker = Path.Combine(folder, "blocker");
            // Works only because the successful write above already created the folder.
            File.WriteAllText(blocker, "");
            Assert.False(MultisampleChoice.WriteCache(Path.Combine(blocker, "renderer.txt"), Llvmpipe));
            Assert.Null(MultisampleChoice.ReadCache(Path.Combine(blocker, "renderer.txt")));
            Assert.Null(MultisampleChoice.ReadCache(null));
        }
        finally
        {
            // The folder is missing if the test failed before its first write, and deleting it
            // then would throw and hide the real failure.
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [DisplayFact]
    public void The_window_opens_once_and_the_next_start_chooses_multisampling_from_the_renderer_it_kept()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tinymarch-window-start-" + Guid.NewGuid().ToString("N"));
        var cache = Path.Combine(folder, "renderer.txt");
        try
        {
            var first = Start(cache);
            Assert.Equal(1, first.Host.WindowsOpened);
            // No cache file exists on the first start, so "cache" cannot be the source here.
            Assert.Contains(first.Host.MultisamplingSource, new[] { "driver", "default" });
            Assert.NotEqual("", first.Host.GraphicsRenderer);
            // Multisampling is off only when the renderer is software and the choice did not fall
            // to the default. A software renderer gives false || false = false when the source is
            // "driver", but false || true = true when it is "default", since the default assumes a
            // GPU.
            Assert.Equal(!MultisampleChoice.IsSoftware(first.Host.GraphicsRenderer) || first.Host.MultisamplingSource == "default", first.Host.Multisampling);
            Assert.Equal(first.Host.GraphicsRenderer, File.ReadAllText(cache).Trim());
            Assert.Equal(1, first.IconCalls);
            Assert.True(first.Host.FirstFrameSeconds > 0);

            var second = Start(cache);
            Assert.Equal(1, second.Host.WindowsOpened);
            Assert.Equal("cache", second.Host.MultisamplingSource);
            // With the source pinned to "cache", the exception for "default" is not needed: the
            // renderer alone decides.
            Assert.Equal(!MultisampleChoice.IsSoftware(second.Host.GraphicsRenderer), second.Host.Multisampling);
        }
        finally
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
    }

    [DisplayFact]
    public void A_window_whose_icons_cannot_be_made_still_runs_and_says_so_in_the_log()
    {
        var host = new WindowHost(new WindowHostOptions
        {
            Frames = 2,
            Vsync = false,
            Icons = () => throw new InvalidDataException("no pixels"),
        });
        // Run calls the factory that makes the runtime, so it is kept here to read its log after
        // the run.
        Runtime? made = null;
        var exit = host.Run(_ => made = new Runtime(new RuntimeOptions { LogToStderr = false, RethrowExceptions = false }));
        Assert.Equal(0, exit);
        Assert.Equal(2, host.FramesRun);
        Assert.True(made!.Logger.Contains("the window icon could not be made: no pixels", TinyMarch.Engine.Platform.LogLevel.Error));
    }

    [DisplayFact]
    public void The_first_frame_shown_is_the_first_stage_and_the_frames_before_it_are_run_but_not_drawn()
    {
        var host = new WindowHost(new WindowHostOptions
        {
            Look = TinyMarch.Game.Look.GameLook.Render,
            Frames = 4,
            Vsync = false,
            ContentRoot = TinyMarch.Game.Util.ContentPaths.Root,
        });
        // Stays -1 if no frame is ever shown, which also fails the check for at least frame 2.
        long shownAt = -1;
        var stageAtShown = false;
        var drawsAtShown = 0;
        host.FrameDrawn = stats =>
        {
            // Skips frames until the host has recorded its first shown frame, then lets only that
            // one through, so later frames cannot overwrite the readings.
            if (shownAt >= 0 || host.FirstFrameSeconds is null)
                return;
            shownAt = host.FramesRun;
            // Must be read now: by the end of the run the stage would be loaded whichever frame
            // was shown first.
            stageAtShown = TinyMarch.Engine.Platform.Log.Contains("stage loaded");
            drawsAtShown = stats.DrawCalls;
        };
        var exit = host.Run(input => TinyMarch.Game.Host.GameHost.Start(new TinyMarch.Game.Host.GameHostOptions
        {
            Input = input,
            ScreenWidth = host.ScreenWidth,
            ScreenHeight = host.ScreenHeight,
        }).Runtime);
        Assert.Equal(0, exit);
        // The game builds its scenes in frame 1 and its stage in frame 2; the window shows nothing before.
        Assert.True(shownAt >= 2, $"the first frame shown was frame {shownAt}");
        Assert.True(stageAtShown, "the first frame shown came before the first stage was loaded");
        Assert.True(drawsAtShown > 10, $"the first frame shown drew {drawsAtShown} calls: the stage's terrain and interface were not in it");
    }

    [DisplayFact]
    public void A_runtime_that_holds_nothing_back_is_shown_from_its_first_frame()
    {
        var host = new WindowHost(new WindowHostOptions { Frames = 2, Vsync = false });
        long shownAt = -1;
        host.FrameDrawn = _ =>
        {
            if (shownAt < 0 && host.FirstFrameSeconds is not null)
                shownAt = host.FramesRun;
        };
        Assert.Equal(0, host.Run(_ => new Runtime(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true })));
        // FramesRun already counts the frame being drawn when the callback runs, so the first
        // frame reads 1, not 0.
        Assert.Equal(1, shownAt);
    }

    private static (WindowHost Host, int IconCalls) Start(string cache)
    {
        var calls = 0;
        // Four bytes for each of 16 x 16 pixels, 1024 in all.
        var icon = new WindowIcon(16, 16, Enumerable.Repeat((byte)200, 16 * 16 * 4).ToArray());
        var host = new WindowHost(new WindowHostOptions
        {
            Frames = 3,
            Vsync = false,
            Title = "Tiny March window start",
            RendererCachePath = cache,
            Icons = () =>
            {
                calls++;
                return [icon];
            },
        });
        var exit = host.Run(_ => new Runtime(new RuntimeOptions { LogToStderr = false, RethrowExceptions = true }));
        Assert.Equal(0, exit);
        // The count is copied into the result here, so it must be returned after Run, when the
        // icon calls have been made.
        return (host, calls);
    }
}
