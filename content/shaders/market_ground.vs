#version 330

// The platform's cells, a row's run of cells of one kind as one quad: the fragment shader lays
// the cells' tops and the gaps between them (market_ground.fs). Lit as market_lit is for a face
// looking up, under the light map.
in vec3 vertexPosition;
in vec2 vertexTexCoord;   // x: the gap around each cell's top, in cells
in vec4 vertexColor;      // the top of a cell whose column and row add up to an even number
in vec4 vertexTangent;    // the top of the others (rgb)

uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 colDiffuse;
uniform vec3 sunDirection;   // towards the sun, unit length
uniform vec3 sunColor;
uniform vec3 skyColor;
uniform float cellSize;      // world units a cell

out vec2 cellPlace;          // the world position in cells (x, z)
flat out vec3 evenTop;       // lit tops and gap, the same over the whole run
flat out vec3 oddTop;
flat out vec3 gapLight;
flat out float gap;

void lightMapVertex(vec3 world);   // the light map's part, taken in when the program is loaded

void main()
{
    vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
    lightMapVertex(world);
    // Looking up: the ambient is the sky's, the sun as high as it stands.
    vec3 light = skyColor + sunColor * max(sunDirection.y, 0.0);
    evenTop = vertexColor.rgb * colDiffuse.rgb * light;
    oddTop = vertexTangent.rgb * colDiffuse.rgb * light;
    gapLight = colDiffuse.rgb * light;
    gap = vertexTexCoord.x;
    cellPlace = world.xz / cellSize;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
