#version 330

// Character models: texture, vertex colour and material colour, as sprites are drawn; this backend draws no
// outline pass of its own.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
}
