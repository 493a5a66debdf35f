#version 330

// Market geometry: the colour lit at the corners (market_lit.vs), under the light map.
in vec4 fragColor;

out vec4 finalColor;

vec3 lightMap(vec3 color);   // the light map's fog, taken in when the program is loaded

void main()
{
    finalColor = vec4(lightMap(fragColor.rgb), fragColor.a);
}
