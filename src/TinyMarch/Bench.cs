/*
 * Measures how fast a stage is drawn, in one or two phases of the same window run. Two window
 * callbacks drive it and share the variables current and next: OnFrame decides by the clock when a
 * phase should start or stop and does the costly counting, and FrameDrawn adds a frame's
 * statistics to the running phase and then switches to the waiting one. The second phase happens
 * only if too few tinys are in view at half time, after AddTinys has placed the missing ones. When
 * the window closes, Run prints a row per measured phase, and returns 1 if the second phase did
 * not reach its number of tinys.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TinyMarch.Engine.Maths;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Army;
using TinyMarch.Game.Builders;
using TinyMarch.Game.Game;
using TinyMarch.Game.Host;
using TinyMarch.Game.StageFiles;
using TinyMarch.Game.Stages;
using TinyMarch.Game.Util;

namespace TinyMarch;

/// <summary>
/// The drawing benchmark (--bench): the largest stage in a window of the chosen size, frames drawn back to back,
/// measured as built and then, when fewer than 150 tinys are in view, again with the game's own tinys added in
/// view until 150 stand there. Prints a table of frames per second, frame times and draw calls, and exits 0.
/// </summary>
internal static class Bench
{
    /// <summary>
    /// The help text of --bench in GameOptions writes this number out, so the two have to be
    /// changed together.
    /// </summary>
    public const int TargetTinys = 150;
    /// <summary>Seconds before measuring starts: the first frames build the terrain, the navigation mesh and the GPU buffers.</summary>
    private const double WarmUp = 2.0;

    public static int Run(GameOptions options)
    {
        // A stage file named in the options takes the place of the content folder; null from
        // StageFile leads to the folder.
        var stages = Program.StageFile(options) ?? StageLibrary.LoadFolder(ContentPaths.Stages);
        if (stages.Count == 0)
            throw new GameContentException("no usable stage template: there is nothing to measure");
        // A stage number past the end is clamped, not refused: with 10 stages, 99 measures stage
        // 9.
        var index = options.StageGiven ? Math.Clamp(options.Stage, 0, stages.Count - 1) : Largest(stages);
        var seconds = options.Seconds ?? 12f;
        var window = new WindowHost(new WindowHostOptions
        {
            Look = TinyMarch.Game.Look.GameLook.Render,
            Instancing = options.Instancing,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            Seconds = seconds,
            Unpaced = true,
            ContentRoot = ContentPaths.Root,
            Title = GameInfo.Title + " (bench)",
        });

        var asBuilt = new Phase("as built");
        var loaded = new Phase($"with {TargetTinys} tinys in view");
        var clock = Stopwatch.StartNew();
        // The phase now collecting frames, or null while none is. OnFrame sets next to ask for a
        // phase, and FrameDrawn moves it into current, so a phase begins between frames and not in
        // the middle of one.
        Phase? current = null;
        Phase? next = null;
        // Splits the time left after the warm-up evenly. With the default 12 seconds this is 2 +
        // (12 - 2) / 2 = 7, so the first phase covers seconds 2 to 7 and the second 7 to 12.
        var half = WarmUp + (seconds - WarmUp) / 2;
        var halfSeen = false;
        // Counting the tinys in view walks the whole scene (tens of thousands of objects on a large terrain), so it
        // happens only where a phase starts or ends, in frames that no phase measures.
        window.OnFrame = _ =>
        {
            var t = clock.Elapsed.TotalSeconds;
            // Starts the first phase once. From here on either next or current is set, so the
            // condition does not hold again.
            if (current is null && next is null && asBuilt.Frames == 0 && t >= WarmUp)
            {
                asBuilt.SetTinys(TinysInView());
                next = asBuilt;
            }
            else if (current == asBuilt && !halfSeen && t >= half)
            {
                // Set before the early return below, so the scene is walked once at half time and
                // not in each later frame.
                halfSeen = true;
                var before = TinysInView();
                asBuilt.SetTinys(before);
                // With enough tinys already there, the first phase simply runs on to the end, and
                // loaded.Asked stays 0, which the report uses to tell that nothing was added.
                if (before >= TargetTinys)
                    return;
                // The phase is closed before the tinys are made, so the cost of making them counts
                // neither in its wall time nor, with current set to null, in its frames.
                asBuilt.End(t);
                current = null;
                loaded.Asked = TargetTinys - before;
                loaded.Added = AddTinys(loaded.Asked);
                // Counted again after adding, because a tiny that was placed need not end up in
                // view; the report compares this count with the target.
                loaded.InViewAfterAdding = TinysInView();
                loaded.SetTinys(loaded.InViewAfterAdding);
                loaded.Drawable = DrawableTinys();
                next = loaded;
            }
        };
        window.FrameDrawn = stats =>
        {
            // Adding comes before switching: the frame in which a phase was requested is left out
            // of that phase, and its clock starts only after that frame is drawn.
            current?.Add(stats);
            if (next is not null)
            {
                current = next.Begin(clock.Elapsed.TotalSeconds);
                next = null;
            }
        };
        // The stage index goes in through the host options, so the game starts directly on the
        // stage to be measured. A non-zero exit code is passed on without a report.
        var exit = window.Run(input => GameHost.Start(Program.HostOptions(options, input, window.ScreenWidth, window.ScreenHeight, index)).Runtime);
        if (exit != 0)
            return exit;
        (current ?? asBuilt).End(clock.Elapsed.TotalSeconds);

        var s = stages[index];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Tiny March bench: stage {index} '{s.Name}' ({s.Terrain.QuadNumX} x {s.Terrain.QuadNumY} quads, {s.Terrain.LayerCount} layers), {window.ScreenWidth} x {window.ScreenHeight}"));
        Console.WriteLine($"renderer: {(window.GraphicsRenderer.Length > 0 ? window.GraphicsRenderer : "unknown")}, multisampling {(window.Multisampling ? "4x" : "off")}, instancing {(window.Instanced ? "on" : "off")}");
        Console.WriteLine(Phase.Header);
        Console.WriteLine(asBuilt.Row());
        // The second row appears only if the second phase measured at least one frame.
        if (loaded.Frames > 0)
            Console.WriteLine(loaded.Row());
        if (loaded.Asked <= 0)
        {
            Console.WriteLine($"tinys: {TargetTinys} or more stood in view as built; none added");
            return 0;
        }
        // Both conditions are needed for a valid second phase. With 40 tinys in view, 110 are
        // asked for; if only 107 find a place, the figures are still printed, with a note that
        // they do not measure 150, and the result is 1.
        var enough = loaded.InViewAfterAdding >= TargetTinys && loaded.Added == loaded.Asked;
        Console.WriteLine($"tinys: asked for {loaded.Asked}, added {loaded.Added}; then {loaded.InViewAfterAdding} in view and {loaded.Drawable} tinys drawn by an enabled renderer" +
                          (enough ? "" : $"; fewer than the {TargetTinys} the second phase needs: its figures do not measure {TargetTinys} tinys"));
        return enough ? 0 : 1;
    }

    /// <summary>The stage with the most terrain (quads times layers), the first of equals.</summary>
    private static int Largest(IReadOnlyList<StageData> stages)
    {
        var best = 0;
        // The strict comparison keeps the earlier stage when two are equally large.
        for (var i = 1; i < stages.Count; i++)
            if (Size(stages[i]) > Size(stages[best]))
                best = i;
        return best;
    }

    /// <summary>
    /// Widening the first factor to long makes the whole product long, so large grids cannot
    /// overflow an int. A layer count of 0 counts as 1, so such a stage is still ranked by its
    /// quads: 40 x 60 quads give 2400 with no layer or one, and 7200 with three.
    /// </summary>
    private static long Size(StageData s) => (long)s.Terrain.QuadNumX * s.Terrain.QuadNumY * Math.Max(1, s.Terrain.LayerCount);

    /// <summary>Living tinys whose feet project inside the screen in front of the stage camera.</summary>
    private static int TinysInView()
    {
        var cam = G.cam;
        if (!cam.IsAlive())
            return 0;
        var n = 0;
        foreach (var tiny in GameObject.FindObjectsOfType<Tiny>())
        {
            if (!tiny.IsActiveAndEnabled)
                continue;
            var p = cam.WorldToScreenPoint(tiny.Transform.Position);
            // The Z test drops points behind the camera, which could otherwise project to
            // coordinates inside the screen. The upper bounds are exclusive: at a width of 540, an
            // X of 540 is outside. A tiny hidden behind something still counts.
            if (p.Z > 0 && p.X >= 0 && p.Y >= 0 && p.X < Engine.Platform.Screen.Width && p.Y < Engine.Platform.Screen.Height)
                n++;
        }
        return n;
    }

    /// <summary>Living tinys whose figure is in the renderer's registry (attached, active and enabled).</summary>
    private static int DrawableTinys()
    {
        var n = 0;
        var drawn = Engine.Loop.Runtime.Current.Renderables.Renderers;
        // A set makes each lookup cheap; searching the renderer list for each tiny would multiply
        // the two counts.
        var set = new HashSet<MeshRenderer>();
        for (var i = 0; i < drawn.Count; i++)
            set.Add(drawn[i]);
        foreach (var tiny in GameObject.FindObjectsOfType<Tiny>())
            if (tiny.IsActiveAndEnabled && tiny.GetComponentInChildren<MeshRenderer>() is { } r && set.Contains(r))
                n++;
        return n;
    }

    /// <summary>
    /// Stands <paramref name="count"/> of the game's tinys, both factions, on the ground plane where the stage camera
    /// sees it, in rows across the middle of the screen; returns how many it placed.
    /// </summary>
    private static int AddTinys(int count)
    {
        var cam = G.cam;
        if (count <= 0 || !cam.IsAlive())
            return 0;
        var w = Engine.Platform.Screen.Width;
        var h = Engine.Platform.Screen.Height;
        // Makes the grid slightly taller than wide, with room for at least count cells. For 110:
        // the square root of 66 is about 8.1, so 9 columns, and 110 / 9 rounds up to 13 rows, 117
        // cells in all. The spare cells can make up for rays that miss the ground.
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count * 0.6f));
        var rows = (int)MathF.Ceiling(count / (float)columns);
        var placed = 0;
        var parent = G.stage.IsAlive() ? G.stage.Transform : null;
        for (var r = 0; r < rows && placed < count; r++)
        {
            for (var c = 0; c < columns && placed < count; c++)
            {
                // Aims at the middle of each cell, inside 12 to 88 % of the width and 18 to 73 %
                // of the height, which leaves a margin for figures near the edge. With 9 columns
                // the first stands at about 16 % and the last at about 84 %.
                var screen = new Vector3(w * (0.12f + 0.76f * (c + 0.5f) / columns), h * (0.18f + 0.55f * (r + 0.5f) / rows), 0);
                var ray = cam.ScreenPointToRay(screen);
                // A ray that misses the ground uses up its cell without placing anything, so the
                // returned number can be lower than count.
                if (!ray.IntersectPlane(Ray.Ground, out var enter))
                    continue;
                // Alternates by the number placed, not by the column, so skipped cells do not
                // upset the balance: 110 tinys are 55 of each faction.
                var tiny = GamePrefabs.Tiny(placed % 2 == 0 ? Faction.blue : Faction.red);
                tiny.Transform.LocalPosition = ray.GetPoint(enter);
                if (parent is not null)
                    tiny.Transform.SetParent(parent, true);
                else
                    SceneManager.ActiveScene.Add(tiny);
                placed++;
            }
        }
        return placed;
    }

    /// <summary>Frames measured in one part of the run.</summary>
    private sealed class Phase(string name)
    {
        /// <summary>
        /// The columns have to match the order and widths of the format string in Row.
        /// </summary>
        public const string Header =
            "phase                      frames    fps  median ms  p99 ms  worst ms  update ms  draws  instanced  max draws  triangles  uploads  particles  tinys";

        /// <summary>
        /// Single frame times are kept because the median and the 99th percentile need them sorted;
        /// the other figures need only a sum or a maximum.
        /// </summary>
        private readonly List<float> milliseconds = new();
        private double update;
        private long drawCalls;
        private int maxDrawCalls;
        private long instanced;
        private long triangles;
        private long particles;
        private long uploads;
        private double start;
        private double end;
        private int tinys;

        public int Added { get; set; }
        public int Asked { get; set; }
        public int InViewAfterAdding { get; set; }
        public int Drawable { get; set; }
        public int Frames => milliseconds.Count;

        public Phase Begin(double now)
        {
            start = now;
            return this;
        }

        public void End(double now)
        {
            // Only the first call counts, with 0 standing for "not ended yet". Run's closing call
            // can therefore hit a phase that already ended without stretching its time.
            if (end == 0)
                end = now;
        }

        /// <summary>
        /// The last call wins, so the first phase's row shows the count taken at half time if the
        /// run got that far, else the one from its start.
        /// </summary>
        public void SetTinys(int n) => tinys = n;

        public void Add(in RenderStatistics s)
        {
            milliseconds.Add(s.FrameMilliseconds);
            update += s.UpdateMilliseconds;
            drawCalls += s.DrawCalls;
            maxDrawCalls = Math.Max(maxDrawCalls, s.DrawCalls);
            instanced += s.InstancedDraws;
            triangles += s.Triangles;
            particles += s.Particles;
            uploads += s.MeshUploads;
        }

        public string Row()
        {
            // At least 1, so a phase without frames prints zeros and does not divide by zero. The
            // counters are whole numbers and their averages round down: 1999 draws over 10 frames
            // show as 199.
            var n = Math.Max(1, Frames);
            var sorted = milliseconds.Order().ToArray();
            // Picks a measured value by rank, without interpolating. With 250 sorted frames, 0.5
            // gives index 125 and 0.99 gives 247 (247.5 cut down); the Min keeps the index inside
            // the array.
            float At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
            // Frames per second come from the wall time of the phase, not from the frame times:
            // 1500 frames in 5 seconds are 300. The lower bound avoids dividing by zero.
            var wall = Math.Max(1e-6, end - start);
            return string.Create(CultureInfo.InvariantCulture,
                $"{name,-26} {Frames,6} {Frames / wall,6:0.0} {At(0.5),10:0.00} {At(0.99),7:0.00} {(sorted.Length > 0 ? sorted[^1] : 0),9:0.00} {update / n,10:0.00} {drawCalls / n,6} {instanced / n,10} {maxDrawCalls,10} {triangles / n,10} {uploads / n,8} {particles / n,10} {tinys,6}");
        }
    }
}
