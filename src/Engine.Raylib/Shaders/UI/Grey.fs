#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    // Luminance weights of the usual video standard: what the eye takes as the colour's brightness.
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(grey, grey, grey, c.a);
}
