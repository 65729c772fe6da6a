#version 330

// Particles clipped to a scroll view: "_ClipRect" is its lower-left and upper-right corner in world units,
// applied while "_UseClipRect" is 1.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragPosition;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _ClipRect;
uniform float _UseClipRect;

out vec4 finalColor;

void main()
{
    if (_UseClipRect > 0.5 && (fragPosition.x < _ClipRect.x || fragPosition.y < _ClipRect.y || fragPosition.x > _ClipRect.z || fragPosition.y > _ClipRect.w))
        discard;
    finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
}
