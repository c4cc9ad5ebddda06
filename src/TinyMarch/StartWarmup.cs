using System.Reflection;
using System.Runtime.CompilerServices;
using TinyMarch.Engine.Particles;
using TinyMarch.Engine.Raylib.Host;
using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Scenes;
using TinyMarch.Game.Models;
using TinyMarch.Game.Terrain;
using TinyMarch.Game.View;

namespace TinyMarch;

/// <summary>
/// Compiles, on a worker while the window opens, the methods the first frame shown runs whose precompiled code the
/// runtime cannot take on this processor (the vector maths of the camera, the light and the particles: the release's
/// code is built for every x64 processor, and where this one has more, such a method is compiled when first called).
/// Some 30 methods, the largest the draw of a camera, once compiled in frames 1 and 2 on the drawing thread. Nothing
/// runs: each method is only made ready, as its first call would; the precompiled ones are taken as they are.
/// </summary>
internal static class StartWarmup
{
    /// <summary>The engine's types of those methods that are not public, by name in their assemblies.</summary>
    internal static readonly (Assembly Assembly, string Name)[] InternalTypes =
    [
        (typeof(Transform).Assembly, "TinyMarch.Engine.Navigation.LatticePoint"),
        (typeof(WindowHost).Assembly, "TinyMarch.Engine.Raylib.Rendering.SceneRenderer"),
        (typeof(WindowHost).Assembly, "TinyMarch.Engine.Raylib.Rendering.ParticleRenderer"),
    ];

    /// <summary>The types whose methods are made ready.</summary>
    internal static IEnumerable<Type> Types()
    {
        Type[] known = [typeof(Transform), typeof(Camera), typeof(ParticleSystem), typeof(CamHandler), typeof(ScreenLayout), typeof(TinyRig), typeof(OpenWater)];
        foreach (var type in known)
            yield return type;
        foreach (var (assembly, name) in InternalTypes)
            if (assembly.GetType(name, throwOnError: false) is { } type)
                yield return type;
    }

    /// <summary>Starts the work on a worker; the task's result is how many methods were made ready.</summary>
    public static Task<int> Begin() => Task.Run(Run);

    /// <summary>Makes every method of <see cref="Types"/> ready; one that cannot be is left to its first call.</summary>
    internal static int Run()
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var prepared = 0;
        foreach (var type in Types())
        {
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.CodeTypeMask) != MethodImplAttributes.IL)
                    continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    prepared++;
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException or BadImageFormatException)
                {
                    // Compiled at its first call instead, as without this.
                }
            }
        }
        return prepared;
    }
}
