# Draws like the plain sprite shader and writes stencil 1 wherever it leaves a pixel: a renderer with a
# material of this shader marks its pixels for the stencil-limited glows.
shader Korin/StencilWrite
property _MainTex texture

pass Write
blend alpha
stencil always 1 replace
fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor;
    if (c.a < 0.1) discard; // transparent pixels leave no mark
    finalColor = c;
}
end
