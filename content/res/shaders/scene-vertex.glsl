// Scene vertices arrive in world space with z mirrored for OpenGL; the engine-space position and
// normal go to the fragment stage, with the scene's light at the vertex (lit per vertex: cheap for a
// software rasteriser, and exact for flat faces under directional lights).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 worldPos;
out vec3 worldNormal;
out vec3 fragLight;
#include "lighting.glsl"

void PassScene(vec3 enginePos)
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    worldPos = enginePos;
    worldNormal = vertexNormal * vec3(1.0, 1.0, -1.0);
    fragLight = SceneLighting(enginePos, worldNormal);
    gl_Position = mvp * vec4(enginePos * vec3(1.0, 1.0, -1.0), 1.0);
}
