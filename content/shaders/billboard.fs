#version 330

// Billboards (sign labels): textured quads facing the camera; see-through texels are dropped
// so they never hide what stands behind them.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (texel.a < 0.4)
    {
        discard;
    }

    finalColor = texel;
}
