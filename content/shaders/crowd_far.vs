#version 330

// Far people: one upright quad a person, turned to the camera. Its corners carry their height in
// the figure and the trousers, skin and hair colours packed as r * 65536 + g * 256 + b; the corner
// colour is the clothes. The fragment shader is handed as little as it needs, two values of four
// a pixel, since the software renderer's work for each triangle grows with every value handed on.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord;    // x: height in the figure, y: trousers
in vec2 vertexTexCoord2;   // x: skin, y: hair

uniform mat4 mvp;
uniform mat4 matModel;

// x, y: the side's level normal (its x and z); z: height in the figure; w: free
out vec4 fragSide;
// clothes, trousers, skin, hair, each packed as above
flat out vec4 fragColours;

void lightMapVertex(vec3 world);   // the light map's part, taken in when the program is loaded

void main()
{
    fragSide = vec4(vertexNormal.x, vertexNormal.z, vertexTexCoord.x, 0.0);
    vec3 clothes = floor(vertexColor.rgb * 255.0 + 0.5);
    fragColours = vec4(clothes.r * 65536.0 + clothes.g * 256.0 + clothes.b, vertexTexCoord.y, vertexTexCoord2);
    lightMapVertex(vec3(matModel * vec4(vertexPosition, 1.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
