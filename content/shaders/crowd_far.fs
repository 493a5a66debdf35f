#version 330

// Far people lit as the market's geometry is (market_lit.fs), their sides in bands: trousers up
// to the hips, clothes up to the neck, skin above; the top face keeps its colour (the hair).
in vec3 fragNormal;
in vec4 fragColor;
in float fragHeight;
flat in vec3 fragPants;
flat in vec3 fragSkin;

uniform vec4 colDiffuse;
uniform vec3 sunDirection;   // towards the sun, unit length
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 base = fragHeight < 0.0 ? fragColor.rgb : fragHeight < 0.72 ? fragPants : fragHeight < 1.37 ? fragColor.rgb : fragSkin;
    float sun = max(dot(n, sunDirection), 0.0);
    vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 lit = base * colDiffuse.rgb * (ambient + sunColor * sun);
    finalColor = vec4(lit, fragColor.a * colDiffuse.a);
}
