/*
 * Pins how a farm group turns its text grid and its existing children into layers and quads, and
 * how later changes reach them. Build runs the whole start-up, while tests of the grid alone call
 * Setup. After that a change takes two steps: SetQuadNeedRefresh marks a quad and its layer, and
 * the next Tick rebuilds what is marked and clears the marks. Mesh version numbers serve as the
 * evidence of a rebuild, since they change only for quads that were built again.
 */
using System.Numerics;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Terrain;
using static TinyMarch.Game.Tests.Terrain.TerrainFixture;

namespace TinyMarch.Game.Tests.Terrain;

public class FarmGroupTests
{
    [Fact]
    public void Start_makes_the_named_layers_and_quads_and_places_them()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(2, 3, 3, Filled(2, 3, 8)));

        var children = group.Transform.Children;
        Assert.Equal(["FarmLayer0", "FarmLayer1", "FarmLayer2"], children.Select(c => c.GameObject.Name));
        Assert.Equal(3, group.layers.Length);
        for (var i = 0; i < 3; i++)
        {
            var layer = group.layers[i];
            Assert.Same(children[i].GameObject, layer.GameObject);
            Assert.Equal(i, layer.layerIdx);
            // The top layer stands for level 8 and each layer below for one level less, so the
            // layer index and the level run in opposite directions.
            Assert.Equal(8 - i, layer.byteLayerIdx);
            Assert.Equal(new Vector3(0, -0.8f * i, 0), layer.Transform.Position);
            Assert.Equal(i == 0, layer.GetComponent<FarmPaint>() is not null);
            Assert.Equal(6, layer.Transform.ChildCount);
            for (var y = 0; y < 3; y++)
                for (var x = 0; x < 2; x++)
                {
                    var quad = layer.quads![x, y];
                    // Quads are numbered row by row with x running fastest: in this group, two
                    // quads wide, (1, 2) is child 2 * 2 + 1 = 5.
                    Assert.Equal($"Quad{y * 2 + x}", quad.GameObject.Name);
                    Assert.Same(layer.Transform.GetChild(y * 2 + x), quad.Transform);
                    Assert.Equal((x, y), (quad.x, quad.y));
                    Assert.Equal(new Vector3(0.8f * x, 0, 0.8f * y), quad.Transform.LocalPosition);
                }
        }
        Assert.Equal(-1.6f, group.layers[2].Transform.Position.Y, 5);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Surplus_layers_go_from_the_top_index_down_and_the_rest_keep_their_materials()
    {
        using var rt = NewRuntime();
        var group = NewGroup(1, 1, 2);
        var mats = new List<(Material, Material)>();
        for (var i = 0; i < 3; i++)
        {
            var go = new GameObject($"old{i}", group.Transform);
            var layer = go.AddComponent<FarmLayer>();
            layer.quadMat = Lit($"mesh{i}");
            layer.quadMat_gpu = Lit($"gpu{i}");
            mats.Add((layer.quadMat, layer.quadMat_gpu));
        }
        // The second child carries a brush it must lose: only the top layer paints.
        group.Transform.GetChild(1).GameObject.AddComponent<FarmPaint>();
        // Taken before the build, because afterwards the group has only two children left to ask.
        var third = group.Transform.GetChild(2).GameObject;

        Build(rt, group);

        Assert.True(third.IsDestroyed);
        Assert.Equal(2, group.layers.Length);
        // The survivors were called old0 and old1, so this also shows that layers which are kept
        // get renamed by their index.
        Assert.Equal(["FarmLayer0", "FarmLayer1"], group.Transform.Children.Select(c => c.GameObject.Name));
        for (var i = 0; i < 2; i++)
        {
            Assert.Same(mats[i].Item1, group.layers[i].quadMat);
            Assert.Same(mats[i].Item2, group.layers[i].quadMat_gpu);
        }
        Assert.NotNull(group.layers[0].GetComponent<FarmPaint>());
        Assert.Null(group.layers[1].GetComponent<FarmPaint>());
    }

    [Fact]
    public void Missing_layers_are_created_with_the_groups_materials()
    {
        using var rt = NewRuntime();
        var group = NewGroup(1, 1, 3);
        // An existing layer takes the first slot and keeps its own materials; only the two layers
        // that have to be made receive the group's.
        var kept = new GameObject("mine", group.Transform).AddComponent<FarmLayer>();
        kept.quadMat = Lit("own");
        kept.quadMat_gpu = Lit("own_gpu");

        Build(rt, group);

        Assert.Equal(3, group.layers.Length);
        Assert.Same(kept, group.layers[0]);
        Assert.Equal("own", group.layers[0].quadMat!.Name);
        for (var i = 1; i < 3; i++)
        {
            Assert.Same(group.quadMat, group.layers[i].quadMat);
            Assert.Same(group.quadMat_gpu, group.layers[i].quadMat_gpu);
            // Height is masked out because each lower layer hangs 0.8 below the one above it; only
            // x and z have to be zero.
            Assert.Equal(Vector3.Zero, group.layers[i].Transform.LocalPosition with { Y = 0 });
        }
    }

    [Fact]
    public void Children_without_their_component_are_reported_with_the_child_and_skipped()
    {
        using var rt = NewRuntime();
        var group = NewGroup(1, 1, 1);
        // The stray comes before the real layer, so skipping it must not use up a slot: the layer
        // still has to end up at index 0.
        new GameObject("stray", group.Transform);
        var layer = new GameObject("L", group.Transform).AddComponent<FarmLayer>();
        new GameObject("pebble", layer.Transform);

        Build(rt, group);

        Assert.Contains(Log.Entries, e => e is { Level: LogLevel.Error, Message: "Can't find Layer in child", Context: "stray" });
        Assert.Contains(Log.Entries, e => e is { Level: LogLevel.Error, Message: "Can't find Quad in child", Context: "pebble" });
        Assert.Same(layer, Assert.Single(group.layers));
        Assert.NotNull(layer.quads![0, 0]);
    }

    [Fact]
    public void Malformed_text_names_the_group_and_leaves_every_quad_empty()
    {
        using var rt = NewRuntime();
        var group = NewGroup(1, 1, 1);
        // One quad has 7 * 7 = 49 points at two characters each, so the length of 98 is right and
        // only the last character, at zero-based index 97, is bad.
        group.globalGridStr = new string('8', 97) + "Q";

        Build(rt, group);

        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("FarmGroup", error.Context);
        Assert.Contains("character 97", error.Message);
        // The 48 points before the bad character were readable, yet they come out as 0 too: text
        // is taken whole or not at all.
        Assert.All(group.globalGrid!.Cast<byte>(), b => Assert.Equal(0, b));
        Assert.Equal(FarmQuad.QuadState.empty, Quad(group, 0, 0, 0).quadState);
    }

    [Fact]
    public void Empty_text_clears_a_grid_of_the_right_size_and_replaces_one_of_another()
    {
        using var rt = NewRuntime();
        var group = NewGroup(1, 1, 1);
        var old = Filled(1, 1, 8);
        // The array already has the 7 by 7 size the group needs, so Setup clears it in place and
        // keeps the reference. Code that holds the grid sees the zeros as well.
        group.globalGrid = old;
        group.Setup();
        Assert.Same(old, group.globalGrid);
        Assert.All(old.Cast<byte>(), b => Assert.Equal(0, b));

        // Two quads in a row share their border column, so the width becomes 2 * 6 + 1 = 13, not
        // 14. The old array no longer fits and a new one takes its place.
        group.quadNumX = 2;
        group.Setup();
        Assert.NotSame(old, group.globalGrid);
        Assert.Equal(13, group.globalGrid!.GetLength(0));
        Assert.Equal(7, group.globalGrid.GetLength(1));
    }

    [Fact]
    public void Grid_points_map_to_half_a_spacing_past_their_lattice_corner_and_back()
    {
        using var rt = NewRuntime();
        var group = NewGroup(3, 2, 1);
        group.Setup();

        // The spacing is 0.8 / 6 and a point sits at (index + 0.5) * spacing, which puts point 0
        // at 0.8 / 12 on both axes.
        var p = group.GridPosToWorldPos((0, 0));
        Assert.Equal(0.8f / 12, p.X, 5);
        Assert.Equal(0f, p.Y);
        Assert.Equal(0.8f / 12, p.Z, 5);
        var far = group.GridPosToWorldPos((6, 12));
        Assert.Equal(6.5f * 0.8f / 6, far.X, 5);
        Assert.Equal(12.5f * 0.8f / 6, far.Z, 5);

        // Every grid point must survive the trip to world space and back. The lift of 5 shows that
        // height plays no part in finding the point.
        for (var x = 0; x < group.globalGridNumX; x++)
            for (var y = 0; y < group.globalGridNumY; y++)
                Assert.Equal((x, y), group.WorldPosToGridPos(group.GridPosToWorldPos((x, y)) + new Vector3(0, 5, 0)));

        // Exactly between two points the even one wins: 2.5 goes to 2 and 5.5 to 6.
        var unit = NewGroup(1, 1, 1, quadScale: 1);
        // With a quad side of 1 the spacing is 1 / 6, so 0.5 * 6 - 0.5 = 2.5 and 1.0 * 6 - 0.5 =
        // 5.5 are exact ties.
        Assert.Equal((2, 6), unit.WorldPosToGridPos(new Vector3(0.5f, 0, 1.0f)));
    }

    /// <summary>
    /// One step past each side of a group of 2 by 3 quads: the valid indices are 0 to 1 in x and 0
    /// to 2 in y.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    [InlineData(0, -1)]
    [InlineData(0, 3)]
    public void Marks_outside_the_layer_only_mark_the_layer_and_rebuild_nothing(int x, int y)
    {
        using var rt = NewRuntime();
        // Every quad must own a mesh here, because a full or empty quad could be refreshed without
        // its mesh version telling.
        var group = Build(rt, NewGroup(2, 3, 1, Picture(MeshedRows(2, 3))));
        var layer = group.layers[0];
        var versions = MeshVersions(layer);

        layer.SetQuadNeedRefresh(x, y);

        // The layer's own flag is set even when no quad matches; the next step then finds nothing
        // to do and just lowers it.
        Assert.True(layer.needRefresh);
        Assert.DoesNotContain(layer.quads!.Cast<FarmQuad>(), q => q.needRefresh);
        rt.Tick(1f / 60f);
        Assert.False(layer.needRefresh);
        Assert.Equal(versions, MeshVersions(layer));
    }

    [Fact]
    public void Marked_quads_are_rebuilt_once_in_the_layers_next_step()
    {
        using var rt = NewRuntime();
        var group = Build(rt, NewGroup(2, 3, 1, Picture(MeshedRows(2, 3))));
        var layer = group.layers[0];
        var before = MeshVersions(layer);

        layer.SetQuadNeedRefresh(1, 2);
        Assert.True(layer.quads![1, 2].needRefresh);
        // Marking alone builds nothing; the work waits for the Tick.
        Assert.Equal(before, MeshVersions(layer));
        rt.Tick(1f / 60f);
        var once = MeshVersions(layer);

        for (var i = 0; i < 5; i++)
            layer.SetQuadNeedRefresh(1, 2);
        rt.Tick(1f / 60f);
        var again = MeshVersions(layer);

        Assert.False(layer.needRefresh);
        Assert.DoesNotContain(layer.quads.Cast<FarmQuad>(), q => q.needRefresh);
        for (var i = 0; i < before.Length; i++)
        {
            var marked = i == 2 * 2 + 1;
            // Versions are compared by their growth rather than by a fixed step, so the test holds
            // however many times one rebuild raises the number. For unmarked quads both
            // differences are 0.
            Assert.Equal(marked, once[i] != before[i]);
            // Five marks in one frame cost what one mark costs.
            Assert.Equal(once[i] - before[i], again[i] - once[i]);
        }
    }

    [Fact]
    public void Refresh_material_follows_each_quads_state()
    {
        using var rt = NewRuntime();
        // Three quads need 3 * 6 + 1 = 19 points in a row. Ground at x 0 to 8 fills the first quad
        // (0 to 6), reaches part of the second (6 to 12) and misses the third (12 to 18), which
        // gives one quad of each state.
        var row = new string('#', 9) + new string('.', 10);
        var group = Build(rt, NewGroup(3, 1, 1, Picture(row, row, row, row, row, row, row)));
        var layer = group.layers[0];
        var full = Quad(group, 0, 0, 0);
        var meshed = Quad(group, 0, 1, 0);
        var empty = Quad(group, 0, 2, 0);
        Assert.Equal(
            [FarmQuad.QuadState.full, FarmQuad.QuadState.mesh, FarmQuad.QuadState.empty],
            [full.quadState, meshed.quadState, empty.quadState]);
        var emptyMat = empty.meshRenderer!.SharedMaterial;

        layer.quadMat = Lit("new mesh");
        layer.quadMat_gpu = Lit("new gpu");
        // Assigning the layer's materials does not touch the renderers; RefreshMat hands them out
        // by state. An empty quad is passed over and keeps what it had.
        group.RefreshMat();

        Assert.Same(layer.quadMat_gpu, full.meshRenderer!.SharedMaterial);
        Assert.Same(layer.quadMat, meshed.meshRenderer!.SharedMaterial);
        Assert.Same(emptyMat, empty.meshRenderer.SharedMaterial);
    }

    [Fact]
    public void While_authoring_the_group_builds_at_start_and_again_when_asked()
    {
        using var rt = NewRuntime(playing: false);
        var group = Build(rt, NewGroup(1, 1, 2, Filled(1, 1, 8)));
        Assert.Equal(FarmQuad.QuadState.full, Quad(group, 0, 0, 0).quadState);

        // The text, the width and the flag change together before the Tick. The text must already
        // have the 13 by 7 points of the new width, or it would not fit the grid.
        group.globalGridStr = ByteConverter.GlobalGridToStr(Filled(2, 1, 0), 13, 7)!;
        group.quadNumX = 2;
        group.refreshInEditor = true;
        rt.Tick(1f / 60f);

        // The request is lowered once served, so one request leads to one rebuild and a later
        // change needs the flag set again.
        Assert.False(group.refreshInEditor);
        Assert.Equal(2, group.layers[0].quads!.GetLength(0));
        Assert.Equal(FarmQuad.QuadState.empty, Quad(group, 0, 1, 0).quadState);
        Assert.Equal(FarmQuad.QuadState.empty, Quad(group, 1, 1, 0).quadState);
    }

    [Fact]
    public void The_terrain_layers_are_named_on_layers_8_9_and_10()
    {
        // A bare runtime is made here so that the names can only come from the explicit call to
        // Define.
        using var rt = new TinyMarch.Engine.Loop.Runtime(new() { LogToStderr = false });
        TerrainLayers.Define();
        Assert.Equal(8, TinyMarch.Engine.Physics.LayerMask.NameToLayer("Floor"));
        Assert.Equal(9, TinyMarch.Engine.Physics.LayerMask.NameToLayer("NoFoamFloor"));
        Assert.Equal(10, TinyMarch.Engine.Physics.LayerMask.NameToLayer("Unpaintable"));
    }

    /// <summary>Every quad meshed: ground everywhere except one point inside each quad's bottom side.</summary>
    private static string[] MeshedRows(int nx, int ny)
    {
        var rows = new string[ny * 6 + 1];
        for (var r = 0; r < rows.Length; r++)
        {
            // Rows are written top first, so y counts down as r goes up. The holes lie where y is
            // a multiple of 6 and x is 3, 9 and so on; one at y = 6 cuts the bottom side of the
            // second row of quads and also the top side of the first.
            var y = rows.Length - 1 - r;
            rows[r] = new string(Enumerable.Range(0, nx * 6 + 1).Select(x => y % 6 == 0 && x % 6 == 3 ? '.' : '#').ToArray());
        }
        return rows;
    }

    /// <summary>
    /// Reads the versions row by row with x fastest, the same order as the quad names, so quad (x,
    /// y) is found at y * width + x. The layer must have been built, or its quads are null.
    /// </summary>
    private static int[] MeshVersions(FarmLayer layer)
    {
        var q = layer.quads!;
        var result = new int[q.Length];
        for (var y = 0; y < q.GetLength(1); y++)
            for (var x = 0; x < q.GetLength(0); x++)
                result[y * q.GetLength(0) + x] = q[x, y].mesh!.Version;
        return result;
    }
}
