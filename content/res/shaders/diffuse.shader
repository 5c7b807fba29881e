// name: Q7/Diffuse
// also: Standard
// lit: yes
// properties: _MainTex
// Lambert diffuse under the scene's lights plus the ambient colour.
@vertex
#version 330
#include "scene-vertex.glsl"
void main() { PassScene(vertexPosition * vec3(1.0, 1.0, -1.0)); }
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
    finalColor = vec4(c.rgb * fragLight, c.a);
}
