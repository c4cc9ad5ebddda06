#version 330
// Flat colour: base colour times the optional texture and the vertex colours.
in vec3 fragWorldPos;
in vec3 fragObjectPos;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _BaseColor;
uniform sampler2D _MainTex;
uniform float _HasMainTex;

out vec4 finalColor;

void main()
{
    vec4 c = _BaseColor * fragColor;
    if (_HasMainTex > 0.5)
        c *= texture(_MainTex, fragTexCoord);
    finalColor = c;
}
