#version 330

// One direction of a separable blur: seven taps along the global "offsets" step (x or y in texture units).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 offsets;

out vec4 finalColor;

void main()
{
    vec2 step = offsets.xy;
    vec4 sum = texture(texture0, fragTexCoord) * 0.40;
    sum += texture(texture0, fragTexCoord + step) * 0.15;
    sum += texture(texture0, fragTexCoord - step) * 0.15;
    sum += texture(texture0, fragTexCoord + step * 2.0) * 0.10;
    sum += texture(texture0, fragTexCoord - step * 2.0) * 0.10;
    sum += texture(texture0, fragTexCoord + step * 3.0) * 0.05;
    sum += texture(texture0, fragTexCoord - step * 3.0) * 0.05;
    finalColor = sum;
}
