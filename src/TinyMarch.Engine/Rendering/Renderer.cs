using TinyMarch.Engine.Scenes;

namespace TinyMarch.Engine.Rendering;

/// <summary>Draws its object with one material. Reading <see cref="Material"/> makes a private copy first.</summary>
public abstract class Renderer : Behaviour
{
    private Material? shared;
    private Material? instance;

    /// <summary>The material as assigned, shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => instance ?? shared;
        set
        {
            shared = value;
            instance = null;
            if (IsStatic)
                RenderRegistry.TouchStatic();
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (instance is null && shared is not null)
            {
                instance = new Material(shared);
                if (IsStatic)
                    RenderRegistry.TouchStatic();
            }
            return instance;
        }
        set
        {
            shared = value;
            instance = value;
            if (IsStatic)
                RenderRegistry.TouchStatic();
        }
    }

    /// <summary>
    /// The object stays where it is and its mesh changes only now and then: the backend may merge it with nearby
    /// static renderers of the same material and layer into one draw, rebuilt when one of them changes. Where two
    /// static renderers cover the same rectangle back to back (two blocks side by side), neither face is drawn.
    /// </summary>
    public bool IsStatic
    {
        get => isStatic;
        set
        {
            if (isStatic == value)
                return;
            isStatic = value;
            RenderRegistry.TouchStatic();
        }
    }

    private bool isStatic;

    /// <summary>
    /// A coarser form of the object's mesh, drawn instead of it where the object's bounds look smaller on screen than
    /// <see cref="CoarseBelowPixels"/> across: a finely split mesh whose cells would be a few pixels wide costs
    /// triangles and shows nothing more. Not for static renderers (their batches keep the filter's mesh).
    /// </summary>
    public Mesh? CoarseMesh { get; set; }

    /// <summary>The width on screen, in pixels, of the bounds below which <see cref="CoarseMesh"/> is drawn.</summary>
    public float CoarseBelowPixels { get; set; }

    /// <summary>Casts a soft shadow (the backend may ignore it).</summary>
    public bool CastShadows { get; set; }
}
