// name: Hidden/PostOutline
// properties: _MainTex _SceneTex _Color=1,0.8,0,1 _Width=2 _Iterations=2 _MainTex_TexelSize
// The outline pass's blit: the mask (the main texture) is searched around each pixel in "_Iterations"
// rings up to "_Width" pixels; a pixel outside the silhouettes with a silhouette that near takes "_Color",
// every other pixel stays transparent, so the camera's picture shows through.
@vertex
#version 330
#include "ui-vertex.glsl"
@fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform sampler2D _SceneTex;
uniform vec4 _Color;
uniform float _Width;
uniform float _Iterations;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;

void main()
{
    if (texture(texture0, fragTexCoord).r > 0.5) discard;
    float rings = clamp(_Iterations, 1.0, 8.0);
    float near = 0.0;
    for (int r = 1; r <= 8; r++)
    {
        if (float(r) > rings) break;
        float reach = max(_Width, 1.0) * float(r) / rings;
        for (int k = 0; k < 8; k++)
        {
            float a = float(k) * 0.785398;
            vec2 o = vec2(cos(a), sin(a)) * reach * _MainTex_TexelSize.xy;
            near = max(near, texture(texture0, fragTexCoord + o).r);
        }
    }
    if (near < 0.5) discard;
    finalColor = vec4(_Color.rgb, _Color.a);
}
