// name: Hidden/UI/Emoji
// properties: _MainTex _CellAmount=1 _Speed=10 _Time
// Inline sprites. With EMOJI_ANIMATION the frames of an atlas row play in turn: the frame shown is
// floor(time x speed) modulo the cell count, each frame one cell (1 / cell count of the width) to the
// right, wrapping round the row.
@vertex
#version 330
#include "ui-vertex.glsl"
@fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _CellAmount;
uniform float _Speed;
uniform vec4 _Time;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
#ifdef EMOJI_ANIMATION
    float cells = max(_CellAmount, 1.0);
    uv.x = mod(uv.x + floor(mod(_Time.y * _Speed, cells)) / cells, 1.0);
#endif
    vec4 c = texture(texture0, uv) * fragColor;
    if (c.a < 0.004) discard;
    finalColor = c;
}
