#version 330

// Near people: the figures' boxes, each face one colour under one normal, lit as the market's
// geometry is (market_lit): every face is flat, so its light is worked out at the corners. The
// fragment shader is handed one four-value input: the lit colour packed as r * 65536 + g * 256 + b
// and the face's place under the light map. The software renderer's setup of every triangle grows
// with each input handed on, and the crowd's near faces are the most triangles of a frame.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 colDiffuse;
uniform vec3 sunDirection;   // towards the sun, unit length
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform vec3 groundColor;

flat out vec4 fragFace;    // x: lit colour, packed as above; y, z, w: the place under the light map

vec3 lightMapPlace(vec3 world);   // the light map's part, taken in when the program is loaded

void main()
{
    vec3 n = normalize(vertexNormal);
    float sun = max(dot(n, sunDirection), 0.0);
    vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    // No brighter than white: the picture would hold no more.
    vec3 lit = clamp(vertexColor.rgb * colDiffuse.rgb * (ambient + sunColor * sun), 0.0, 1.0);
    vec3 c = floor(lit * 255.0 + 0.5);
    fragFace = vec4(c.r * 65536.0 + c.g * 256.0 + c.b, lightMapPlace(vec3(matModel * vec4(vertexPosition, 1.0))));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
