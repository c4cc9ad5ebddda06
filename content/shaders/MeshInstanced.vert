#version 330
// Mesh.vert for many copies of one mesh in one draw: each copy's model and normal matrices come with the
// instance as vertex attributes, and mvp holds the camera's view-projection alone.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 4) in mat4 instanceModel;
layout(location = 8) in mat3 instanceNormal;

uniform mat4 mvp;

out vec3 fragWorldPos;
out vec3 fragObjectPos;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;

void main()
{
    vec4 world = instanceModel * vec4(vertexPosition, 1.0);
    fragObjectPos = vertexPosition;
    fragWorldPos = world.xyz;
    fragTexCoord = vertexTexCoord;
    fragNormal = instanceNormal * vertexNormal;
    fragColor = vertexColor;
    gl_Position = mvp * world;
}
