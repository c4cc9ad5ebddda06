#version 330
// Terrain, tinys and props: one directional light, half-Lambert so that shaded walls stay warm, sky ambient.
in vec3 fragWorldPos;
in vec3 fragObjectPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _BaseColor;
uniform sampler2D _MainTex;
uniform float _HasMainTex;
uniform float _Rim;
uniform float _Foam;
uniform float _FoamLevel;
uniform float doubleSided;
uniform float time;

uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;

out vec4 finalColor;

void main()
{
    vec4 albedo = _BaseColor * fragColor;
    if (_HasMainTex > 0.5)
        albedo *= texture(_MainTex, fragTexCoord);

    vec3 n = normalize(fragNormal);
    // The visible side is OpenGL's back face in this left-handed world, so a front-facing fragment is the far side.
    if (doubleSided > 0.5 && gl_FrontFacing)
        n = -n;
    float hl = dot(n, -lightDir) * 0.5 + 0.5;
    vec3 light = ambientColor + lightColor * hl * hl;

    vec3 v = normalize(viewPos - fragWorldPos);
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * _Rim;

    vec3 c = albedo.rgb * light + vec3(rim);

    // Where a wall meets the water (world height _FoamLevel) a white line of foam laps up and down.
    if (_Foam > 0.0)
    {
        float lap = 0.035 * sin(time * 1.6 + (fragWorldPos.x + fragWorldPos.z) * 2.7);
        float d = fragWorldPos.y - (_FoamLevel + lap);
        float foam = (1.0 - smoothstep(0.0, 0.07, abs(d - 0.03))) * (1.0 - abs(n.y)) * clamp(_Foam, 0.0, 1.0);
        c = mix(c, vec3(1.0), foam * 0.7);
    }
    finalColor = vec4(c, albedo.a);
}
