#version 330
// Clear turquoise water: two slow sine waves, each bent by the other, make soft moving crests in the
// crest colour; the highest part of a crest breaks into a thin white lightening, like foam. The water
// brightens towards the horizon where it reflects the sky.
in vec3 fragWorldPos;
in vec3 fragObjectPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _BaseColor;
uniform vec4 _CrestColor;
uniform vec4 _FoamColor;
uniform float _WaveScale;
uniform float time;

uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;

out vec4 finalColor;

void main()
{
    float scale = _WaveScale > 0.0 ? _WaveScale : 1.0;
    vec2 p = fragWorldPos.xz * scale;

    // Wave one runs across the view, wave two slantwise; each shifts the other's phase so crests curve.
    float a = dot(p, vec2(0.28, 0.96)) * 2.6 + time * 0.9;
    float b = dot(p, vec2(-0.85, 0.52)) * 1.7 - time * 0.6;
    float w1 = sin(a + 0.9 * sin(b * 0.7));
    float w2 = sin(b + 0.8 * sin(a * 0.6 + 1.7));
    float h = 0.6 * w1 + 0.4 * w2;

    float crest = smoothstep(0.2, 0.9, h);
    float foam = smoothstep(0.9, 0.99, h);

    vec3 c = mix(_BaseColor.rgb, _CrestColor.rgb, crest * 0.55);
    c = mix(c, _FoamColor.rgb, foam * _FoamColor.a * 0.6);

    // Grazing views pick up the sky.
    vec3 v = normalize(viewPos - fragWorldPos);
    float fresnel = pow(1.0 - clamp(v.y, 0.0, 1.0), 4.0);
    c = mix(c, _CrestColor.rgb, fresnel * 0.45);

    float hl = dot(vec3(0.0, 1.0, 0.0), -lightDir) * 0.5 + 0.5;
    vec3 light = ambientColor + lightColor * hl * hl;
    finalColor = vec4(c * light, _BaseColor.a) * fragColor;
}
