#version 330
// Clear turquoise water: two slow sine waves in world space, lighter where they meet in a crest.
in vec3 fragWorldPos;
in vec3 fragObjectPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _BaseColor;
uniform vec4 _CrestColor;
uniform float _WaveScale;
uniform float time;

uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;

out vec4 finalColor;

void main()
{
    float scale = _WaveScale > 0.0 ? _WaveScale : 1.0;
    vec2 p = fragWorldPos.xz * scale;
    float w1 = sin(dot(p, vec2(0.80, 0.60)) * 1.7 + time * 1.1);
    float w2 = sin(dot(p, vec2(-0.45, 0.89)) * 2.3 - time * 0.8);
    float h = (w1 + w2) * 0.5;
    float crest = smoothstep(0.55, 0.95, h);

    vec3 c = mix(_BaseColor.rgb, _CrestColor.rgb, crest * 0.85);
    c *= 0.93 + 0.07 * (h * 0.5 + 0.5);

    // Water faces the sky; a little of the sun keeps it from looking printed.
    float hl = dot(vec3(0.0, 1.0, 0.0), -lightDir) * 0.5 + 0.5;
    vec3 light = ambientColor + lightColor * hl * hl;
    finalColor = vec4(c * light, _BaseColor.a) * fragColor;
}
