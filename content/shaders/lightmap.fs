#version 330

// Light-map pass: lays the fog texture, rendered by the fog camera, over the game camera's
// picture. Each pixel's world position is rebuilt from the picture's depth and projected into
// the fog texture with fowWorldToProjector.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;      // the game camera's colour
uniform sampler2D depthTexture;  // the game camera's depth
uniform sampler2D _FowTex;       // rgb: light (0.5 = unchanged), a: fog density
uniform mat4 invViewProjection;
uniform mat4 fowWorldToProjector;
uniform vec3 fogColor;
uniform float time;

out vec4 finalColor;

void main()
{
    vec4 scene = texture(texture0, fragTexCoord);
    float depth = texture(depthTexture, fragTexCoord).r;
    if (depth >= 0.999999)
    {
        finalColor = vec4(scene.rgb, 1.0);
        return;
    }

    vec4 ndc = vec4(fragTexCoord * 2.0 - 1.0, depth * 2.0 - 1.0, 1.0);
    vec4 world = invViewProjection * ndc;
    world /= world.w;

    vec4 projected = fowWorldToProjector * vec4(world.xyz, 1.0);
    vec2 uv = projected.xy / projected.w * 0.5 + 0.5;
    vec4 fow = vec4(0.3, 0.32, 0.4, 0.85);
    if (uv.x >= 0.0 && uv.x <= 1.0 && uv.y >= 0.0 && uv.y <= 1.0)
    {
        fow = texture(_FowTex, uv);
    }

    vec3 lit = scene.rgb * fow.rgb * 2.0;
    // A slow drift makes the fog breathe over the locked ground.
    float drift = 0.9 + 0.1 * sin(world.x * 0.15 + time * 0.6) * sin(world.z * 0.11 - time * 0.4);
    vec3 color = mix(lit, fogColor, clamp(fow.a * drift, 0.0, 1.0));
    finalColor = vec4(color, 1.0);
}
