# The fast bloom's glow. _Parameter is (blur radius in texels, unused, threshold, intensity).
# Pass 0 adds the glow (_Bloom) times the intensity to the image, pass 1 keeps what the scene marked with
# stencil 1 above the threshold, passes 2 and 3 are a 7-tap blur across and down, 4 and 5 a cheaper 4-tap one.
shader Korin/FastGlow
property _MainTex texture
property _Bloom texture
property _Parameter vector 1 0 0.25 0.75

pass Composite
blend off
fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _Bloom;
uniform vec4 _Parameter;
out vec4 finalColor;
void main()
{
    vec3 c = texture(_MainTex, fragTexCoord).rgb + texture(_Bloom, fragTexCoord).rgb * _Parameter.w;
    finalColor = vec4(min(c, vec3(1.0)), 1.0);
}
end

pass Extract
blend off
stencil equal 1
fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _Parameter;
out vec4 finalColor;
void main()
{
    vec3 c = texture(_MainTex, fragTexCoord).rgb;
    finalColor = vec4(max(c - vec3(_Parameter.z), vec3(0.0)) / max(1.0 - _Parameter.z, 0.001), 1.0);
}
end

pass BlurAcross
blend off
fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Parameter;
out vec4 finalColor;
const float weight[4] = float[](0.324, 0.232, 0.0855, 0.0205);
void main()
{
    vec2 dir = vec2(_MainTex_TexelSize.x * _Parameter.x, 0.0);
    vec4 sum = texture(_MainTex, fragTexCoord) * weight[0];
    for (int i = 1; i < 4; i++)
        sum += (texture(_MainTex, fragTexCoord + dir * float(i)) + texture(_MainTex, fragTexCoord - dir * float(i))) * weight[i];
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
uniform vec4 _Parameter;
out vec4 finalColor;
const float weight[4] = float[](0.324, 0.232, 0.0855, 0.0205);
void main()
{
    vec2 dir = vec2(0.0, _MainTex_TexelSize.y * _Parameter.x);
    vec4 sum = texture(_MainTex, fragTexCoord) * weight[0];
    for (int i = 1; i < 4; i++)
        sum += (texture(_MainTex, fragTexCoord + dir * float(i)) + texture(_MainTex, fragTexCoord - dir * float(i))) * weight[i];
    finalColor = sum;
}
end

pass LightBlurAcross
blend off
fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Parameter;
out vec4 finalColor;
void main()
{
    // Taps between texels: the bilinear filter averages two texels per fetch.
    vec2 dir = vec2(_MainTex_TexelSize.x * _Parameter.x, 0.0);
    finalColor = (texture(_MainTex, fragTexCoord + dir * 0.5) + texture(_MainTex, fragTexCoord - dir * 0.5)) * 0.3
               + (texture(_MainTex, fragTexCoord + dir * 1.5) + texture(_MainTex, fragTexCoord - dir * 1.5)) * 0.2;
}
end

pass LightBlurDown
blend off
fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _Parameter;
out vec4 finalColor;
void main()
{
    vec2 dir = vec2(0.0, _MainTex_TexelSize.y * _Parameter.x);
    finalColor = (texture(_MainTex, fragTexCoord + dir * 0.5) + texture(_MainTex, fragTexCoord - dir * 0.5)) * 0.3
               + (texture(_MainTex, fragTexCoord + dir * 1.5) + texture(_MainTex, fragTexCoord - dir * 1.5)) * 0.2;
}
end
