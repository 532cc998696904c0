// The small map's hexagons: the fill in the vertex colour (the material's colour), and a border line in _LineColor
// where the mesh's border coordinate v reaches 0.92 (the engine passes v upside down, as 1 - v).
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec4 _LineColor;
out vec4 finalColor;
void main()
{
    float v = 1.0 - fragTexCoord.y;
    float line = smoothstep(0.84, 0.9, v);
    finalColor = mix(fragColor, _LineColor, line);
}
