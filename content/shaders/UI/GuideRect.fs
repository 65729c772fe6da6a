#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;
// The hole's centre and half extents, in the local coordinates of the canvas rectangle the mask covers.
uniform vec4 _Center;
uniform float _SliderX;
uniform float _SliderY;
// The mask's own rectangle in those coordinates: lower-left corner, then width and height.
uniform vec4 _MaskRect;

out vec4 finalColor;

void main()
{
    // The window's textures keep their top row first, so v runs down the mask.
    vec2 local = _MaskRect.xy + vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) * _MaskRect.zw;
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    vec2 d = abs(local - _Center.xy);
    float inside = step(d.x, _SliderX) * step(d.y, _SliderY);
    finalColor = vec4(c.rgb, c.a * (1.0 - inside));
}
