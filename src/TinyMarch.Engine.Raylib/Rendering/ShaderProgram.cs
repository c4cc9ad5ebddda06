/*
 * Compiles GLSL source into a GPU program and works out what can be set on it. Load hands both
 * sources to rlgl and, on success, runs the private constructor, which looks up the engine's
 * uniforms and scans the fragment source for those a material can fill. The static setters then
 * write to whichever program is bound, so a caller enables this one first. The Applied properties
 * and PassStamp are bookkeeping kept here for the code that draws.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using TinyMarch.Engine.Rendering;
using Color = TinyMarch.Engine.Rendering.Color;
using EngineMaterial = TinyMarch.Engine.Rendering.Material;

namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>
/// A linked GLSL program with the locations of the uniforms the renderer sets (matrices, light, time)
/// and of the uniforms materials fill, read from the fragment source's declarations.
/// </summary>
internal sealed unsafe partial class ShaderProgram : IDisposable
{
    /// <summary>
    /// Names kept out of the material list. A new engine uniform needs an entry here as well as a
    /// location property, or it would be offered to materials too.
    /// </summary>
    private static readonly HashSet<string> EngineUniforms = new(StringComparer.Ordinal)
    {
        "mvp", "matModel", "matNormal", "viewPos", "lightDir", "lightColor", "ambientColor", "time", "doubleSided",
    };

    private readonly MaterialUniform[] materialUniforms;

    private ShaderProgram(string name, uint id, bool builtIn, string fragmentSource, IReadOnlyDictionary<string, object> defaults)
    {
        Name = name;
        // Must be set before the lookups below, since Location queries the program by Id.
        Id = id;
        IsBuiltIn = builtIn;
        Mvp = Location("mvp");
        Model = Location("matModel");
        Normal = Location("matNormal");
        ViewPos = Location("viewPos");
        LightDir = Location("lightDir");
        LightColor = Location("lightColor");
        AmbientColor = Location("ambientColor");
        Time = Location("time");
        DoubleSided = Location("doubleSided");

        var list = new List<MaterialUniform>();
        var unit = 0;
        // GL writes a uniform to the bound program, so the sampler units set in the loop need this
        // one enabled.
        Rlgl.EnableShader(id);
        // Only the fragment source is scanned, so a uniform declared solely in the vertex shader
        // never becomes a material uniform.
        foreach (Match m in UniformDeclaration().Matches(fragmentSource))
        {
            var type = m.Groups[1].Value;
            var uname = m.Groups[2].Value;
            if (EngineUniforms.Contains(uname) || uname.StartsWith("_Has", StringComparison.Ordinal))
                continue;
            var loc = Location(uname);
            // A uniform that is declared but unused has no location once linked; skipping it here
            // also means an unused sampler takes no texture unit.
            if (loc < 0)
                continue;
            UniformKind? kind = type switch
            {
                "float" => UniformKind.Float,
                "vec3" => UniformKind.Vec3,
                "vec4" => UniformKind.Vec4,
                "sampler2D" => UniformKind.Texture,
                _ => null,
            };
            // A name declared twice, as in two preprocessor branches, keeps its first entry.
            if (kind is null || list.Exists(u => u.Name == uname))
                continue;
            // Defaults count only when the boxed type matches exactly: an int 1 given for a float
            // uniform leaves 0. For a texture "_MainTex" the presence flag looked up is
            // "_HasMainTex", and -1 means the shader has none.
            defaults.TryGetValue(uname, out var d);
            var u = new MaterialUniform
            {
                Name = uname,
                Kind = kind.Value,
                Location = loc,
                Unit = kind == UniformKind.Texture ? unit : 0,
                HasLocation = kind == UniformKind.Texture ? Location("_Has" + uname.TrimStart('_')) : -1,
                DefaultColor = d is Color c ? c : Color.White,
                DefaultFloat = d is float f ? f : 0f,
            };
            if (kind == UniformKind.Texture)
            {
                // Samplers take units 0, 1, 2 in declaration order, whatever lies between them:
                // sampler, float, sampler gives units 0 and 1. The unit is stored in the program,
                // so setting it once is enough.
                var slot = unit++;
                Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
            }
            list.Add(u);
        }
        Rlgl.DisableShader();
        materialUniforms = list.ToArray();
    }

    public string Name { get; }
    public uint Id { get; }

    /// <summary>The built-in stand-in used when a shader file is missing or broken.</summary>
    public bool IsBuiltIn { get; }

    /// <summary>
    /// Locations are looked up once and kept; -1 means the shader lacks that uniform. ShaderLibrary
    /// rejects an instanced form whose Mvp is negative.
    /// </summary>
    public int Mvp { get; }
    public int Model { get; }
    public int Normal { get; }
    public int ViewPos { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int AmbientColor { get; }
    public int Time { get; }
    public int DoubleSided { get; }

    public ReadOnlySpan<MaterialUniform> MaterialUniforms => materialUniforms;

    /// <summary>The camera pass whose frame uniforms are loaded.</summary>
    public long PassStamp { get; set; } = -1;

    /// <summary>The material (and its version) whose values the uniforms hold.</summary>
    public EngineMaterial? AppliedMaterial { get; set; }
    public int AppliedVersion { get; set; }

    /// <summary>The face setting last loaded into <see cref="DoubleSided"/>.</summary>
    public int AppliedDoubleSided { get; set; } = -1;

    /// <summary>Compiles and links a program; null when either stage fails (Raylib has logged why).</summary>
    public static ShaderProgram? Load(string name, string vertexSource, string fragmentSource, bool builtIn, IReadOnlyDictionary<string, object> defaults)
    {
        uint id;
        // GetBytes adds no terminator, and the native side reads a C string, hence the explicit
        // zero.
        var vs = System.Text.Encoding.UTF8.GetBytes(vertexSource + "\0");
        var fs = System.Text.Encoding.UTF8.GetBytes(fragmentSource + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        // On failure rlgl can hand back its own default shader instead of 0, so both ids count as
        // failure.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
            return null;
        return new ShaderProgram(name, id, builtIn, fragmentSource, defaults);
    }

    public int Location(string uniform)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(uniform + "\0");
        fixed (byte* b = bytes)
            return Rlgl.GetLocationUniform(Id, (sbyte*)b);
    }

    /// <summary>
    /// The setters ignore a negative location, so callers need not check whether a shader has the
    /// uniform.
    /// </summary>
    public static void SetFloat(int loc, float v)
    {
        if (loc >= 0)
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0)
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0)
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Loads an engine (row-vector) matrix into a GLSL mat4.</summary>
    public static void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc >= 0)
            Rlgl.SetUniformMatrix(loc, GlMatrix.ToRl(m));
    }

    public void Dispose()
    {
        // The default shader belongs to rlgl and is never unloaded from here.
        if (Id != 0 && Id != Rlgl.GetShaderIdDefault())
            Rlgl.UnloadShaderProgram(Id);
    }

    /// <summary>
    /// Matches plain single declarations that start a line, such as "uniform vec4 _Tint;". Arrays,
    /// initialisers, precision qualifiers, layout prefixes and lists like "uniform float a, b;" do
    /// not match, so such uniforms stay unknown to materials.
    /// </summary>
    [GeneratedRegex(@"^\s*uniform\s+(\w+)\s+(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UniformDeclaration();
}
