/*
 * Turns the particles of the registered systems into textured quads in two stages: BeginFrame
 * lists the renderers, then each Draw gathers one camera's sprites from that list, sorts them and
 * sends them through rlgl. BeginFrame has to run first in a frame, or Draw works from the previous
 * list. The sprite and depth arrays are scratch space that every Draw overwrites, so two draws
 * must not overlap. Sorting goes by depth alone, so a new batch starts wherever neighbours in that
 * order differ in texture.
 */
using System.Numerics;
using Raylib_cs;
using TinyMarch.Engine.Particles;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using Color = TinyMarch.Engine.Rendering.Color;
using EngineCamera = TinyMarch.Engine.Rendering.Camera;
using RlColor = Raylib_cs.Color;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// Draws every particle a camera sees as a quad facing the camera (or lying flat), in its system's material colour
/// times its own, all systems together sorted back to front. Particles test depth against the scene but do not
/// write it. Without a texture on the material a particle is a soft round dot.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly List<ParticleSystemRenderer> renderers = new();
    /// <summary>
    /// Paired by index with depths: both must keep the same length and grow together. They are
    /// never shrunk.
    /// </summary>
    private Sprite[] sprites = new Sprite[256];
    private float[] depths = new float[256];
    /// <summary>
    /// Texture id of the fallback dot, 0 until Dot makes it.
    /// </summary>
    private uint dot;

    /// <summary>Particles drawn since the counter was last reset.</summary>
    public int Drawn { get; set; }

    /// <summary>Collects the particle renderers of the open scenes, once per frame.</summary>
    public void BeginFrame()
    {
        renderers.Clear();
        var registered = Loop.Runtime.Current.Renderables.ParticleRenderers;
        for (var i = 0; i < registered.Count; i++)
            renderers.Add(registered[i]);
    }

    /// <summary>Draws the particles <paramref name="cam"/> sees; returns the number of batches it took.</summary>
    public int Draw(EngineCamera cam, in Matrix4x4 view, in Matrix4x4 projection, TextureCache textures)
    {
        var n = Gather(cam, textures);
        if (n == 0)
            return 0;
        // Sorts just the first n slots, since later ones may hold sprites of an earlier draw.
        // Array.Sort is not stable, so sprites of equal depth may come out in either order.
        Array.Sort(depths, sprites, 0, n);
        var camRot = cam.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);

        WorldPass.Begin(view, projection);
        Rlgl.EnableDepthTest();
        // Blended quads that wrote depth would hide particles drawn after them at nearly the same
        // distance.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        var batches = 1;
        // Marks that no batch is open yet, so the first sprite opens one without ending or
        // counting another. Textures A, A, B, A give 3 batches.
        uint texture = uint.MaxValue;
        // Depths are negated, so the ascending sort puts the farthest first.
        for (var i = 0; i < n; i++)
        {
            ref var s = ref sprites[i];
            if (s.Texture != texture)
            {
                if (texture != uint.MaxValue)
                {
                    Rlgl.End();
                    batches++;
                }
                texture = s.Texture;
                Rlgl.SetTexture(texture);
                Rlgl.Begin((int)DrawMode.Quads);
            }
            // Makes room for the whole quad first, so a full buffer is flushed between quads and
            // not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            Vector3 ax, ay;
            if (s.Flat)
            {
                // Flat quads lie in the world's XZ plane whatever way the camera faces.
                ax = Vector3.UnitX;
                ay = Vector3.UnitZ;
            }
            else
            {
                ax = right;
                ay = up;
            }
            // Degrees, negated. With Rotation 90 and Size 2, sin is -1 and cos 0, so dx = -ay and
            // dy = ax: the quad's right side turns to point down.
            var (sin, cos) = MathF.SinCos(-s.Rotation * MathF.PI / 180f);
            var half = s.Size * 0.5f;
            var dx = (ax * cos + ay * sin) * half;
            var dy = (ay * cos - ax * sin) * half;
            var c = s.Color;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(s.Position - dx + dy, 0, 0);
            Corner(s.Position - dx - dy, 0, 1);
            Corner(s.Position + dx - dy, 1, 1);
            Corner(s.Position + dx + dy, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        WorldPass.End();
        // rlgl queues vertices and draws them with the state in force at the flush, so these are
        // restored only after the pass has ended.
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Drawn += n;
        return batches;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Fills sprites and depths from slot 0 and returns how many are valid.
    /// </summary>
    private int Gather(EngineCamera cam, TextureCache textures)
    {
        var n = 0;
        var camPos = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        var near = cam.NearClipPlane;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || (cam.CullingMask & (1 << (r.GameObject.Layer & 31))) == 0)
                continue;
            var material = r.SharedMaterial;
            if (material is null || material.IsDestroyed)
                continue;
            var system = r.GameObject.GetComponent<ParticleSystem>();
            if (system is null || system.ParticleCount == 0)
                continue;
            var tint = material.HasProperty("_BaseColor") ? material.Color : Color.White;
            var tex = material.MainTexture;
            var texture = tex.IsAlive() ? textures.Get(tex).Id : Dot();
            var toWorld = system.SimulationToWorld;
            var sizeToWorld = system.SizeToWorld;
            var flat = r.RenderMode == ParticleSystemRenderMode.HorizontalBillboard;
            foreach (ref readonly var p in system.Particles)
            {
                var world = Vector3.Transform(p.Position, toWorld);
                var depth = Vector3.Dot(world - camPos, forward);
                var size = p.Size * sizeToWorld;
                // Size is a generous margin: a corner lies at most about 0.71 of it from the
                // centre. With near 0.3 and size 1, centres are kept down to depth -0.7.
                if (depth < near - size || size <= 0)
                    continue;
                var color = new Color(p.Color.R * tint.R, p.Color.G * tint.G, p.Color.B * tint.B, p.Color.A * tint.A);
                if (color.A <= 0)
                    continue;
                if (n == sprites.Length)
                {
                    Array.Resize(ref sprites, n * 2);
                    Array.Resize(ref depths, n * 2);
                }
                sprites[n] = new Sprite
                {
                    Position = world,
                    Size = size,
                    Rotation = p.Rotation,
                    Color = color.ToRl(),
                    Texture = texture,
                    Flat = flat,
                };
                depths[n] = -depth;
                n++;
            }
        }
        return n;
    }

    /// <summary>A white disc whose edge fades over its outer third, made on first use.</summary>
    private unsafe uint Dot()
    {
        if (dot != 0)
            return dot;
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Solid up to d = 0.65, then falling to 0 at the rim. At d = 0.825 this gives 0.5,
                // which the smoothing below leaves at 0.5; 0.25 becomes about 0.16.
                var a = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                var i = 4 * (y * size + x);
                // White even where alpha is 0, so linear filtering does not darken the edge.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        }
        fixed (byte* p = pixels)
            dot = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(dot, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(dot, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        return dot;
    }

    public void Dispose()
    {
        if (dot != 0)
            Rlgl.UnloadTexture(dot);
        // Back to 0, so a second Dispose does not unload the texture again.
        dot = 0;
        renderers.Clear();
    }

    private struct Sprite
    {
        /// <summary>
        /// World space; Size is the quad's full edge length there.
        /// </summary>
        public Vector3 Position;
        public float Size;
        public float Rotation;
        public RlColor Color;
        public uint Texture;
        public bool Flat;
    }
}
