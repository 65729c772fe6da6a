#version 330

// The radar sweep on a round image. Directions come in as points on the unit circle moved into 0..1; "_Mode" is
// the width in degrees of the bright wedge behind "_EndDir", "_Mode2" the closing fill in degrees from
// "_EndDir2", "_Mode3" the soft trail width, "_EndDirMask" where the trail fades out.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Mode;
uniform float _Mode2;
uniform float _Mode3;
uniform vec4 _EndDir;
uniform vec4 _EndDir2;
uniform vec4 _EndDirMask;

out vec4 finalColor;

float angleOf(vec2 d) { return degrees(atan(d.y, d.x)); }

// Degrees from a to b anticlockwise, 0..360.
float arc(float a, float b) { return mod(b - a + 720.0, 360.0); }

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    vec2 p = fragTexCoord * 2.0 - 1.0;
    p.y = -p.y;
    float here = angleOf(p);
    float end = angleOf(_EndDir.xy * 2.0 - 1.0);
    float behind = arc(end, here);
    float wedge = behind < _Mode ? 1.0 - behind / max(_Mode, 0.001) : 0.0;
    float trail = behind < _Mode + _Mode3 ? 0.25 : 0.0;
    float fill = 0.0;
    if (_Mode2 > 0.0)
    {
        float from = angleOf(_EndDir2.xy * 2.0 - 1.0);
        fill = arc(from, here) < _Mode2 ? 0.6 : 0.0;
    }
    float a = max(wedge, max(trail, fill));
    finalColor = vec4(c.rgb, c.a * a);
}
