#version 330

// Far people lit (and fogged) as the market's geometry is (market_lit.fs), in bands: trousers up to the hips,
// clothes up to the neck, skin up to the top of the head and the hair above it (the top face as
// the camera sees it).
in vec4 fragSide;
flat in vec4 fragColours;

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
    float height = fragSide.z;

    // The hair stands for the box's top face, and is lit as one.
    vec3 n = height >= 1.74 ? vec3(0.0, 1.0, 0.0) : normalize(vec3(fragSide.x, 0.0, fragSide.y));
    float colour = height < 0.72 ? fragColours.y
        : height < 1.37 ? fragColours.x
        : height < 1.74 ? fragColours.z
        : fragColours.w;
    float sun = max(dot(n, sunDirection), 0.0);
    vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 lit = unpack(colour) * colDiffuse.rgb * (ambient + sunColor * sun);
    finalColor = vec4(lightMap(lit), colDiffuse.a);
}
