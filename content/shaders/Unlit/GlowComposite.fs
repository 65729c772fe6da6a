#version 330

// The camera's image with the blurred glow of the target objects added: the glow is the blur outside the
// objects' own shapes, so they shine around their edges.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform sampler2D _PreTex;
uniform sampler2D _blurTex;
uniform float _Intensity;
uniform vec4 _GlowColor;

out vec4 finalColor;

void main()
{
    vec4 scene = texture(texture0, fragTexCoord);
    vec4 shape = texture(_PreTex, fragTexCoord);
    vec4 blur = texture(_blurTex, fragTexCoord);
    float glow = max(blur.a, max(blur.r, max(blur.g, blur.b))) * (1.0 - shape.a);
    finalColor = vec4(scene.rgb + _GlowColor.rgb * glow * _Intensity, scene.a);
}
