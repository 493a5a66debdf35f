#version 330

// Market geometry: vertex colours lit by the sun and a sky/ground ambient, under the light map.
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 colDiffuse;
uniform vec3 sunDirection;   // towards the sun, unit length
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;

out vec4 finalColor;

vec3 lightMap(vec3 color);   // the light map's fog, taken in when the program is loaded

void main()
{
    vec3 n = normalize(fragNormal);
    float sun = max(dot(n, sunDirection), 0.0);
    vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 base = fragColor.rgb * colDiffuse.rgb;
    vec3 lit = base * (ambient + sunColor * sun);
    finalColor = vec4(lightMap(lit), fragColor.a * colDiffuse.a);
}
