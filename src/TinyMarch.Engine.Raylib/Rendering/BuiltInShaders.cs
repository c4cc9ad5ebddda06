/*
 * Holds a GLSL 330 vertex and fragment stage whose out and in names must match to link. Attribute
 * locations 0 to 3 are those MeshCache fills with position, uv, normal and colour. The fragment
 * stage maps the light's dot product from -1…1 to 0…1 and squares it, so a surface side-on to the
 * light gets 0.5 * 0.5 = 0.25 of lightColor.
 */
namespace TinyMarch.Engine.Raylib.Rendering;

/// <summary>Shader sources compiled into the backend, so a missing or broken shader file never leaves the screen empty.</summary>
internal static class BuiltInShaders
{
    /// <summary>
    /// mvp must already include the model matrix, because it is applied to the object-space vertex.
    /// Taking mat3 of matNormal drops any translation, which must not move a direction.
    /// </summary>
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorldPos;
        out vec3 fragObjectPos;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragObjectPos = vertexPosition;
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Base colour, optional texture and vertex colours under a half-Lambert light.</summary>
    public const string Fragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragObjectPos;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 _BaseColor;
        uniform sampler2D _MainTex;
        uniform float _HasMainTex;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = _BaseColor * fragColor;
            if (_HasMainTex > 0.5)
                albedo *= texture(_MainTex, fragTexCoord);
            float hl = dot(normalize(fragNormal), -lightDir) * 0.5 + 0.5;
            finalColor = vec4(albedo.rgb * (ambientColor + lightColor * hl * hl), albedo.a);
        }
        """;
}
