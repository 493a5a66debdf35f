#version 330

// Near people lit (and fogged) as the market's geometry is (market_lit).
flat in vec4 fragFace;

uniform vec4 colDiffuse;
uniform vec3 sunDirection;   // towards the sun, unit length
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;

out vec4 finalColor;

vec3 lightMap(vec3 color);   // the light map's fog, taken in when the program is loaded

vec3 unpack(float number)
{
    uint u = uint(number + 0.5);
    return vec3(float((u >> 16) & 255u), float((u >> 8) & 255u), float(u & 255u)) / 255.0;
}

void main()
{
    vec3 n = normalize(fragFace.yzw);
    float sun = max(dot(n, sunDirection), 0.0);
    vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 lit = unpack(fragFace.x) * colDiffuse.rgb * (ambient + sunColor * sun);
    finalColor = vec4(lightMap(lit), colDiffuse.a);
}
