/*
 * Calls the window host's helpers directly with hand-made input and checks what they return, so no
 * frame is rendered. The two pointer theories share a pattern: a first call brings the tracker
 * into the held state, BeginFrame starts a new frame, and a second call produces the edges under
 * test. Tests that write files use the temporary folder and delete them in a finally block, so a
 * failed assertion leaves nothing behind. Tests bound to Linux behaviour return early elsewhere,
 * which counts as a pass there.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Engine.Raylib.Input;
using TinyMarch.Engine.Raylib.Rendering;
using TinyMarch.Engine.Rendering;

namespace TinyMarch.Render.Tests;

/// <summary>The window host's parts that need no display: pointer edges and flip, the pictures folder, culling maths.</summary>
public class HostPartsTests
{
    [Theory]
    // Held before, held now, device saw a press, device saw a release → pressed, released.
    [InlineData(false, true, true, false, true, false)]
    [InlineData(true, true, false, false, false, false)]
    [InlineData(true, false, false, true, false, true)]
    [InlineData(false, false, true, true, true, true)] // a click between two frames is both
    [InlineData(false, false, false, false, false, false)]
    public void The_pointer_tracker_turns_device_state_into_pressed_and_released_edges(
        bool heldBefore, bool heldNow, bool devicePressed, bool deviceReleased, bool pressed, bool released)
    {
        var tracker = new PointerTracker();
        var frame = new InputFrame();
        // Brings the tracker into the row's earlier held state. BeginFrame must follow, or the
        // press made by this setup would count among the edges checked below.
        tracker.Update(frame, heldBefore, Vector2.Zero, 960);
        frame.BeginFrame();

        // The device flags matter for the row that is up before and up now but expects both edges:
        // comparing the two held states alone would miss that click.
        tracker.Update(frame, heldNow, new Vector2(10, 100), 960, devicePressed, deviceReleased);

        Assert.Equal((pressed, released, heldNow), (frame.PointerPressed, frame.PointerReleased, frame.PointerHeld));
    }

    [Theory]
    // The window's button events since the last frame, D = down, U = up, in order → pressed, released, held.
    [InlineData(false, "DU", true, true, false)] // a click shorter than a frame
    [InlineData(false, "DUDU", true, true, false)]
    [InlineData(true, "UD", true, true, true)] // released and pressed again
    [InlineData(false, "D", true, false, true)]
    [InlineData(true, "U", false, true, false)]
    [InlineData(true, "", false, false, true)]
    [InlineData(false, "U", false, false, false)] // a release with no press is no edge
    [InlineData(true, "D", false, false, true)] // a press while held is no new press
    public void The_pointer_tracker_takes_presses_and_releases_in_the_windows_event_order(
        bool heldBefore, string events, bool pressed, bool released, bool held)
    {
        var tracker = new PointerTracker();
        var frame = new InputFrame();
        // Holding the button is set up with a single press event, and an empty list leaves it up.
        tracker.Apply(frame, heldBefore ? [(true, Vector2.Zero)] : [], Vector2.Zero, 960);
        frame.BeginFrame();

        // The events happen at (10, 100) while the pointer ends the frame at (20, 200), so the
        // asserts can tell the place of the press from the current position.
        var list = events.Select(c => (c == 'D', new Vector2(10, 100))).ToList();
        tracker.Apply(frame, list, new Vector2(20, 200), 960);

        Assert.Equal((pressed, released, held), (frame.PointerPressed, frame.PointerReleased, frame.PointerHeld));
        // Y is flipped against the window height of 960: the final 200 becomes 760, and the press
        // at 100 becomes 860.
        Assert.Equal(new Vector2(20, 760), frame.PointerPosition);
        if (pressed)
            Assert.Equal(new Vector2(10, 860), frame.PressPosition);
    }

    [Fact]
    public void The_window_librarys_hidden_functions_are_found_in_the_raylib_files_symbol_table()
    {
        // Without the library file, or on another system, there is no ELF table to read and the
        // test ends without checking anything.
        var file = Directory.EnumerateFiles(AppContext.BaseDirectory, "libraylib.so", SearchOption.AllDirectories).FirstOrDefault();
        if (file is null || !OperatingSystem.IsLinux())
            return;
        // An unknown name must be left out of the result, neither throwing nor mapping to some
        // offset.
        var offsets = NativeSymbols.Offsets(file, ["GetWindowHandle", "glfwSetMouseButtonCallback", "no such symbol"]);
        Assert.True(offsets.ContainsKey("GetWindowHandle"));
        Assert.True(offsets.ContainsKey("glfwSetMouseButtonCallback"));
        Assert.False(offsets.ContainsKey("no such symbol"));
        // The exported anchor's loaded address minus its table offset is the page-aligned load base.
        var lib = System.Runtime.InteropServices.NativeLibrary.Load(file);
        var address = (ulong)System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "GetWindowHandle");
        // The mask keeps the low twelve bits, the position inside a 4096-byte page. An address
        // ending in 5A30 with an offset ending in A30 leaves 000; an offset that is wrong by
        // anything but whole pages leaves a remainder.
        Assert.Equal(0UL, (address - offsets["GetWindowHandle"]) & 0xFFF);
    }

    [Fact]
    public void A_file_that_is_not_elf_yields_no_symbols()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "not a library");
            Assert.Empty(NativeSymbols.Offsets(path, ["GetWindowHandle"]));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_pointer_position_is_flipped_to_pixels_from_the_bottom_left()
    {
        var tracker = new PointerTracker();
        var frame = new InputFrame();
        tracker.Update(frame, false, new Vector2(10, 100), 960);
        Assert.Equal(new Vector2(10, 860), frame.PointerPosition);
    }

    /// <summary>
    /// The rows fix these rules: $HOME is replaced by the home argument, a commented line is
    /// skipped, and null comes back for the home folder itself, for another key or for a relative
    /// path.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ann/Bilder")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"/data/pics\"", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative/path\"", null)]
    public void The_pictures_folder_comes_from_the_user_dirs_file_when_it_names_a_real_folder(string file, string? expected)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, file);
            Assert.Equal(expected, PicturesFolder.ReadUserDirs(path, "/home/ann"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_fifo_or_text_that_does_not_decode_at_the_name_of_user_dirs_or_the_renderer_cache_is_not_read_and_holds_nothing_up()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            // Opening a pipe for reading blocks until someone writes to it, so a reader that
            // simply opened this path would hang here instead of failing an assertion.
            var fifo = Path.Combine(folder, "pipe");
            using (var p = System.Diagnostics.Process.Start("mkfifo", fifo))
                p.WaitForExit();
            var bad = Path.Combine(folder, "bad");
            // The line is well formed except for 0xC3 0x28, which is not valid UTF-8, so a null
            // result can only come from refusing text that does not decode.
            File.WriteAllBytes(bad, [.. "XDG_PICTURES_DIR=\"/pics"u8, 0xC3, 0x28, (byte)'"']);
            foreach (var path in new[] { fifo, bad })
            {
                Assert.Null(PicturesFolder.ReadUserDirs(path, "/home/ann"));
                Assert.Null(MultisampleChoice.ReadCache(path));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_missing_user_dirs_file_gives_no_pictures_folder_and_new_screenshots_never_overwrite()
    {
        // A fresh GUID as the name makes sure that no such file exists.
        Assert.Null(PicturesFolder.ReadUserDirs(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")), "/home/ann"));
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            var first = PicturesFolder.NewScreenshotPath(folder);
            // The first path has to exist as a file before the second is asked for, so that the
            // second call meets a name already taken.
            File.WriteAllText(first, "");
            var second = PicturesFolder.NewScreenshotPath(folder);
            Assert.NotEqual(first, second);
            Assert.StartsWith(Path.Combine(folder, "TinyMarch-"), second);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    // XDG_CACHE_HOME, HOME → the cache folder on Linux ("TMP" stands for the temporary folder).
    [InlineData("/var/cache/ann", "/home/ann", "/var/cache/ann/TinyMarch")]
    [InlineData("relative/cache", "/home/ann", "/home/ann/.cache/TinyMarch")] // relative: ignored, as the XDG rules say
    [InlineData(null, "/home/ann", "/home/ann/.cache/TinyMarch")]
    [InlineData(null, null, "TMP/TinyMarch")] // no home at all: still somewhere that can be written
    [InlineData("", "relative/home", "TMP/TinyMarch")]
    public void The_renderer_cache_lies_in_the_users_cache_folder_and_never_beside_the_game(string? cacheHome, string? home, string expected)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The lookup is fed from a dictionary, so the rows can vary both variables without
        // touching the environment of the test process.
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cacheHome, ["HOME"] = home };

        var folder = CacheFolder.Resolve("TinyMarch", name => env.GetValueOrDefault(name));

        // GetTempPath ends with a separator, so the slash is replaced along with TMP: with a
        // temporary folder of /tmp/ the expected path is /tmp/TinyMarch.
        Assert.Equal(expected.Replace("TMP/", Path.GetTempPath(), StringComparison.Ordinal), folder);
    }

    /// <summary>
    /// The third row is the close one: a centre at z = -0.3 with radius 0.5 reaches forward to 0.2,
    /// past the near plane at 0.1, so it must be kept. At z = 600 with radius 1 the sphere starts
    /// at 599, beyond the far plane at 500.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, false)]   // straight ahead
    [InlineData(0f, 0f, -5f, 0.5f, true)]    // behind the camera
    [InlineData(0f, 0f, -0.3f, 0.5f, false)] // behind, but its sphere reaches past the near plane
    [InlineData(40f, 0f, 10f, 1f, true)]     // far off to the right
    [InlineData(0f, 0f, 600f, 1f, true)]     // beyond the far plane
    public void Culling_keeps_exactly_the_spheres_that_reach_into_the_camera_frustum(float x, float y, float z, float radius, bool outside)
    {
        // The camera sits at the origin looking along +Z, so the row's coordinates can be read as
        // right, up and ahead of it.
        var view = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var projection = Camera.PerspectiveMatrix(MathF.PI / 3, 0.5625f, 0.1f, 500f);
        Span<Vector4> planes = stackalloc Vector4[6];
        // System.Numerics multiplies row vectors from the left, so the view comes first in the
        // product; swapped, the planes would not describe this frustum.
        SceneRenderer.FrustumPlanes(view * projection, planes);
        Assert.Equal(outside, SceneRenderer.IsOutside(planes, new Vector3(x, y, z), radius));
    }
}
