// name: Q7/Grass
// lit: yes
// properties: _MainTex _PlayerPosList _PlayerPosCount _Wave=0.5 _WindControll _Time
// Grass blades (uv y: 0 at the root, 1 at the tip) bend away from the characters of "_PlayerPosList"
// within 3 units, the more the nearer; with "_WindControll" on they also sway by "_Wave".
@vertex
#version 330
#include "scene-vertex.glsl"
uniform vec4 _PlayerPosList[50];
uniform int _PlayerPosCount;
uniform float _Wave;
uniform int _WindControll;
uniform vec4 _Time;

void main()
{
    vec3 p = vertexPosition * vec3(1.0, 1.0, -1.0);
    float tip = vertexTexCoord.y;
    vec3 offset = vec3(0.0);
    for (int i = 0; i < 50; i++)
    {
        if (i >= _PlayerPosCount) break;
        vec2 away = p.xz - _PlayerPosList[i].xz;
        float dist = length(away);
        if (dist > 3.0 || dist < 0.0001) continue;
        float push = (1.0 - dist / 3.0) * tip;
        offset.xz += away / dist * push * 1.4;
        offset.y -= push * 0.6;
    }
    if (_WindControll != 0) offset.x += sin(_Time.y * 2.0 + p.x * 0.35 + p.z * 0.2) * _Wave * 0.35 * tip;
    PassScene(p + offset);
}
@fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 worldPos;
in vec3 worldNormal;
in vec3 fragLight;
uniform sampler2D texture0;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    vec3 lit = fragLight;
    finalColor = vec4(c.rgb * mix(0.55, 1.0, fragTexCoord.y) * lit, c.a);
}
