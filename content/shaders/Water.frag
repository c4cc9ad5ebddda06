#version 330
// Clear turquoise water: a slow sine wave makes long wavy crests in the crest colour, a second one swells and
// fades them along their length, and where both peak the crest breaks into a thin white lightening, like foam.
// The water brightens towards the horizon where it reflects the sky. The slow parts come from Water.vert.
in vec3 fragWorldPos;
in vec4 fragColor;
in vec3 waveSlow;

uniform vec4 _BaseColor;
uniform vec4 _CrestColor;
uniform vec4 _FoamColor;
uniform float _WaveScale;
uniform float _WaveTurn; // 1 while the view is turned a quarter: the waves turn with it, so they cross the window alike
uniform float time;

uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;

out vec4 finalColor;

void main()
{
    float scale = _WaveScale > 0.0 ? _WaveScale : 1.0;
    vec2 p = (_WaveTurn > 0.5 ? vec2(fragWorldPos.z, -fragWorldPos.x) : fragWorldPos.xz) * scale;
    float h1 = sin(dot(p, vec2(0.20, 0.98)) * 2.2 + waveSlow.x + time * 0.9);
    float h2 = waveSlow.y;

    float crest = smoothstep(0.55, 1.0, h1) * (0.65 + 0.35 * h2);
    float foam = smoothstep(0.93, 1.0, h1) * smoothstep(0.6, 1.0, h2);

    vec3 c = mix(_BaseColor.rgb, _CrestColor.rgb, crest * 0.45);
    c = mix(c, _FoamColor.rgb, foam * _FoamColor.a * 0.5);
    c = mix(c, _CrestColor.rgb, waveSlow.z * 0.45);

    float hl = -lightDir.y * 0.5 + 0.5;
    vec3 light = ambientColor + lightColor * hl * hl;
    finalColor = vec4(c * light, _BaseColor.a) * fragColor;
}
