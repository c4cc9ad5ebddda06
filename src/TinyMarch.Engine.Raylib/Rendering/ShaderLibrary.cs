using TinyMarch.Engine.Rendering;
using TinyMarch.Engine.Platform;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// The mesh shaders by name, loaded from the content folder's shaders/ (NAME.frag with the shared Mesh.vert,
/// or NAME.vert when a shader has its own). A missing or broken file is reported once, naming the file,
/// and the built-in shader draws in its place. A shader on the shared Mesh.vert also has an instanced form (the same
/// fragment shader with MeshInstanced.vert) for drawing many copies of one mesh in one call; where that form is
/// missing or fails, it is reported once and the copies are drawn one by one.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private static readonly IReadOnlyDictionary<string, object> NoDefaults = new Dictionary<string, object>();

    private readonly string shaderFolder;
    private readonly RenderLook look;
    private readonly Dictionary<string, ShaderProgram> programs = new(StringComparer.Ordinal);
    private ShaderProgram? builtIn;
    private string? sharedVertex;
    private string? instancedVertex;
    private bool instancedVertexMissing;
    private readonly Dictionary<string, string> fragmentSources = new(StringComparer.Ordinal);
    private readonly Dictionary<ShaderProgram, ShaderProgram?> instanced = new(ReferenceEqualityComparer.Instance);

    /// <summary>The instancing vertex shader's file name in the shader folder.</summary>
    public const string InstancedVertexFile = "MeshInstanced.vert";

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

    /// <summary>
    /// Loads every known shader now (with its instanced form when <paramref name="instanced"/>), so that errors show at
    /// start rather than when a material first appears.
    /// </summary>
    public void Preload(bool instanced)
    {
        while (PreloadNext(instanced))
        {
        }
    }

    /// <summary>
    /// Loads the next known shader not loaded yet (with its instanced form when <paramref name="instanced"/>); false
    /// once every one is. One a frame keeps each compile inside a frame instead of a burst of all of them.
    /// </summary>
    public bool PreloadNext(bool instanced)
    {
        foreach (var name in look.Shaders)
        {
            var known = programs.TryGetValue(name, out var program);
            if (known && (!instanced || this.instanced.ContainsKey(program!)))
                continue;
            program = Get(name);
            if (!known)
                return true;
            Instanced(program);
            return true;
        }
        return false;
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
            if (!TryRead(ownVertex, $"'{name}' materials are drawn with the built-in shader", out vertexSource))
                return BuiltIn;
        }
        else
        {
            vertexPath = Path.Combine(shaderFolder, "Mesh.vert");
            vertexSource = SharedVertex(vertexPath);
        }
        if (!TryRead(fragmentPath, $"'{name}' materials are drawn with the built-in shader", out var fragmentSource))
            return BuiltIn;
        var program = ShaderProgram.Load(name, vertexSource, fragmentSource, false, look.ShaderDefaults.GetValueOrDefault(name, NoDefaults));
        if (program is null)
        {
            Log.Error($"shader '{fragmentPath}' (with '{vertexPath}') does not compile or link (the compiler's message is logged above); '{name}' materials are drawn with the built-in shader");
            return BuiltIn;
        }
        if (!File.Exists(ownVertex))
            fragmentSources[name] = fragmentSource;
        return program;
    }

    /// <summary>
    /// The instanced form of <paramref name="program"/> (its fragment shader with the instancing vertex shader), made on
    /// first use; null for a shader with a vertex shader of its own, the built-in one, or when the form cannot be made
    /// (said once).
    /// </summary>
    public ShaderProgram? Instanced(ShaderProgram program)
    {
        if (instanced.TryGetValue(program, out var made))
            return made;
        made = null;
        if (!program.IsBuiltIn && fragmentSources.TryGetValue(program.Name, out var fragmentSource) && InstancedVertex() is { } vertexSource)
        {
            made = ShaderProgram.Load(program.Name + " (instanced)", vertexSource, fragmentSource, false,
                look.ShaderDefaults.GetValueOrDefault(program.Name, NoDefaults));
            if (made is not null && made.Mvp < 0)
            {
                made.Dispose();
                made = null;
                Log.Error($"shader '{Path.Combine(shaderFolder, InstancedVertexFile)}' has no 'mvp' uniform; '{program.Name}' copies are drawn one by one");
            }
            else if (made is null)
            {
                Log.Error($"shader '{Path.Combine(shaderFolder, program.Name + ".frag")}' with '{Path.Combine(shaderFolder, InstancedVertexFile)}' does not compile or link (the compiler's message is logged above); '{program.Name}' copies are drawn one by one");
            }
        }
        instanced[program] = made;
        return made;
    }

    private string? InstancedVertex()
    {
        if (instancedVertex is not null || instancedVertexMissing)
            return instancedVertex;
        var path = Path.Combine(shaderFolder, InstancedVertexFile);
        if (!File.Exists(path))
        {
            Log.Error($"shader file '{path}' is missing; many copies of one mesh are drawn one by one");
            instancedVertexMissing = true;
            return null;
        }
        if (!TryRead(path, "many copies of one mesh are drawn one by one", out var text))
        {
            instancedVertexMissing = true;
            return null;
        }
        return instancedVertex = text;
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
        else if (!TryRead(path, "the built-in vertex shader is used instead", out sharedVertex))
        {
            sharedVertex = BuiltInShaders.Vertex;
        }
        return sharedVertex;
    }

    private static bool TryRead(string path, string fallback, out string text)
    {
        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"shader file '{path}' cannot be read: {e.Message}; {fallback}");
            text = "";
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var p in instanced.Values)
            p?.Dispose();
        instanced.Clear();
        foreach (var p in programs.Values)
            if (!p.IsBuiltIn)
                p.Dispose();
        programs.Clear();
        builtIn?.Dispose();
        builtIn = null;
    }
}
