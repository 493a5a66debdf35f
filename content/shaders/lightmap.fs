// Light map ("QX/PostEffect/LightMap"): lays the fog texture, rendered by the fog camera, over the
// market. Not a program of its own: the market's shaders take it in when they are loaded, the
// vertex shader with LIGHT_MAP_VERTEX defined (it calls lightMapVertex with the corner's world
// position) and the fragment shader without (it calls lightMap on its lit colour). The fog
// camera looks straight down through an orthographic projection, so a point's place in the fog
// texture is a linear function of its world position: worked out at the corners, it is exact
// between them. The slow drift is worked out at the corners too, or for each pixel of a large
// face (lightMapDrifting). lightMapOn is 0 in a frame the light map is off; the colour then
// passes unchanged.

uniform int lightMapOn;
uniform float time;

// The fog's slow drift at a world position: it makes the fog breathe over the locked ground.
float lightMapDrift(vec3 world)
{
    return 0.9 + 0.1 * sin(world.x * 0.15 + time * 0.6) * sin(world.z * 0.11 - time * 0.4);
}

#ifdef LIGHT_MAP_VERTEX

uniform mat4 fowWorldToProjector;

out vec3 lightMapFow;   // xy: the place in the fog texture, z: the fog's drift

// The place in the fog texture (xy) and the fog's drift (z) of a world position, for a shader
// that hands them on in an input of its own (lightMapAt takes them back).
vec3 lightMapPlace(vec3 world)
{
    vec4 projected = fowWorldToProjector * vec4(world, 1.0);
    return vec3(projected.xy / projected.w * 0.5 + 0.5, lightMapDrift(world));
}

void lightMapVertex(vec3 world)
{
    lightMapFow = lightMapPlace(world);
}

#else

uniform sampler2D _FowTex;       // rgb: light (0.5 = unchanged), a: fog density
uniform vec3 fogColor;

in vec3 lightMapFow;

vec3 lightMapAt(vec3 color, vec3 place)
{
    if (lightMapOn == 0)
    {
        return color;
    }

    vec2 uv = place.xy;
    vec4 fow = vec4(0.3, 0.32, 0.4, 0.85);
    if (uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0)
    {
        fow = texture(_FowTex, uv);
    }

    // The colour as a picture would hold it (no brighter than white) before the light lifts or dims it.
    vec3 lit = clamp(color, 0.0, 1.0) * fow.rgb * 2.0;
    return mix(lit, fogColor, clamp(fow.a * place.z, 0.0, 1.0));
}

vec3 lightMap(vec3 color)
{
    return lightMapAt(color, lightMapFow);
}

// The fog with its drift worked out at this point of the world, for a face too large for the
// drift to be worked out at its corners (its place in the fog texture still comes from them).
vec3 lightMapDrifting(vec3 color, vec3 world)
{
    return lightMapAt(color, vec3(lightMapFow.xy, lightMapDrift(world)));
}

#endif
