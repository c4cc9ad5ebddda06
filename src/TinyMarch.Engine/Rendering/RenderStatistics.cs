namespace TinyMarch.Engine.Rendering;

/// <summary>What the window host drew in its last frame, and how fast it has been drawing.</summary>
/// <param name="FramesPerSecond">Frames over the last second of real time.</param>
/// <param name="FrameMilliseconds">Real time of the last frame, update and drawing included.</param>
/// <param name="UpdateMilliseconds">Real time of the last frame's update (the runtime's tick) alone.</param>
/// <param name="DrawCalls">Draw calls of the last frame: meshes, interface batches and debug batches.</param>
/// <param name="Triangles">Triangles of the meshes drawn in the last frame.</param>
/// <param name="Renderers">Mesh renderers drawn in the last frame (after culling), over all cameras.</param>
/// <param name="Culled">Mesh renderers skipped in the last frame because they were outside a camera's view.</param>
/// <param name="Cameras">Cameras drawn in the last frame.</param>
/// <param name="GpuMeshes">Meshes that have GPU buffers.</param>
/// <param name="MeshUploads">Meshes uploaded (first time or changed) in the last frame.</param>
/// <param name="Particles">Particles drawn in the last frame.</param>
/// <param name="Widgets">Interface graphics drawn in the last frame.</param>
/// <param name="InstancedDraws">Draw calls of the last frame that drew several copies of one mesh at once.</param>
public readonly record struct RenderStatistics(
    float FramesPerSecond,
    float FrameMilliseconds,
    float UpdateMilliseconds,
    int DrawCalls,
    int Triangles,
    int Renderers,
    int Culled,
    int Cameras,
    int GpuMeshes,
    int MeshUploads,
    int Particles,
    int Widgets,
    int InstancedDraws = 0);
