#version 330

// Near people lit as the market's geometry is (market_lit), under the light map at their face's place.
flat in vec4 fragFace;

uniform vec4 colDiffuse;

out vec4 finalColor;

vec3 lightMapAt(vec3 color, vec3 place);   // the light map's fog, taken in when the program is loaded

vec3 unpack(float number)
{
    // Rounded, not + 0.5: white packs to 2^24 - 1, where a float holds no halves.
    uint u = uint(round(number));
    return vec3(float((u >> 16) & 255u), float((u >> 8) & 255u), float(u & 255u)) / 255.0;
}

void main()
{
    finalColor = vec4(lightMapAt(unpack(fragFace.x), fragFace.yzw), colDiffuse.a);
}
