#version 330

// Near people: the figures' boxes, each face one colour under one normal, lit as the market's
// geometry is (market_lit). The fragment shader is handed one four-value input: the face's colour
// packed as r * 65536 + g * 256 + b and its normal. The software renderer's setup of every
// triangle grows with each input handed on, and the crowd's near faces are the most triangles of
// a frame.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;

flat out vec4 fragFace;    // x: colour, packed as above; y, z, w: normal

void lightMapVertex(vec3 world);   // the light map's part, taken in when the program is loaded

void main()
{
    vec3 c = floor(vertexColor.rgb * 255.0 + 0.5);
    fragFace = vec4(c.r * 65536.0 + c.g * 256.0 + c.b, vertexNormal);
    lightMapVertex(vec3(matModel * vec4(vertexPosition, 1.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
