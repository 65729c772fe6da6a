#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _OutlineColor;
// In texels of the glyph atlas.
uniform float _OutlineWidth;

out vec4 finalColor;

// The glyph box of the vertices' second and third texture coordinates would bound these samples; the window
// draws canvases with one texture coordinate, so the atlas' padding between glyphs keeps them apart instead.
void main()
{
    vec2 texel = _OutlineWidth / vec2(textureSize(texture0, 0));
    float around = 0.0;
    for (int i = 0; i < 8; i++)
    {
        float a = 6.2831853 * float(i) / 8.0;
        around = max(around, texture(texture0, fragTexCoord + vec2(cos(a), sin(a)) * texel).a);
    }
    float own = texture(texture0, fragTexCoord).a;
    vec4 glyph = vec4(fragColor.rgb, fragColor.a * own) * _Color;
    vec4 ring = vec4(_OutlineColor.rgb, _OutlineColor.a * around * fragColor.a);
    finalColor = mix(ring, glyph, own);
}
