#version 330

// The platform's cells (market_ground.vs): each cell's top, in the run's two colours by turns,
// with the darker gap around it, under the light map. The fog's drift is worked out here: a run
// is too long for it to be worked out at the corners.
in vec2 cellPlace;
flat in vec3 evenTop;
flat in vec3 oddTop;
flat in vec3 gapLight;
flat in float gap;

uniform vec3 gapColor;   // the colour of the gaps between the cells' tops
uniform float cellSize;

out vec4 finalColor;

vec3 lightMapDrifting(vec3 color, vec3 world);   // the light map's fog, taken in when the program is loaded

void main()
{
    vec2 cell = floor(cellPlace);
    vec2 inCell = cellPlace - cell;
    bool inGap = min(min(inCell.x, inCell.y), min(1.0 - inCell.x, 1.0 - inCell.y)) < gap;
    vec3 color = inGap ? gapColor * gapLight : (mod(cell.x + cell.y, 2.0) < 0.5 ? evenTop : oddTop);
    vec3 world = vec3(cellPlace.x * cellSize, 0.0, cellPlace.y * cellSize);
    finalColor = vec4(lightMapDrifting(color, world), 1.0);
}
