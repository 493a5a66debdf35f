using System.Numerics;
using Raylib_cs;
using Varkel.Engine.Logging;
using Varkel.Game.Effects;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The camera that renders the fog texture: an orthographic camera looking straight down on
/// the market, drawing into its own render texture. Publishes the texture ("_FowTex") and the
/// matrix that takes a world point into that texture ("fowWorldToProjector").
/// </summary>
internal sealed class QXLightMapFowTextureHandler : IDisposable
{
    public const int TextureSize = 256;

    public QXLightMapFowTextureHandler()
    {
        fowTex = Raylib.LoadRenderTexture(TextureSize, TextureSize);
        Raylib.SetTextureFilter(fowTex.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(fowTex.Texture, TextureWrap.Clamp);
    }

    /// <summary>The last handler enabled; the pass reads its texture.</summary>
    public static QXLightMapFowTextureHandler? instance { get; private set; }

    public RenderTexture2D fowTex { get; }

    public bool hasTexture => fowTex.Id != 0;

    public Camera3D rtCamera;

    /// <summary>Projection × world-to-camera of the fog camera, in raylib's matrix layout.</summary>
    public Matrix4x4 fowWorldToProjector { get; private set; }

    public void OnEnable() => instance = this;

    /// <summary>Aims the fog camera at the middle of a ground area of the given size.</summary>
    public void Frame(float worldWidth, float worldDepth, float margin)
    {
        var centre = new Vector3(worldWidth * 0.5f, 0, worldDepth * 0.5f);
        rtCamera = new Camera3D
        {
            Position = centre + new Vector3(0, 300, 0),
            Target = centre,
            Up = new Vector3(0, 0, -1),
            FovY = MathF.Max(worldWidth, worldDepth) + (2 * margin),
            Projection = CameraProjection.Orthographic,
        };
    }

    /// <summary>
    /// The texture's pixels (x from the left, y from the bottom row) that show the ground area
    /// [x0, x1] × [z0, z1], grown by a pixel for the filtering; null when none of it is in the picture.
    /// </summary>
    public (int x, int y, int width, int height)? PixelsOf(float x0, float z0, float x1, float z1)
    {
        // Looking down with world -z up the picture: world x runs right, world z runs down the rows.
        var span = rtCamera.FovY;
        var cx = rtCamera.Target.X;
        var cz = rtCamera.Target.Z;
        var px0 = (int)MathF.Floor((((x0 - cx) / span) + 0.5f) * TextureSize) - 1;
        var px1 = (int)MathF.Ceiling((((x1 - cx) / span) + 0.5f) * TextureSize) + 1;
        var py0 = (int)MathF.Floor((0.5f - ((z1 - cz) / span)) * TextureSize) - 1;
        var py1 = (int)MathF.Ceiling((0.5f - ((z0 - cz) / span)) * TextureSize) + 1;
        px0 = Math.Max(0, px0);
        py0 = Math.Max(0, py0);
        px1 = Math.Min(TextureSize, px1);
        py1 = Math.Min(TextureSize, py1);
        return px1 > px0 && py1 > py0 ? (px0, py0, px1 - px0, py1 - py0) : null;
    }

    /// <summary>Times the picture was drawn, and the pixels drawn in all.</summary>
    public int renders { get; private set; }

    public long renderedPixels { get; private set; }

    /// <summary>
    /// Renders the fog picture, all of it or only the pixels given: cells, then the glows added
    /// over them without touching the fog density.
    /// </summary>
    public void Render(IReadOnlyList<Mesh> cells, QuadBatch glows, Material unlit, (int x, int y, int width, int height)? pixels = null)
    {
        Raylib.BeginTextureMode(fowTex);
        if (pixels is { } p)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(p.x, p.y, p.width, p.height);
            renderedPixels += p.width * p.height;
        }
        else
        {
            renderedPixels += TextureSize * TextureSize;
        }

        renders++;
        Raylib.ClearBackground(new Color(86, 92, 110, 175));
        Raylib.BeginMode3D(rtCamera);
        fowWorldToProjector = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DrawRenderBatchActive();

        // The cells replace the clear colour, alpha included.
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Rlgl.SetBlendMode(BlendMode.Custom);
        for (var i = 0; i < cells.Count; i++)
        {
            Raylib.DrawMesh(cells[i], unlit, Matrix4x4.Identity);
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.ColorMask(true, true, true, false);
        glows.Draw(unlit, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Raylib.EndMode3D();
        if (pixels != null)
        {
            Rlgl.DisableScissorTest();
        }

        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(fowTex);
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}

/// <summary>
/// The light-map pass: lays the fog texture over the game camera's picture. It is no full-screen
/// pass over a finished picture: its shader ("QX/PostEffect/LightMap", <c>lightmap.fs</c>) is a
/// fog function that the market's lit fragment shaders take in when they are loaded
/// (<see cref="Load"/>), and <see cref="Execute"/>, run before the market is drawn, decides whether
/// the fog is laid this frame and hands the fog texture and matrix to those programs; the market
/// then draws straight into the window. Without its shader, without a fog handler or texture,
/// or with the setting off, the market is drawn plain.
/// </summary>
internal sealed class QXLightMapRenderPassFeature
{
    public const string ShaderName = "QX/PostEffect/LightMap";

    /// <summary>The stand-in for the light map's functions when it has no shader: the colour unchanged.</summary>
    public const string PlainFunction =
        "#ifdef LIGHT_MAP_VERTEX\nvoid lightMapVertex(vec3 world) { }\n#else\nvec3 lightMap(vec3 color) { return color; }\n" +
        "vec3 lightMapDrifting(vec3 color, vec3 world) { return color; }\n#endif\n";

    /// <summary>The texture unit the fog texture is bound to while the market draws, clear of raylib's own.</summary>
    public const int FogTextureUnit = 12;

    private readonly List<Program> programs = new();
    private readonly bool hasMaterial;
    private bool reportedNoMaterial;
    private bool bound;

    private readonly record struct Program(Shader shader, int on, int matrix, int time);

    public QXLightMapRenderPassFeature(string? shaderPath)
    {
        fogFunction = AsFunction(PlainFunction);
        if (shaderPath == null || !File.Exists(shaderPath))
        {
            GameLog.LogError("Shader not found. (" + ShaderName + ")");
            return;
        }

        if (Read(shaderPath, nameof(QXLightMapRenderPassFeature)) is not { } source)
        {
            // Without its function the light map is left out and the market drawn plain.
            return;
        }

        hasMaterial = true;
        fogFunction = source;
    }

    /// <summary>The light map's functions as the lit shaders take them in: the shader's own, or the plain stand-in.</summary>
    public ShaderTails fogFunction { get; }

    /// <summary>
    /// The light map's function as the lit shaders take it in, once it is known to compile with a
    /// fragment shader that calls it; null (the problem logged) when it cannot be read or does not compile.
    /// </summary>
    public static ShaderTails? Read(string path, string owner)
    {
        string source;
        try
        {
            source = Varkel.Engine.Storage.SafeFile.ReadAllText(path);
        }
        catch (Varkel.Engine.Storage.SafeFileException e)
        {
            GameLog.LogError($"[{owner}] LoadShader: {e.Message}; drawing the market without the light map.");
            return null;
        }

        var function = AsFunction(source);
        if (Compiles(function))
        {
            return function;
        }

        GameLog.LogError($"[{owner}] LoadShader: shader does not compile, drawing the market without the light map. ({path})");
        return null;
    }

    /// <summary>The light map's shader text as it is added to a lit vertex shader and fragment shader.</summary>
    public static ShaderTails AsFunction(string source) => new("\n#define LIGHT_MAP_VERTEX\n" + source + "\n", "\n" + source + "\n");

    /// <summary>Whether the light map's functions compile and link with shaders that call them.</summary>
    public static bool Compiles(ShaderTails function)
    {
        var probe = Raylib.LoadShaderFromMemory(ProbeVertex + function.vertex, ProbeShader + function.fragment);
        if (Raylib.IsShaderValid(probe) && probe.Id != Rlgl.GetShaderIdDefault())
        {
            Raylib.UnloadShader(probe);
            return true;
        }

        return false;
    }

    /// <summary>The smallest shaders that call the light map's functions, to know they compile before the lit shaders take them in.</summary>
    private const string ProbeVertex =
        "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid lightMapVertex(vec3 world);\n" +
        "void main() { lightMapVertex(vertexPosition); gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";

    private const string ProbeShader =
        "#version 330\nout vec4 finalColor;\nvec3 lightMap(vec3 color);\n" +
        "void main() { finalColor = vec4(lightMap(vec3(0.5)), 1.0); }\n";

    /// <summary>
    /// Loads a lit program with the fog function taken into its fragment shader; it gets the fog
    /// from every later <see cref="Execute"/>. The default shader (the problem logged) when it does not compile.
    /// </summary>
    public Shader Load(string? vs, string fs, string owner)
    {
        var shader = ShaderLoader.Load(vs, fs, owner, fogFunction);
        Take(shader);
        return shader;
    }

    /// <summary>Makes a program loaded with <see cref="fogFunction"/> one the fog is handed to.</summary>
    public unsafe void Take(Shader shader)
    {
        if (shader.Id == Rlgl.GetShaderIdDefault() || shader.Id == 0)
        {
            return;
        }

        var program = new Program(shader, Raylib.GetShaderLocation(shader, "lightMapOn"), Raylib.GetShaderLocation(shader, "fowWorldToProjector"), Raylib.GetShaderLocation(shader, "time"));
        var unit = FogTextureUnit;
        var sampler = Raylib.GetShaderLocation(shader, "_FowTex");
        if (sampler >= 0)
        {
            Raylib.SetShaderValue(shader, sampler, &unit, ShaderUniformDataType.Int);
        }

        var fog = FogColor;
        var colour = Raylib.GetShaderLocation(shader, "fogColor");
        if (colour >= 0)
        {
            Raylib.SetShaderValue(shader, colour, &fog, ShaderUniformDataType.Vec3);
        }

        var off = 0;
        if (program.on >= 0)
        {
            Raylib.SetShaderValue(shader, program.on, &off, ShaderUniformDataType.Int);
        }

        programs.Add(program);
    }

    private static readonly Vector3 FogColor = new(0.78f, 0.82f, 0.9f);

    /// <summary>Frames in which the pass laid the fog over the picture.</summary>
    public int executions { get; private set; }

    /// <summary>
    /// Run before the market is drawn: decides whether the fog is laid this frame and hands the
    /// lit programs the fog texture, its matrix and the time (or switches their fog off). Answers
    /// whether the fog is laid. Call <see cref="Finish"/> once the market is drawn.
    /// </summary>
    public unsafe bool Execute(QXLightMap? setting, bool postProcessing, float time)
    {
        var applied = false;
        QXLightMapFowTextureHandler? handler = null;
        if (!hasMaterial)
        {
            if (!reportedNoMaterial)
            {
                // Said once: the pass runs every frame and the log must not fill with the same line.
                GameLog.LogError("Material not created.");
                reportedNoMaterial = true;
            }
        }
        else if (postProcessing && setting is { enableLightMap: true, usePostProcessing: true }
            && QXLightMapFowTextureHandler.instance is { hasTexture: true } fogHandler)
        {
            handler = fogHandler;
            applied = true;
            executions++;
        }

        // Uniforms go to the program bound when they are set: what the batch holds is drawn first.
        Rlgl.DrawRenderBatchActive();
        var on = applied ? 1 : 0;
        var matrix = handler?.fowWorldToProjector ?? Matrix4x4.Identity;
        foreach (var p in programs)
        {
            if (p.on >= 0)
            {
                Raylib.SetShaderValue(p.shader, p.on, &on, ShaderUniformDataType.Int);
            }

            if (applied)
            {
                if (p.matrix >= 0)
                {
                    Raylib.SetShaderValueMatrix(p.shader, p.matrix, matrix);
                }

                if (p.time >= 0)
                {
                    Raylib.SetShaderValue(p.shader, p.time, &time, ShaderUniformDataType.Float);
                }
            }
        }

        if (handler != null)
        {
            Rlgl.ActiveTextureSlot(FogTextureUnit);
            Rlgl.EnableTexture(handler.fowTex.Texture.Id);
            Rlgl.ActiveTextureSlot(0);
            bound = true;
        }

        return applied;
    }

    /// <summary>Lets go of the fog texture once the market is drawn (it is drawn into again when the fog changes).</summary>
    public void Finish()
    {
        if (!bound)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.ActiveTextureSlot(FogTextureUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        bound = false;
    }
}
