// name: Painter/PaintMain
// lit: yes
// properties: _MainTex _Brush _BgTex _BrushScale=1 _InkColor=0.12,0.12,0.24,1 _PaintTex _PaintRect _PaintDataArrayCount
// Ground that takes ink. The render pipeline paints every point of "_PaintDataArray" below
// "_PaintDataArrayCount" (xyz a world position, w the packed radius x 6400 + flags, bit value 4 the erase
// mark) into the paint layer "_PaintTex", which covers the paintable surfaces' ground rectangle
// "_PaintRect" (x and z of its corner, 1 / width, 1 / depth): later points lie over earlier ones and erase
// points take the ink away. Here the layer's red is the ink over the surface, in "_InkColor", or in
// the brush texture's colour with INK_PAINTER_COLOR_BLEND_USE_BRUSH.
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
uniform sampler2D _Brush;
uniform sampler2D _BgTex;
uniform float _BrushScale;
uniform vec4 _InkColor;
uniform sampler2D _PaintTex;
uniform vec4 _PaintRect;
uniform int _PaintDataArrayCount;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    float ink = 0.0;
    vec3 inkColor = _InkColor.rgb;
    vec2 uv = (worldPos.xz - _PaintRect.xy) * _PaintRect.zw;
    if (_PaintDataArrayCount > 0 && uv.x >= 0.0 && uv.y >= 0.0 && uv.x <= 1.0 && uv.y <= 1.0)
    {
        ink = texture(_PaintTex, uv).r;
#ifdef INK_PAINTER_COLOR_BLEND_USE_BRUSH
        inkColor = texture(_Brush, fract(uv * 64.0 * max(_BrushScale, 0.01))).rgb;
#endif
    }
    vec3 surface = mix(c.rgb, inkColor, ink);
    finalColor = vec4(surface * fragLight, c.a);
}
