// name: Hidden/OutlineMask
// properties:
// The outline pass's mask: the silhouettes of the outlined meshes in white.
@vertex
#version 330
#include "scene-vertex.glsl"
void main() { PassScene(vertexPosition * vec3(1.0, 1.0, -1.0)); }
@fragment
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
