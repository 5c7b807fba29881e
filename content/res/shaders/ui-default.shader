// name: UI/Default
// also: Custom/Enable Sprites/Default
// properties: _MainTex _Color=1,1,1,1
// The UI's own shader: texture times vertex colour times the material colour. Fully transparent pixels
// are discarded, so that a mask drawn with it marks the stencil only where its sprite shows.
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
    finalColor = c;
}
