#version 330

// A mesh drawn only below a height: pixels above "_CutOffY" (in the mesh's texture rows, 0 at the bottom and
// 10 at the top) are dropped.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _CutOffY;

out vec4 finalColor;

void main()
{
    if ((1.0 - fragTexCoord.y) * 10.0 > _CutOffY) discard;
    finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
}
