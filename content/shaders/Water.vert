#version 330
// The water's own vertex stage: the slow parts of its waves (the bend of the crests, the swell along them and
// the sky's reflection) change little between the vertices of a water tile, so they are worked out here once
// per vertex and interpolated, leaving one sine per pixel. Water meshes should be grids (the game's tiles are
// 32 × 32 cells of half a unit).
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform float _WaveScale;
uniform float _WaveTurn; // 1 while the view is turned a quarter: the waves turn with it, so they cross the window alike
uniform float time;
uniform vec3 viewPos;

out vec3 fragWorldPos;
out vec4 fragColor;
out vec3 waveSlow; // x: the crests' phase bend, y: the swell (0…1), z: the sky's reflection (0…1)

void main()
{
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    float scale = _WaveScale > 0.0 ? _WaveScale : 1.0;
    vec2 p = (_WaveTurn > 0.5 ? vec2(world.z, -world.x) : world.xz) * scale;
    float bend = 1.3 * sin(dot(p, vec2(0.98, -0.20)) * 0.55 + time * 0.35);
    float h2 = sin(dot(p, vec2(-0.75, 0.66)) * 1.4 - time * 0.6);
    vec3 v = normalize(viewPos - world);
    float fresnel = pow(1.0 - clamp(v.y, 0.0, 1.0), 4.0);
    waveSlow = vec3(bend, h2, fresnel);
    fragWorldPos = world;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
