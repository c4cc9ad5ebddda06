using TinyMarch.Game.Models;

namespace TinyMarch.Game.Editor;

/// <summary>How the editor looks at its stage: a camera framing the whole grid into part of the window, the quads' outlines.</summary>
public static class EditorView
{
    public const float LineWidth = 0.03f;
    public static readonly Color LineColor = new(1, 1, 1, 0.45f);
    public static readonly Color MarkerColor = new(1, 0.8f, 0.1f, 0.45f);

    /// <summary>
    /// Puts <paramref name="cam"/> so that it looks down at <paramref name="pitch"/> degrees on the ground rectangle
    /// from the origin to (<paramref name="width"/>, <paramref name="length"/>), as large as it fits into
    /// <paramref name="free"/> (screen pixels from the bottom-left) with a margin, centred there.
    /// </summary>
    public static void Frame(Camera cam, float width, float length, float pitch, Rect free)
    {
        var a = pitch * MathF.PI / 180f;
        var toCamera = new Vector3(0, MathF.Sin(a), -MathF.Cos(a));
        var target = new Vector3(width / 2, 0, length / 2);
        var distance = MathF.Max(width, length) * 1.6f + 2f;
        Vector3[] corners = [new(0, 0, 0), new(width, 0, 0), new(0, 0, length), new(width, 0, length)];
        for (var i = 0; i < 40; i++)
        {
            cam.Transform.Position = target + toCamera * distance;
            cam.Transform.LookAt(target);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            var behind = false;
            foreach (var c in corners)
            {
                var s = cam.WorldToScreenPoint(c);
                behind |= s.Z <= 0;
                x0 = MathF.Min(x0, s.X);
                y0 = MathF.Min(y0, s.Y);
                x1 = MathF.Max(x1, s.X);
                y1 = MathF.Max(y1, s.Y);
            }
            if (behind)
            {
                distance *= 1.5f;
                continue;
            }
            var scale = MathF.Max((x1 - x0) / (free.Width * 0.9f), (y1 - y0) / (free.Height * 0.8f));
            var shift = GroundAt(cam, new Vector2((x0 + x1) / 2, (y0 + y1) / 2)) - GroundAt(cam, free.Center);
            target += shift;
            distance *= MathF.Pow(Math.Clamp(scale, 0.25f, 4f), 0.85f);
            if (MathF.Abs(scale - 1) < 0.002f && shift.LengthSquared() < 1e-6f)
                break;
        }
        cam.Transform.Position = target + toCamera * distance;
        cam.Transform.LookAt(target);
    }

    /// <summary>Where the camera's ray through a screen point meets the ground plane.</summary>
    private static Vector3 GroundAt(Camera cam, Vector2 screen)
    {
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        return ray.IntersectPlane(Ray.Ground, out var enter) ? ray.GetPoint(enter) : Vector3.Zero;
    }

    /// <summary>The outlines of every quad, thin white lines just over the top ground, under <paramref name="parent"/>.</summary>
    public static GameObject GridLines(Transform parent, int quadsX, int quadsY, float quad)
    {
        var go = new GameObject("EditorGrid", parent);
        var b = new MeshBuilder();
        for (var x = 0; x <= quadsX; x++)
        {
            var from = b.VertexCount;
            b.AddGroundGrid(LineWidth, quadsY * quad, 1, 1, 0.02f);
            b.Transform(from, Matrix4x4.CreateTranslation(x * quad - LineWidth / 2, 0, 0));
        }
        for (var y = 0; y <= quadsY; y++)
        {
            var from = b.VertexCount;
            b.AddGroundGrid(quadsX * quad, LineWidth, 1, 1, 0.02f);
            b.Transform(from, Matrix4x4.CreateTranslation(0, 0, y * quad - LineWidth / 2));
        }
        Show(go, b, "EditorGrid", LineColor);
        return go;
    }

    /// <summary>A square one quad wide that marks the quad under the pointer (placed by its near left corner).</summary>
    public static GameObject Marker(Transform parent, float quad)
    {
        var go = new GameObject("EditorMarker", parent);
        var b = new MeshBuilder();
        b.AddGroundGrid(quad, quad, 1, 1, 0);
        Show(go, b, "EditorMarker", MarkerColor);
        return go;
    }

    private static void Show(GameObject go, MeshBuilder b, string name, Color color)
    {
        var mesh = b.ToMesh(new Mesh(name));
        var material = new Material("Unlit", name) { Color = color, Transparent = true, RenderQueue = 3100 };
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        var owner = go.AddComponent<EditorMesh>();
        owner.mesh = mesh;
        owner.material = material;
    }
}
