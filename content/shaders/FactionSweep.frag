#version 330
// A tiny changing sides: above the line (object-space y) it wears ColorA, below it ColorB.
// YOffset 1 puts the line above the head (all ColorB); as it falls to -4 the line sweeps down to the feet.
in vec3 fragWorldPos;
in vec3 fragObjectPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 ColorA;
uniform vec4 ColorB;
uniform float YOffset;
uniform float _Rim;
uniform float doubleSided;

uniform vec3 lightDir;
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform vec3 viewPos;

out vec4 finalColor;

void main()
{
    float line = (YOffset + 4.0) * 0.11 - 0.03;
    float above = step(line, fragObjectPos.y);
    vec4 albedo = mix(ColorB, ColorA, above) * fragColor;
    // A thin bright seam makes the moving line read as a sweep rather than a flicker.
    float seam = 1.0 - smoothstep(0.0, 0.02, abs(fragObjectPos.y - line));
    albedo.rgb = mix(albedo.rgb, vec3(1.0), seam * 0.6);

    vec3 n = normalize(fragNormal);
    if (doubleSided > 0.5 && gl_FrontFacing)
        n = -n;
    float hl = dot(n, -lightDir) * 0.5 + 0.5;
    vec3 light = ambientColor + lightColor * hl * hl;

    vec3 v = normalize(viewPos - fragWorldPos);
    float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * _Rim;

    finalColor = vec4(albedo.rgb * light + vec3(rim), albedo.a);
}
