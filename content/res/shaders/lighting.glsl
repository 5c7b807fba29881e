// The scene's lights, published by the render pipeline for every camera: up to four lights, each
// a position (w 1: a point light) or the direction the light shines in (w 0: a directional light),
// with its colour times intensity and its range in w; the ambient colour adds to every surface.
// With no light in the scene the count is 0 and surfaces are drawn unlit.
uniform int _LightCount;
uniform vec4 _LightPosition[4];
uniform vec4 _LightColor[4];
uniform vec4 _AmbientColor;

vec3 SceneLighting(vec3 worldPos, vec3 normal)
{
    if (_LightCount <= 0) return vec3(1.0);
    vec3 n = normalize(normal);
    vec3 sum = _AmbientColor.rgb;
    for (int i = 0; i < 4; i++)
    {
        if (i >= _LightCount) break;
        vec3 toLight;
        float atten = 1.0;
        if (_LightPosition[i].w < 0.5) toLight = normalize(-_LightPosition[i].xyz);
        else
        {
            vec3 d = _LightPosition[i].xyz - worldPos;
            float dist = length(d);
            toLight = d / max(dist, 0.0001);
            float k = clamp(1.0 - dist / max(_LightColor[i].a, 0.0001), 0.0, 1.0);
            atten = k * k;
        }
        sum += _LightColor[i].rgb * max(dot(n, toLight), 0.0) * atten;
    }
    return sum;
}
