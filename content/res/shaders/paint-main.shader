// name: Painter/PaintMain
// lit: yes
// properties: _MainTex _Brush _BgTex _BrushScale=1 _InkColor=0.12,0.12,0.24,1 _PaintDataArray _PaintDataArrayCount
// Ground that takes ink: every paint point of "_PaintDataArray" (xyz a world position, w the packed
// radius x 6400 + flags, bit value 4 the erase mark) inks the surface within its radius, through the
// brush texture's alpha; later points lie over earlier ones, and erase points take the ink away again.
// With INK_PAINTER_COLOR_BLEND_USE_BRUSH the ink takes the brush texture's colour.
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
uniform sampler2D texture0;
uniform sampler2D _Brush;
uniform sampler2D _BgTex;
uniform float _BrushScale;
uniform vec4 _InkColor;
uniform vec4 _PaintDataArray[1023];
uniform int _PaintDataArrayCount;
out vec4 finalColor;
#include "lighting.glsl"

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    float ink = 0.0;
    vec3 inkColor = _InkColor.rgb;
    for (int i = 0; i < 1023; i++)
    {
        if (i >= _PaintDataArrayCount) break;
        vec4 p = _PaintDataArray[i];
        int code = int(p.w);
        float radius = max(float(code / 6400), 0.5);
        vec2 d = worldPos.xz - p.xz;
        float dist = length(d);
        if (dist > radius) continue;
        vec4 brush = texture(_Brush, d / (2.0 * radius * max(_BrushScale, 0.01)) + 0.5);
        float cover = brush.a * (1.0 - smoothstep(radius * 0.85, radius, dist));
        bool erase = (code & 4) != 0;
#ifdef INK_PAINTER_COLOR_BLEND_USE_BRUSH
        if (!erase) inkColor = brush.rgb;
#endif
        ink = mix(ink, erase ? 0.0 : 1.0, cover);
    }
    vec3 surface = mix(c.rgb, inkColor, ink);
    finalColor = vec4(surface * SceneLighting(worldPos, worldNormal), c.a);
}
