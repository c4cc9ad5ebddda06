using System.Numerics;

namespace TinyMarch.Game.Util;

/// <summary>Operations on a transform and its descendants.</summary>
public static class TransformTool
{
    /// <summary>Local position zero, rotation identity, scale one.</summary>
    public static void Reset(Transform trans)
    {
        trans.LocalPosition = Vector3.Zero;
        trans.LocalRotation = Quaternion.Identity;
        trans.LocalScale = Vector3.One;
    }

    /// <summary>Destroys every child at the end of the frame, from the last child to the first.</summary>
    public static void DestroyChildren(Transform trans)
    {
        for (var i = trans.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(trans.GetChild(i).GameObject);
    }

    /// <summary>Destroys every child at once, from the last child to the first.</summary>
    public static void DestroyChildrenImmedi(Transform trans)
    {
        for (var i = trans.ChildCount - 1; i >= 0; i--)
            EngineObject.DestroyImmediate(trans.GetChild(i).GameObject);
    }

    /// <summary>Every descendant carrying <paramref name="tag"/>, in depth-first pre-order; the transform itself is not examined.</summary>
    public static List<Transform> FindWithTag(Transform trans, string tag)
    {
        var list = new List<Transform>();
        _FindObjectsWithTag(list, trans, tag);
        return list;
    }

    /// <summary>The T of every descendant that carries <paramref name="tag"/> and has one, in pre-order.</summary>
    public static List<T> FindWithTagAndType<T>(Transform trans, string tag) where T : class
    {
        var list = new List<T>();
        _FindObjectsWithTagAndType(list, trans, tag, false);
        return list;
    }

    /// <summary>The first match of <see cref="FindWithTagAndType{T}"/>, or null.</summary>
    public static T? FirstWithTagAndType<T>(Transform trans, string tag) where T : class
    {
        var list = new List<T>(1);
        _FindObjectsWithTagAndType(list, trans, tag, true);
        return list.Count > 0 ? list[0] : null;
    }

    private static void _FindObjectsWithTag(List<Transform> result, Transform trans, string tag)
    {
        foreach (var child in trans.Children)
        {
            if (child.IsDestroyed)
                continue;
            if (child.GameObject.CompareTag(tag))
                result.Add(child);
            _FindObjectsWithTag(result, child, tag);
        }
    }

    private static void _FindObjectsWithTagAndType<T>(List<T> result, Transform trans, string tag, bool firstOnly) where T : class
    {
        foreach (var child in trans.Children)
        {
            if (child.IsDestroyed)
                continue;
            var c = child.GameObject.CompareTag(tag) ? child.GameObject.GetComponent<T>() : null;
            if (c is not null)
            {
                result.Add(c);
                if (firstOnly)
                    return;
                _FindObjectsWithTagAndType(result, child, tag, false);
            }
            else
            {
                _FindObjectsWithTagAndType(result, child, tag, false);
                if (firstOnly && result.Count > 0)
                    return;
            }
        }
    }
}
