#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
// The material's colour; it may exceed 1 to brighten (a highlighted button).
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
}
