#version 330

in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color;
// The hole, in the local coordinates of the canvas rectangle the mask covers.
uniform vec4 _Center;
uniform float _Slider;
// The mask's own rectangle in those coordinates: lower-left corner, then width and height.
uniform vec4 _MaskRect;

out vec4 finalColor;

void main()
{
    // The window's textures keep their top row first, so v runs down the mask.
    vec2 local = _MaskRect.xy + vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) * _MaskRect.zw;
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    // A pixel of soft edge each side, so the ring does not stair-step.
    float inside = 1.0 - smoothstep(_Slider - 1.0, _Slider + 1.0, distance(local, _Center.xy));
    finalColor = vec4(c.rgb, c.a * (1.0 - inside));
}
