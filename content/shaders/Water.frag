#version 330
// Clear turquoise water: two slow sine waves make soft moving crests in the crest colour, and where both
// peak the crest breaks into a thin white lightening, like foam. The water brightens towards the horizon
// where it reflects the sky.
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

    // Wave one runs across the view with its phase bent by a slow cross wave, so its crests are long wavy lines;
    // wave two, slantwise and weaker, makes them swell and fade along their length.
    vec2 across = vec2(0.20, 0.98);
    vec2 along = vec2(0.98, -0.20);
    float bend = 1.3 * sin(dot(p, along) * 0.55 + time * 0.35);
    float h1 = sin(dot(p, across) * 2.2 + bend + time * 0.9);
    float h2 = sin(dot(p, vec2(-0.75, 0.66)) * 1.4 - time * 0.6);
    float swell = 0.65 + 0.35 * h2;

    float crest = smoothstep(0.55, 1.0, h1) * swell;
    float foam = smoothstep(0.93, 1.0, h1) * smoothstep(0.6, 1.0, h2);

    vec3 c = mix(_BaseColor.rgb, _CrestColor.rgb, crest * 0.45);
    c = mix(c, _FoamColor.rgb, foam * _FoamColor.a * 0.5);

    // Grazing views pick up the sky.
    vec3 v = normalize(viewPos - fragWorldPos);
    float fresnel = pow(1.0 - clamp(v.y, 0.0, 1.0), 4.0);
    c = mix(c, _CrestColor.rgb, fresnel * 0.45);

    float hl = dot(vec3(0.0, 1.0, 0.0), -lightDir) * 0.5 + 0.5;
    vec3 light = ambientColor + lightColor * hl * hl;
    finalColor = vec4(c * light, _BaseColor.a) * fragColor;
}
