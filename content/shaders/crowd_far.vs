#version 330

// Far people: one upright quad a person, turned to the camera. Its corners carry their height in
// the figure and the trousers, skin and hair colours packed as r * 65536 + g * 256 + b; the corner
// colour is the clothes.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord;    // x: height in the figure, y: trousers
in vec2 vertexTexCoord2;   // x: skin, y: hair

uniform mat4 mvp;
uniform mat4 matModel;

out vec3 fragNormal;
out vec4 fragColor;
out float fragHeight;
flat out vec3 fragPants;
flat out vec3 fragSkin;
flat out vec3 fragHair;

void lightMapVertex(vec3 world);   // the light map's part, taken in when the program is loaded

vec3 unpack(float number)
{
    uint u = uint(number + 0.5);
    return vec3(float((u >> 16) & 255u), float((u >> 8) & 255u), float(u & 255u)) / 255.0;
}

void main()
{
    fragNormal = vertexNormal;
    fragColor = vertexColor;
    fragHeight = vertexTexCoord.x;
    lightMapVertex(vec3(matModel * vec4(vertexPosition, 1.0)));
    fragPants = unpack(vertexTexCoord.y);
    fragSkin = unpack(vertexTexCoord2.x);
    fragHair = unpack(vertexTexCoord2.y);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
