// name: Hidden/PaintStamp
// properties: _MainTex
// One paint point stamped into the paint layer: a disc with a soft edge (uv 0..1 across the point),
// its vertex colour's red the ink (1) or an erase mark (0), blended over the points before it.
@vertex
#version 330
#include "ui-vertex.glsl"
@fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;

void main()
{
    float d = length(fragTexCoord - vec2(0.5)) * 2.0;
    float cover = 1.0 - smoothstep(0.85, 1.0, d);
    if (cover <= 0.0) discard;
    finalColor = vec4(fragColor.rgb, cover);
}
