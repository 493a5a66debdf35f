using System.Numerics;
using Raylib_cs;
using Varkel.Engine.Logging;
using Varkel.Game;
using Varkel.Game.Effects;
using Varkel.Game.Input;
using Varkel.Game.Market;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// Draws the market as the game camera sees it: the static layer (ground, cells, builds) as a
/// few merged meshes rebuilt when the layout changes, the crowd as dynamic meshes, the sign
/// labels as billboards, then the light-map pass lays the fog over the picture.
/// </summary>
internal sealed unsafe class MarketRenderer : IDisposable
{
    private readonly FontLibrary fonts;
    private readonly Shader litShader;
    private readonly Shader billboardShader;
    private Material litMaterial;
    private Material unlitMaterial;
    private readonly CrowdRenderer crowd = new();
    private readonly SignAtlas signs = new();
    private readonly QXLightMapRenderPassFeature lightMap;
    private readonly QXLightMapFowTextureHandler fogHandler;
    private readonly CameraNode labelNode = new("SignLabels");
    private readonly Billboard labelBillboard;
    private List<Mesh> staticMeshes = new();
    private List<Mesh> fogCells = new();
    private List<Mesh> fogGlows = new();
    private SceneTarget? target;
    private int builtVersion = -1;
    private SceneMarket? builtFor;
    private readonly List<PersonView> staff = new();

    public MarketRenderer(FontLibrary fonts, string contentDir)
    {
        this.fonts = fonts;
        var shaders = Path.Combine(contentDir, "shaders");
        litShader = LoadShader(Path.Combine(shaders, "market_lit.vs"), Path.Combine(shaders, "market_lit.fs"));
        billboardShader = LoadShader(null, Path.Combine(shaders, "billboard.fs"));
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = litShader;
        unlitMaterial = Raylib.LoadMaterialDefault();
        SetLighting();
        lightMap = new QXLightMapRenderPassFeature(Path.Combine(shaders, "lightmap.fs"));
        fogHandler = new QXLightMapFowTextureHandler();
        fogHandler.OnEnable();
        labelBillboard = new Billboard(labelNode);
    }

    /// <summary>The light-map setting of the game camera's volume.</summary>
    public QXLightMap lightMapSetting { get; } = new() { enableLightMap = true };

    public bool postProcessing { get; set; } = true;

    public bool lastFrameFogged { get; private set; }

    public int staticVertexCount { get; private set; }

    public int staticMeshCount => staticMeshes.Count;

    public int crowdDrawCalls => crowd.drawCalls;

    public double crowdWriteMs => crowd.lastWriteMs;

    public double crowdFigureMs => crowd.lastFigureMs;

    public int crowdQuads => crowd.lastQuads;

    private static Shader LoadShader(string? vs, string fs) => ShaderLoader.Load(vs, fs, nameof(MarketRenderer));

    private void SetLighting()
    {
        var sun = Vector3.Normalize(new Vector3(0.45f, 0.85f, 0.35f));
        var sunColor = new Vector3(0.62f, 0.58f, 0.5f);
        var sky = new Vector3(0.62f, 0.66f, 0.74f);
        var ground = new Vector3(0.42f, 0.4f, 0.36f);
        SetVec3(litShader, "sunDirection", sun);
        SetVec3(litShader, "sunColor", sunColor);
        SetVec3(litShader, "skyColor", sky);
        SetVec3(litShader, "groundColor", ground);
    }

    private static void SetVec3(Shader shader, string name, Vector3 v)
    {
        var loc = Raylib.GetShaderLocation(shader, name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>The stall keepers standing behind their counters.</summary>
    public int staffCount => staff.Count;

    /// <summary>Rebuilds the static meshes, the fog picture and the labels when the market's view objects changed.</summary>
    public void Prepare(SceneMarket market)
    {
        market.Refresh();
        if (ReferenceEquals(builtFor, market) && builtVersion == market.version)
        {
            return;
        }

        Unload(staticMeshes);
        Unload(fogCells);
        Unload(fogGlows);
        builtFor = market;
        builtVersion = market.version;
        staff.Clear();
        staticVertexCount = 0;
        if (market.ground is not { } ground)
        {
            return;
        }

        var b = new MeshBuilder();
        MarketGeometry.AddGround(b, ground);
        foreach (var build in market.builds)
        {
            MarketGeometry.AddBuild(b, build);
        }

        MarketGeometry.AddKeepers(market.builds, staff);
        staticVertexCount = b.vertexCount;
        staticMeshes = b.Upload();
        var cells = new MeshBuilder();
        var glows = new MeshBuilder();
        MarketGeometry.AddFogMap(cells, glows, ground, market.builds);
        fogCells = cells.Upload();
        fogGlows = glows.Upload();
        fogHandler.Frame(ground.worldWidth, ground.worldDepth, 24f);
        signs.Build(fonts, market.builds.Where(x => x.entityType != EntityType.Adnornment).Select(x => x.displayName));
    }

    private static void Unload(List<Mesh> meshes)
    {
        foreach (var m in meshes)
        {
            Raylib.UnloadMesh(m);
        }

        meshes.Clear();
    }

    public static Camera3D ToRaylib(GameCamera camera) => new()
    {
        Position = camera.position,
        Target = camera.position + camera.forward,
        Up = camera.up,
        FovY = camera.fieldOfView,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>Draws the market into the window's current target (call between BeginDrawing and the UI).</summary>
    public void Draw(SceneMarket map, GameCamera camera, float time)
    {
        Prepare(map);
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0)
        {
            // A minimised window has no picture to draw into.
            return;
        }

        if (target == null || target.width != w || target.height != h)
        {
            target?.Dispose();
            target = new SceneTarget(w, h);
            if (!target.complete)
            {
                GameLog.LogError($"[MarketRenderer] Draw: off-screen picture incomplete, drawing without the light map. ({w}x{h})");
            }
        }

        fogHandler.Render(fogCells, fogGlows, unlitMaterial);

        var rlCamera = ToRaylib(camera);
        Rlgl.SetClipPlanes(0.5, 1500);
        Matrix4x4 viewProjection;
        var useTarget = target.complete;
        if (useTarget)
        {
            Raylib.BeginTextureMode(target.renderTexture);
        }

        Raylib.ClearBackground(Palette.Sky);
        Raylib.BeginMode3D(rlCamera);
        viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        foreach (var m in staticMeshes)
        {
            Raylib.DrawMesh(m, litMaterial, Matrix4x4.Identity);
        }

        var walkers = map.People();
        var everyone = walkers.Length + staff.Count;
        if (figures.Length < everyone)
        {
            figures = new PersonView[everyone];
        }

        walkers.CopyTo(figures);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(staff).CopyTo(figures.AsSpan(walkers.Length));
        crowd.Draw(figures.AsSpan(0, everyone), camera.position, litMaterial);

        if (!labelStarted)
        {
            labelBillboard.Start(camera);
            labelStarted = true;
        }

        labelBillboard.Update();
        var up = labelNode.up;
        Raylib.BeginShaderMode(billboardShader);
        foreach (var build in map.builds)
        {
            if (build.entityType != EntityType.Adnornment)
            {
                signs.DrawLabel(rlCamera, build.displayName, MarketGeometry.SignAnchor(build), up);
            }
        }

        Raylib.EndShaderMode();
        Raylib.EndMode3D();

        if (useTarget)
        {
            Raylib.EndTextureMode();
            lastFrameFogged = lightMap.Execute(target, viewProjection, lightMapSetting, postProcessing, time);
        }
        else
        {
            lastFrameFogged = false;
        }
    }

    private bool labelStarted;

    private PersonView[] figures = [];

    public void Dispose()
    {
        Unload(staticMeshes);
        Unload(fogCells);
        Unload(fogGlows);
        crowd.Dispose();
        signs.Dispose();
        lightMap.Dispose();
        fogHandler.Dispose();
        target?.Dispose();
        Raylib.UnloadShader(litShader);
        Raylib.UnloadShader(billboardShader);
    }
}
