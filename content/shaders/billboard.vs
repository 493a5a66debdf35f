#version 330

// Billboards and the layout marks: drawn through raylib's batch, whose corners are already in
// world space (no model transform), so the world position the light map needs is the corner's own.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;

out vec2 fragTexCoord;
out vec4 fragColor;

void lightMapVertex(vec3 world);   // the light map's part, taken in when the program is loaded

void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    lightMapVertex(vertexPosition);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
