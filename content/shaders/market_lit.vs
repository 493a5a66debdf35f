#version 330

// Market geometry: vertex colours lit by the sun and a sky/ground ambient, under the light map.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragNormal;
out vec4 fragColor;

void lightMapVertex(vec3 world);   // the light map's part, taken in when the program is loaded

void main()
{
    lightMapVertex(vec3(matModel * vec4(vertexPosition, 1.0)));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
