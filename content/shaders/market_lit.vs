#version 330

// Market geometry: vertex colours lit by the sun and a sky/ground ambient, under the light map.
// Every face of the market is flat (its corners share its normal), so the light worked out at
// the corners is the light of every point between them; the fragment shader only lays the fog.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 sunDirection;   // towards the sun, unit length
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;

out vec4 fragColor;

void lightMapVertex(vec3 world);   // the light map's part, taken in when the program is loaded

void main()
{
    lightMapVertex(vec3(matModel * vec4(vertexPosition, 1.0)));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    float sun = max(dot(n, sunDirection), 0.0);
    vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 base = vertexColor.rgb * colDiffuse.rgb;
    fragColor = vec4(base * (ambient + sunColor * sun), vertexColor.a * colDiffuse.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
