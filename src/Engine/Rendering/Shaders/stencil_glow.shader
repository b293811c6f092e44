# The glow of the stencil bloom. Pass 0 keeps the bright pixels that the scene marked with stencil 1,
# passes 1 and 2 blur them across and down by _BlurSize texels, pass 3 adds the glow (_Bloom) to the image.
shader Korin/StencilGlow
property _MainTex texture
property _Bloom texture
property _LuminanceThreshold float 0.1
property _BlurSize float 1

pass Extract
blend off
stencil equal 1
fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _LuminanceThreshold;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord);
    float luminance = dot(c.rgb, vec3(0.2126, 0.7152, 0.0722));
    finalColor = vec4(c.rgb * step(_LuminanceThreshold, luminance), 1.0);
}
end

pass BlurAcross
blend off
fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
out vec4 finalColor;
// A 9-tap Gaussian in 5 fetches: each side tap falls between two texels, which the bilinear filter averages.
const float offset[3] = float[](0.0, 1.3846154, 3.2307692);
const float weight[3] = float[](0.2270270, 0.3162162, 0.0702703);
void main()
{
    vec2 dir = vec2(_MainTex_TexelSize.x * _BlurSize, 0.0);
    vec4 sum = texture(_MainTex, fragTexCoord) * weight[0];
    for (int i = 1; i < 3; i++)
        sum += (texture(_MainTex, fragTexCoord + dir * offset[i]) + texture(_MainTex, fragTexCoord - dir * offset[i])) * weight[i];
    finalColor = sum;
}
end

pass BlurDown
blend off
fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform float _BlurSize;
out vec4 finalColor;
// A 9-tap Gaussian in 5 fetches: each side tap falls between two texels, which the bilinear filter averages.
const float offset[3] = float[](0.0, 1.3846154, 3.2307692);
const float weight[3] = float[](0.2270270, 0.3162162, 0.0702703);
void main()
{
    vec2 dir = vec2(0.0, _MainTex_TexelSize.y * _BlurSize);
    vec4 sum = texture(_MainTex, fragTexCoord) * weight[0];
    for (int i = 1; i < 3; i++)
        sum += (texture(_MainTex, fragTexCoord + dir * offset[i]) + texture(_MainTex, fragTexCoord - dir * offset[i])) * weight[i];
    finalColor = sum;
}
end

pass Composite
blend off
fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _Bloom;
out vec4 finalColor;
void main()
{
    vec3 c = texture(_MainTex, fragTexCoord).rgb + texture(_Bloom, fragTexCoord).rgb;
    finalColor = vec4(min(c, vec3(1.0)), 1.0);
}
end
