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
/// The light-map pass: a full-screen shader that lays the fog texture over the game camera's
/// picture before the UI is drawn. Without its shader, without a fog handler or texture, or
/// with the setting off, the picture goes to the screen unchanged.
/// </summary>
internal sealed class QXLightMapRenderPassFeature : IDisposable
{
    public const string ShaderName = "QX/PostEffect/LightMap";

    private readonly Shader shader;
    private readonly bool hasMaterial;
    private readonly int locDepth;
    private readonly int locFow;
    private readonly int locInvViewProjection;
    private readonly int locFowMatrix;
    private readonly int locFogColor;
    private readonly int locTime;
    private bool reportedNoMaterial;

    public QXLightMapRenderPassFeature(string? shaderPath)
    {
        if (shaderPath == null || !File.Exists(shaderPath))
        {
            GameLog.LogError("Shader not found. (" + ShaderName + ")");
            return;
        }

        if (!ShaderLoader.TryLoad(null, shaderPath, nameof(QXLightMapRenderPassFeature), out shader))
        {
            // Without its own program the pass is left out and the picture drawn plain.
            return;
        }

        hasMaterial = true;
        locDepth = Raylib.GetShaderLocation(shader, "depthTexture");
        locFow = Raylib.GetShaderLocation(shader, "_FowTex");
        locInvViewProjection = Raylib.GetShaderLocation(shader, "invViewProjection");
        locFowMatrix = Raylib.GetShaderLocation(shader, "fowWorldToProjector");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locTime = Raylib.GetShaderLocation(shader, "time");
    }

    /// <summary>Frames in which the pass laid the fog over the picture.</summary>
    public int executions { get; private set; }

    /// <summary>
    /// Draws the scene picture to the current target, through the pass when it applies.
    /// Answers whether the fog was laid.
    /// </summary>
    public unsafe bool Execute(SceneTarget scene, Matrix4x4 viewProjection, QXLightMap? setting, bool postProcessing, float time)
    {
        var applied = false;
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
            && QXLightMapFowTextureHandler.instance is { hasTexture: true } handler)
        {
            Raylib.BeginShaderMode(shader);
            Raylib.SetShaderValueTexture(shader, locDepth, scene.depth);
            Raylib.SetShaderValueTexture(shader, locFow, handler.fowTex.Texture);
            Raylib.SetShaderValueMatrix(shader, locInvViewProjection, Raymath.MatrixInvert(viewProjection));
            Raylib.SetShaderValueMatrix(shader, locFowMatrix, handler.fowWorldToProjector);
            var fog = new Vector3(0.78f, 0.82f, 0.9f);
            Raylib.SetShaderValue(shader, locFogColor, &fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, locTime, &time, ShaderUniformDataType.Float);
            Blit(scene);
            Raylib.EndShaderMode();
            executions++;
            applied = true;
        }

        if (!applied)
        {
            Blit(scene);
        }

        return applied;
    }

    private static void Blit(SceneTarget scene)
    {
        Raylib.DrawTextureRec(scene.color, new Rectangle(0, 0, scene.width, -scene.height), Vector2.Zero, Color.White);
    }

    public void Dispose()
    {
        if (hasMaterial)
        {
            Raylib.UnloadShader(shader);
        }
    }
}
