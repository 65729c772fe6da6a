#version 330

// The ripe crop's material, which would sway the plants; no clock reaches the programs, so it draws the sprite as
// it stands, a touch brighter, so the ripe ears stand out.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    finalColor = vec4(min(c.rgb * 1.1, vec3(1.0)), c.a);
}
