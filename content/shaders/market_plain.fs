#version 330

// The layout mode's grid and cell marks: their own colours, unlit, under the light map.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

out vec4 finalColor;

vec3 lightMap(vec3 color);   // the light map's fog, taken in when the program is loaded

void main()
{
    vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    finalColor = vec4(lightMap(texel.rgb), texel.a);
}
