using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// The mesh shaders by name, loaded from the content folder's shaders/ (NAME.frag with the shared Mesh.vert,
/// or NAME.vert when a shader has its own). A missing or broken file is reported once, naming the file,
/// and the built-in shader draws in its place.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private static readonly IReadOnlyDictionary<string, object> NoDefaults = new Dictionary<string, object>();

    private readonly string shaderFolder;
    private readonly RenderLook look;
    private readonly Dictionary<string, ShaderProgram> programs = new(StringComparer.Ordinal);
    private ShaderProgram? builtIn;
    private string? sharedVertex;

    public ShaderLibrary(string contentRoot, RenderLook look)
    {
        shaderFolder = Path.Combine(contentRoot, "shaders");
        this.look = look;
    }

    /// <summary>The program that draws materials naming <paramref name="name"/>.</summary>
    public ShaderProgram Get(string name)
    {
        if (programs.TryGetValue(name, out var p))
            return p;
        p = Load(name);
        programs[name] = p;
        return p;
    }

    /// <summary>Loads every known shader now, so that errors show at start rather than when a material first appears.</summary>
    public void Preload()
    {
        foreach (var name in look.Shaders)
            Get(name);
    }

    /// <summary>The built-in stand-in (compiled on first use).</summary>
    public ShaderProgram BuiltIn => builtIn ??= ShaderProgram.Load("built-in", BuiltInShaders.Vertex, BuiltInShaders.Fragment, true, NoDefaults)
        ?? throw new InvalidOperationException("the built-in shader does not compile: this OpenGL has no GLSL 3.30");

    private ShaderProgram Load(string name)
    {
        var fragmentPath = Path.Combine(shaderFolder, name + ".frag");
        if (!File.Exists(fragmentPath))
        {
            if (look.Shaders.Contains(name))
                Log.Error($"shader file '{fragmentPath}' is missing; '{name}' materials are drawn with the built-in shader");
            else
                Log.Error($"a material asks for shader '{name}', but there is no '{fragmentPath}'; drawing it with the built-in shader");
            return BuiltIn;
        }
        var ownVertex = Path.Combine(shaderFolder, name + ".vert");
        string vertexSource, vertexPath;
        if (File.Exists(ownVertex))
        {
            vertexPath = ownVertex;
            if (!TryRead(ownVertex, out vertexSource))
                return BuiltIn;
        }
        else
        {
            vertexPath = Path.Combine(shaderFolder, "Mesh.vert");
            vertexSource = SharedVertex(vertexPath);
        }
        if (!TryRead(fragmentPath, out var fragmentSource))
            return BuiltIn;
        var program = ShaderProgram.Load(name, vertexSource, fragmentSource, false, look.ShaderDefaults.GetValueOrDefault(name, NoDefaults));
        if (program is null)
        {
            Log.Error($"shader '{fragmentPath}' (with '{vertexPath}') does not compile or link (the compiler's message is logged above); '{name}' materials are drawn with the built-in shader");
            return BuiltIn;
        }
        return program;
    }

    private string SharedVertex(string path)
    {
        if (sharedVertex is not null)
            return sharedVertex;
        if (!File.Exists(path))
        {
            Log.Error($"shader file '{path}' is missing; the built-in vertex shader is used instead");
            sharedVertex = BuiltInShaders.Vertex;
        }
        else if (!TryRead(path, out sharedVertex))
        {
            sharedVertex = BuiltInShaders.Vertex;
        }
        return sharedVertex;
    }

    private static bool TryRead(string path, out string text)
    {
        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"shader file '{path}' cannot be read: {e.Message}; the built-in shader is used instead");
            text = "";
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var p in programs.Values)
            if (!p.IsBuiltIn)
                p.Dispose();
        programs.Clear();
        builtIn?.Dispose();
        builtIn = null;
    }
}
