#version 330

// Billboards (sign labels): textured quads facing the camera; see-through texels are dropped
// so they never hide what stands behind them. Under the light map as the market is.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

vec3 lightMap(vec3 color);   // the light map's fog, taken in when the program is loaded

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (texel.a < 0.4)
    {
        discard;
    }

    finalColor = vec4(lightMap(texel.rgb), texel.a);
}
