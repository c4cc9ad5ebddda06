using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TinyMarch.Engine.Loop;
using TinyMarch.Engine.Platform;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Engine.UI;
using Color = TinyMarch.Engine.Rendering.Color;
using EngineCamera = TinyMarch.Engine.Rendering.Camera;
using EngineMaterial = TinyMarch.Engine.Rendering.Material;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// Draws the open scenes: every base camera (background, then its meshes), then the overlay cameras of its
/// stack in order, each clearing depth only. Meshes are drawn with the camera's own matrices and with
/// clockwise-on-screen triangles as the visible faces; opaque ones first, grouped by shader, material and
/// mesh, then transparent ones back to front. Where several items in a row share program, material and mesh (the
/// tinys of one faction in one pose), they are drawn with one instanced call when the shader has an instanced form.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly RenderLook look;

    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly List<EngineCamera> cameras = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Canvas> canvases = new();
    private readonly HashSet<Canvas> drawnCanvases = new(ReferenceEqualityComparer.Instance);
    private readonly FrameCounters counters = new();
    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];

    /// <summary>A run needs at least this many copies to be drawn instanced.</summary>
    internal const int MinInstances = 2;

    /// <summary>Floats of one copy's data: the model matrix's four rows, then the normal matrix's three rows of three.</summary>
    internal const int InstanceFloats = 25;

    private float[] instanceData = new float[InstanceFloats * 256];
    private readonly List<(uint Vbo, int Bytes)> instanceBuffers = new();
    private int passInFrame;
    private long pass;
    private Vector3 lightDir;
    private Vector3 lightColor;
    private Vector3 ambientColor;

    public SceneRenderer(string contentRoot, RenderLook look)
    {
        this.look = look;
        Shaders = new ShaderLibrary(contentRoot, look);
        Interface = new UIRenderer(contentRoot, Textures);
    }

    public MeshCache Meshes { get; } = new();
    public TextureCache Textures { get; } = new();
    public ShaderLibrary Shaders { get; }
    public UIRenderer Interface { get; }
    public ParticleRenderer Particles { get; } = new();
    public FrameCounters Counters => counters;

    /// <summary>Whether runs of copies may be drawn instanced (off: every item is its own call).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>Loads every shader and the interface font now, so that a missing file is reported at start.</summary>
    public void Preload()
    {
        Shaders.Preload(Instancing);
        Interface.Fonts.Preload(UI.Text.DefaultFont);
    }

    /// <summary>Merges static renderers into few draws.</summary>
    internal StaticBatcher Batcher { get; } = new();

    /// <summary>The camera the debug overlay draws with: the main camera, or the first base camera drawn.</summary>
    public EngineCamera? GizmoCamera { get; private set; }

    /// <summary>Draws one frame into the back buffer.</summary>
    public void Render(int width, int height, long frame)
    {
        counters.Reset();
        passInFrame = 0;
        Meshes.Uploads = 0;
        Meshes.Sweep();
        Textures.Sweep();
        var registry = Runtime.Current.Renderables;
        GatherLight(registry);

        cameras.Clear();
        for (var i = 0; i < registry.Cameras.Count; i++)
            cameras.Add(registry.Cameras[i]);
        renderers.Clear();
        Batcher.Gather(registry, renderers);
        Particles.BeginFrame();
        Particles.Drawn = 0;
        Interface.Graphics = 0;
        canvases.Clear();
        UIDrawList.GetCanvases(canvases);
        drawnCanvases.Clear();

        GizmoCamera = null;
        var drewBase = false;
        foreach (var cam in cameras)
        {
            if (!cam.IsActiveAndEnabled || cam.RenderType != CameraRenderType.Base)
                continue;
            DrawBackground(cam.BackgroundColor, width, height);
            drewBase = true;
            GizmoCamera ??= cam;
            DrawCamera(cam, frame, height);
            foreach (var overlay in cam.Stack)
            {
                if (!overlay.IsAlive() || !overlay.IsActiveAndEnabled || overlay.RenderType != CameraRenderType.Overlay)
                    continue;
                ClearDepth();
                DrawCamera(overlay, frame, height);
            }
        }
        if (!drewBase)
            DrawBackground(look.DefaultBackground, width, height);
        // A canvas without a living camera draws over everything; one whose camera is switched off or stacked
        // nowhere is not drawn, as its camera draws nothing.
        foreach (var canvas in canvases)
            if (!drawnCanvases.Contains(canvas) && !canvas.WorldCamera.IsAlive())
                counters.DrawCalls += Interface.Draw(canvas, height);
        counters.Particles = Particles.Drawn;
        counters.Graphics = Interface.Graphics;
        canvases.Clear();
        drawnCanvases.Clear();
        foreach (var cam in cameras)
        {
            if (cam.IsActiveAndEnabled && cam.RenderType == CameraRenderType.Base && cam.CullingMask != 0)
            {
                GizmoCamera = cam;
                break;
            }
        }
        cameras.Clear();
        renderers.Clear();
    }

    /// <summary>
    /// A vertical gradient from a lighter sky at the top down to the camera's background colour; each channel is
    /// lifted in the proportion the look's sky has over its default background, so the default background gets exactly its sky and
    /// black stays black.
    /// </summary>
    private void DrawBackground(Color background, int width, int height)
    {
        var bottom = background.WithAlpha(1);
        var sky = look.SkyTop;
        var measure = look.DefaultBackground;
        var top = new Color(Lift(bottom.R, sky.R, measure.R), Lift(bottom.G, sky.G, measure.G), Lift(bottom.B, sky.B, measure.B));
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.ClearBackground(bottom.ToRl());
        Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, height, top.ToRl(), bottom.ToRl());
        Rlgl.DrawRenderBatchActive();
        counters.DrawCalls++;
    }

    private static float Lift(float channel, float sky, float background) =>
        background > 1e-4f ? Math.Clamp(channel * sky / background, 0f, 1f) : channel;

    /// <summary>Clears the depth buffer only: colour writes are masked while both buffers are cleared.</summary>
    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void GatherLight(RenderRegistry registry)
    {
        DirectionalLight? light = registry.Lights.Count > 0 ? registry.Lights[0] : null;
        var dir = light?.Direction ?? DirectionalLight.DefaultDirection;
        lightDir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : DirectionalLight.DefaultDirection;
        var color = light?.Color ?? DirectionalLight.DefaultColor;
        var intensity = light?.Intensity ?? 1f;
        var ambient = Math.Clamp(light?.Ambient ?? DirectionalLight.DefaultAmbient, 0f, 1f);
        // Direct light fills what the ambient leaves, so a sunlit top shows close to its own colour.
        lightColor = new Vector3(color.R, color.G, color.B) * intensity * (1.1f - ambient);
        ambientColor = new Vector3(1f, 0.98f, 0.95f) * ambient;
    }

    private void DrawCamera(EngineCamera cam, long frame, int height)
    {
        counters.Cameras++;
        pass++;
        var view = cam.ViewMatrix;
        var projection = cam.ProjectionMatrix;
        var viewProjection = view * projection;
        var camPos = cam.Transform.Position;
        var camForward = cam.Transform.Forward;
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProjection, planes);

        var opaqueCount = 0;
        var transparentCount = 0;
        var batches = Batcher.Live;
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var (material, layer, _, _) = b.Key;
            if ((cam.CullingMask & (1 << (layer & 31))) == 0 || material.IsDestroyed)
                continue;
            var gpu = Meshes.Get(b.Mesh, frame);
            if (gpu is null)
                continue;
            if (IsOutside(planes, gpu.Center, gpu.Radius))
            {
                counters.Culled += b.Members.Count;
                continue;
            }
            Add(ref opaque, ref opaqueCount, new DrawItem
            {
                Model = Matrix4x4.Identity,
                Mesh = gpu,
                Material = material,
                Program = Shaders.Get(material.Shader),
                Queue = material.RenderQueue,
                Depth = Vector3.Dot(gpu.Center - camPos, camForward),
                Order = b.Order,
            });
        }
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled)
                continue;
            var go = r.GameObject;
            if ((cam.CullingMask & (1 << (go.Layer & 31))) == 0)
                continue;
            var mesh = r.Filter?.Mesh;
            if (!mesh.IsAlive())
                continue;
            var material = r.SharedMaterial;
            if (material is null || material.IsDestroyed)
                continue;
            var gpu = Meshes.Get(mesh, frame);
            if (gpu is null)
                continue;
            var model = r.Transform.LocalToWorldMatrix;
            var center = Vector3.Transform(gpu.Center, model);
            var radius = gpu.Radius * MaxScale(model);
            if (IsOutside(planes, center, radius))
            {
                counters.Culled++;
                continue;
            }
            if (r.CoarseMesh is { } coarse && coarse.IsAlive() &&
                PixelsAcross(projection, radius, Vector3.Dot(center - camPos, camForward), height) < r.CoarseBelowPixels &&
                Meshes.Get(coarse, frame) is { } coarseGpu)
                gpu = coarseGpu;
            var item = new DrawItem
            {
                Model = model,
                Mesh = gpu,
                Material = material,
                Program = Shaders.Get(material.Shader),
                Queue = material.RenderQueue,
                Depth = Vector3.Dot(center - camPos, camForward),
                Order = r.InstanceId,
            };
            if (material.Transparent)
                Add(ref transparent, ref transparentCount, item);
            else
                Add(ref opaque, ref opaqueCount, item);
        }
        Array.Sort(opaque, 0, opaqueCount, DrawItemOrder.Opaque);
        Array.Sort(transparent, 0, transparentCount, DrawItemOrder.Transparent);
        var instanceBuffer = 0u;
        if (Instancing)
        {
            var floats = 0;
            PlanInstances(opaque, opaqueCount, ref floats);
            PlanInstances(transparent, transparentCount, ref floats);
            instanceBuffer = UploadInstances(floats);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableColorBlend();
        var state = new PassState();
        for (var i = 0; i < opaqueCount; i += Math.Max(1, opaque[i].Instances))
            Draw(ref opaque[i], ref state, viewProjection, camPos, instanceBuffer);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < transparentCount; i += Math.Max(1, transparent[i].Instances))
            Draw(ref transparent[i], ref state, viewProjection, camPos, instanceBuffer);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        counters.Renderers += opaqueCount + transparentCount;
        // Drop the references so destroyed objects are not kept alive by the scratch arrays.
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);

        counters.DrawCalls += Particles.Draw(cam, view, projection, Textures);
        Rlgl.DisableDepthTest();
        foreach (var canvas in canvases)
        {
            if (canvas.WorldCamera == cam && drawnCanvases.Add(canvas))
                counters.DrawCalls += Interface.Draw(canvas, height);
        }
    }

    private static void Add(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length)
            Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    /// <summary>
    /// Marks each run of at least <see cref="MinInstances"/> items in a row with the same queue, program, material and
    /// mesh for one instanced draw, when the program has an instanced form, and writes the copies' matrices. Only
    /// neighbours in the sorted order are merged, so the order of drawing (back to front for transparent items) stays.
    /// </summary>
    private void PlanInstances(DrawItem[] items, int count, ref int floats)
    {
        for (var i = 0; i < count;)
        {
            ref var first = ref items[i];
            var end = i + 1;
            while (end < count && items[end].Mesh == first.Mesh && items[end].Material == first.Material &&
                   items[end].Program == first.Program && items[end].Queue == first.Queue)
                end++;
            var n = end - i;
            if (n >= MinInstances && Shaders.Instanced(first.Program) is { } program)
            {
                first.Instances = n;
                first.InstancedProgram = program;
                first.InstanceOffset = floats * sizeof(float);
                if (instanceData.Length < floats + n * InstanceFloats)
                    Array.Resize(ref instanceData, Math.Max(instanceData.Length * 2, floats + n * InstanceFloats));
                for (var k = i; k < end; k++)
                {
                    WriteInstance(instanceData.AsSpan(floats, InstanceFloats), items[k].Model);
                    floats += InstanceFloats;
                }
            }
            i = end;
        }
    }

    /// <summary>
    /// One copy's data as the instancing vertex shader reads it: GLSL takes a matrix attribute column by column, and
    /// the columns of the shader's (column-vector) matrix are the rows of the engine's (row-vector) one.
    /// </summary>
    internal static void WriteInstance(Span<float> into, in Matrix4x4 model)
    {
        MemoryMarshal.Write(MemoryMarshal.AsBytes(into[..16]), in model);
        Matrix4x4.Invert(model, out var inverse);
        var normal = Matrix4x4.Transpose(inverse);
        into[16] = normal.M11;
        into[17] = normal.M12;
        into[18] = normal.M13;
        into[19] = normal.M21;
        into[20] = normal.M22;
        into[21] = normal.M23;
        into[22] = normal.M31;
        into[23] = normal.M32;
        into[24] = normal.M33;
    }

    /// <summary>
    /// Loads this pass's copies into a vertex buffer of its own (each camera pass of a frame has one, so no pass
    /// overwrites data a drawn pass still reads); 0 when there are none.
    /// </summary>
    private unsafe uint UploadInstances(int floats)
    {
        if (floats == 0)
            return 0;
        var index = passInFrame++;
        var bytes = floats * sizeof(float);
        if (index == instanceBuffers.Count)
            instanceBuffers.Add((0, 0));
        var (vbo, capacity) = instanceBuffers[index];
        fixed (float* data = instanceData)
        {
            if (vbo == 0 || capacity < bytes)
            {
                if (vbo != 0)
                    Rlgl.UnloadVertexBuffer(vbo);
                capacity = Math.Max(bytes, capacity * 2);
                vbo = Rlgl.LoadVertexBuffer(null, capacity, true);
                instanceBuffers[index] = (vbo, capacity);
            }
            Rlgl.UpdateVertexBuffer(vbo, data, bytes, 0);
        }
        Rlgl.DisableVertexBuffer();
        return vbo;
    }

    private void Draw(ref DrawItem item, ref PassState state, in Matrix4x4 viewProjection, Vector3 camPos, uint instanceBuffer)
    {
        var instanced = item.Instances > 1 && item.InstancedProgram is not null && instanceBuffer != 0;
        var program = instanced ? item.InstancedProgram! : item.Program;
        if (program != state.Program)
        {
            Rlgl.EnableShader(program.Id);
            state.Program = program;
            if (program.PassStamp != pass)
            {
                program.PassStamp = pass;
                ShaderProgram.SetVec3(program.ViewPos, camPos);
                ShaderProgram.SetVec3(program.LightDir, lightDir);
                ShaderProgram.SetVec3(program.LightColor, lightColor);
                ShaderProgram.SetVec3(program.AmbientColor, ambientColor);
                ShaderProgram.SetFloat(program.Time, Time.Now);
            }
            state.Material = null;
        }
        var material = item.Material;
        if (material != state.Material)
        {
            ApplyMaterial(program, material);
            state.Material = material;
            var doubleSided = material.DoubleSided;
            if (doubleSided != state.DoubleSided || !state.FacesSet)
            {
                if (doubleSided)
                    Rlgl.DisableBackfaceCulling();
                else
                    Rlgl.EnableBackfaceCulling();
                state.DoubleSided = doubleSided;
                state.FacesSet = true;
            }
            var ds = doubleSided ? 1 : 0;
            if (program.AppliedDoubleSided != ds)
            {
                ShaderProgram.SetFloat(program.DoubleSided, ds);
                program.AppliedDoubleSided = ds;
            }
        }
        if (instanced)
        {
            DrawInstanced(ref item, ref state, program, viewProjection, instanceBuffer);
            return;
        }
        var model = item.Model;
        ShaderProgram.SetMatrix(program.Mvp, model * viewProjection);
        ShaderProgram.SetMatrix(program.Model, model);
        if (program.Normal >= 0)
        {
            // Normals follow the inverse transpose, so scaled objects keep upright normals.
            Matrix4x4.Invert(model, out var inverse);
            ShaderProgram.SetMatrix(program.Normal, Matrix4x4.Transpose(inverse));
        }
        var gpu = item.Mesh;
        if (gpu != state.Mesh)
        {
            Rlgl.EnableVertexArray(gpu.Vao);
            state.Mesh = gpu;
        }
        unsafe
        {
            if (gpu.Indexed)
                Rlgl.DrawVertexArrayElements(0, gpu.Count, null);
            else
                Rlgl.DrawVertexArray(0, gpu.Count);
        }
        counters.DrawCalls++;
        counters.Triangles += gpu.Triangles;
    }

    /// <summary>First instance attribute: the model matrix takes four locations from here, the normal matrix three after it.</summary>
    private const int InstanceAttribute = 4;

    private unsafe void DrawInstanced(ref DrawItem item, ref PassState state, ShaderProgram program, in Matrix4x4 viewProjection, uint instanceBuffer)
    {
        ShaderProgram.SetMatrix(program.Mvp, viewProjection);
        var gpu = item.Mesh;
        Rlgl.EnableVertexArray(gpu.Vao);
        state.Mesh = gpu;
        // The copies' attributes point into this pass's buffer at the run's data; they are switched off again after
        // the draw, so the mesh's own vertex array stays as its plain draws expect it.
        Rlgl.EnableVertexBuffer(instanceBuffer);
        const int stride = InstanceFloats * sizeof(float);
        for (var k = 0; k < 7; k++)
        {
            var location = (uint)(InstanceAttribute + k);
            var offset = item.InstanceOffset + (k < 4 ? k * 16 : 64 + (k - 4) * 12);
            Rlgl.SetVertexAttribute(location, k < 4 ? 4 : 3, Rlgl.FLOAT, false, stride, offset);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        if (gpu.Indexed)
            Rlgl.DrawVertexArrayElementsInstanced(0, gpu.Count, null, item.Instances);
        else
            Rlgl.DrawVertexArrayInstanced(0, gpu.Count, item.Instances);
        for (var k = 0; k < 7; k++)
            Rlgl.DisableVertexAttribute((uint)(InstanceAttribute + k));
        Rlgl.DisableVertexBuffer();
        counters.DrawCalls++;
        counters.InstancedDraws++;
        counters.Triangles += gpu.Triangles * item.Instances;
    }

    private void ApplyMaterial(ShaderProgram program, EngineMaterial material)
    {
        var fresh = program.AppliedMaterial != material || program.AppliedVersion != material.Version;
        foreach (var u in program.MaterialUniforms)
        {
            switch (u.Kind)
            {
                case UniformKind.Texture:
                    var has = material.TextureProperties.TryGetValue(u.Name, out var tex) && tex.IsAlive();
                    var id = has ? Textures.Get(tex!).Id : Rlgl.GetTextureIdDefault();
                    Rlgl.ActiveTextureSlot(u.Unit);
                    Rlgl.EnableTexture(id);
                    if (fresh)
                        ShaderProgram.SetFloat(u.HasLocation, has ? 1f : 0f);
                    break;
                case UniformKind.Vec4 when fresh:
                    var c4 = material.ColorProperties.TryGetValue(u.Name, out var c) ? c : u.DefaultColor;
                    ShaderProgram.SetVec4(u.Location, c4.ToVector4());
                    break;
                case UniformKind.Vec3 when fresh:
                    var c3 = material.ColorProperties.TryGetValue(u.Name, out var cc) ? cc : u.DefaultColor;
                    ShaderProgram.SetVec3(u.Location, new Vector3(c3.R, c3.G, c3.B));
                    break;
                case UniformKind.Float when fresh:
                    var f = material.FloatProperties.TryGetValue(u.Name, out var v) ? v : u.DefaultFloat;
                    ShaderProgram.SetFloat(u.Location, f);
                    break;
            }
        }
        program.AppliedMaterial = material;
        program.AppliedVersion = material.Version;
    }

    /// <summary>About how many pixels across a sphere of <paramref name="radius"/> at <paramref name="depth"/> in front of the camera looks.</summary>
    internal static float PixelsAcross(in Matrix4x4 projection, float radius, float depth, int height)
    {
        var across = radius * MathF.Abs(projection.M22) * height;
        // A perspective projection divides by depth (its w is the view's z); an orthographic one does not.
        if (MathF.Abs(projection.M34) > 1e-6f)
            across = depth > 1e-4f ? across / depth : float.PositiveInfinity;
        return across;
    }

    /// <summary>The largest scale of a model matrix's axes (its first three rows).</summary>
    private static float MaxScale(in Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        var y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        var z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    /// <summary>The six clip planes (inside where a·x + b·y + c·z + d ≥ 0) of a row-vector view-projection.</summary>
    internal static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0;
        planes[1] = c3 - c0;
        planes[2] = c3 + c1;
        planes[3] = c3 - c1;
        planes[4] = c3 + c2;
        planes[5] = c3 - c2;
        for (var i = 0; i < 6; i++)
        {
            var len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-12f)
                planes[i] /= len;
        }
    }

    internal static bool IsOutside(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        foreach (var p in planes)
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius)
                return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var (vbo, _) in instanceBuffers)
            if (vbo != 0)
                Rlgl.UnloadVertexBuffer(vbo);
        instanceBuffers.Clear();
        Interface.Dispose();
        Particles.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
        Shaders.Dispose();
    }

    private struct PassState
    {
        public ShaderProgram? Program;
        public EngineMaterial? Material;
        public GpuMesh? Mesh;
        public bool DoubleSided;
        public bool FacesSet;
    }
}
