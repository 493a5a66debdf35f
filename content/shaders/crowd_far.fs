#version 330

// Far people lit (and fogged) as the market's geometry is (market_lit.fs), in bands: trousers up to the hips,
// clothes up to the neck, skin up to the top of the head and the hair above it (the top face as
// the camera sees it); a negative height keeps the corner colour.
in vec3 fragNormal;
in vec4 fragColor;
in float fragHeight;
flat in vec3 fragPants;
flat in vec3 fragSkin;
flat in vec3 fragHair;

uniform vec4 colDiffuse;
uniform vec3 sunDirection;   // towards the sun, unit length
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;

out vec4 finalColor;

vec3 lightMap(vec3 color);   // the light map's fog, taken in when the program is loaded

void main()
{
    // The hair stands for the box's top face, and is lit as one.
    vec3 n = fragHeight >= 1.74 ? vec3(0.0, 1.0, 0.0) : normalize(fragNormal);
    vec3 base = fragHeight < 0.0 ? fragColor.rgb
        : fragHeight < 0.72 ? fragPants
        : fragHeight < 1.37 ? fragColor.rgb
        : fragHeight < 1.74 ? fragSkin
        : fragHair;
    float sun = max(dot(n, sunDirection), 0.0);
    vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 lit = base * colDiffuse.rgb * (ambient + sunColor * sun);
    finalColor = vec4(lightMap(lit), fragColor.a * colDiffuse.a);
}
