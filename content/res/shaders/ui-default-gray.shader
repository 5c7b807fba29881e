// name: Unlit/UI-Default_Gray
// properties: _MainTex _Color=1,1,1,1
// The UI drawn in grey: the luminance of texture times colour, alpha kept.
@vertex
#version 330
#include "ui-vertex.glsl"
@fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    if (c.a < 0.004) discard;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(g, g, g, c.a);
}
