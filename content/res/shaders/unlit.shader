// name: Unlit/Color
// also: Unlit/Texture Hidden/BlitCopy
// properties: _MainTex
// Unlit surfaces: texture times vertex colour (the material colour is in the vertex colour).
@vertex
#version 330
#include "scene-vertex.glsl"
void main() { PassScene(vertexPosition * vec3(1.0, 1.0, -1.0)); }
@fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;

void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
