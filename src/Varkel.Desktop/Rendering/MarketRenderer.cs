using System.Numerics;
using Raylib_cs;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Game.Effects;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.MarketScene;
using Varkel.Game.Services.I18n;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// Draws the market as the game camera sees it: the static layer (ground, cells, builds) as a
/// few merged meshes rebuilt when the layout changes, the crowd as dynamic meshes, the sign
/// labels as billboards, all straight into the window's picture; the light map's fog is laid in
/// the lit shaders as they draw.
/// </summary>
internal sealed unsafe class MarketRenderer : IDisposable
{
    private readonly FontLibrary fonts;
    private readonly Shader litShader;
    private readonly Shader billboardShader;
    private readonly Shader plainShader;
    private Material litMaterial;

    /// <summary>raylib's default material, unlit and unfogged: the fog picture is drawn with it.</summary>
    private Material unlitMaterial;

    /// <summary>The layout grid's own colours under the light map.</summary>
    private Material plainMaterial;

    /// <summary>The platform's cells laid by their own shader, a row's run of one kind a quad; default when it did not load.</summary>
    private readonly Shader groundShader;
    private readonly bool hasGroundShader;
    private Material groundMaterial;
    private List<Mesh> cellRuns = new();
    private readonly CrowdRenderer crowd;
    private readonly SignAtlas signs = new();
    private readonly QXLightMapRenderPassFeature lightMap;
    private readonly QXLightMapFowTextureHandler fogHandler;
    private readonly CameraNode labelNode = new("SignLabels");
    private readonly Billboard labelBillboard;
    private List<Mesh> groundMeshes = new();

    /// <summary>The box around each ground mesh, to leave out those the camera does not see.</summary>
    private readonly List<(Vector3 min, Vector3 max)> groundBounds = new();
    private int groundMeshesDrawn;
    private List<Mesh> gridMeshes = new();
    private List<Mesh> fogCells = new();
    private SceneMarket? builtFor;
    private readonly List<PersonView> staff = new();
    private readonly List<RoleEntityView?> staffRoles = new();

    private readonly IconAtlas? icons;

    public MarketRenderer(FontLibrary fonts, string contentDir, IconAtlas? icons = null)
    {
        this.fonts = fonts;
        this.icons = icons;
        var shaders = Path.Combine(contentDir, "shaders");

        // The light map first: the lit programs take its fog function in as they are loaded.
        lightMap = new QXLightMapRenderPassFeature(Path.Combine(shaders, "lightmap.fs"));
        litShader = lightMap.Load(Path.Combine(shaders, "market_lit.vs"), Path.Combine(shaders, "market_lit.fs"), nameof(MarketRenderer));
        billboardShader = lightMap.Load(Path.Combine(shaders, "billboard.vs"), Path.Combine(shaders, "billboard.fs"), nameof(MarketRenderer));
        plainShader = lightMap.Load(Path.Combine(shaders, "billboard.vs"), Path.Combine(shaders, "market_plain.fs"), nameof(MarketRenderer));
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = litShader;
        unlitMaterial = Raylib.LoadMaterialDefault();
        plainMaterial = Raylib.LoadMaterialDefault();
        plainMaterial.Shader = plainShader;
        hasGroundShader = LoadGround(shaders, out groundShader);
        if (hasGroundShader)
        {
            groundMaterial = Raylib.LoadMaterialDefault();
            groundMaterial.Shader = groundShader;
        }
        fogHandler = new QXLightMapFowTextureHandler();
        fogHandler.OnEnable();
        labelBillboard = new Billboard(labelNode);
        crowd = new CrowdRenderer(shaders, lightMap.fogFunction);
        if (crowd.farProgram is { } far)
        {
            lightMap.Take(far);
        }

        if (crowd.nearProgram is { } near)
        {
            lightMap.Take(near);
        }

        SetLighting();
    }

    /// <summary>
    /// The cells' own program, taking in the light map; false (said once) when its files are
    /// missing or it does not compile: the cells are then drawn one by one with the market's shader.
    /// </summary>
    private bool LoadGround(string shaders, out Shader shader)
    {
        if (!ShaderLoader.TryLoadOptional(Path.Combine(shaders, "market_ground.vs"), Path.Combine(shaders, "market_ground.fs"), nameof(MarketRenderer), "drawing the cells one by one with the market's shader", out shader, lightMap.fogFunction))
        {
            return false;
        }

        lightMap.Take(shader);
        var cell = MarketSceneView.CellSize;
        var size = Raylib.GetShaderLocation(shader, "cellSize");
        if (size >= 0)
        {
            Raylib.SetShaderValue(shader, size, &cell, ShaderUniformDataType.Float);
        }

        var edge = Palette.PlatformEdge;
        var gap = new Vector3(edge.R / 255f, edge.G / 255f, edge.B / 255f);
        SetVec3(shader, "gapColor", gap);
        return true;
    }

    /// <summary>The light-map setting of the game camera's volume.</summary>
    public QXLightMap lightMapSetting { get; } = new() { enableLightMap = true };

    public bool postProcessing { get; set; } = true;

    public bool lastFrameFogged { get; private set; }

    /// <summary>Corners drawn of the ground and the builds (room kept to spare in the builds' meshes draws none).</summary>
    public int staticVertexCount => groundVertexCount + builds.drawnCorners;

    public int staticMeshCount => groundMeshes.Count + builds.meshCount;

    /// <summary>Of those, the meshes drawn in the last frame (the others were outside the view).</summary>
    public int staticMeshesDrawn => groundMeshesDrawn + builds.meshesDrawn;

    /// <summary>Draws far people as three boxes even where the far-figure shader works (to compare the two).</summary>
    public bool farBoxes
    {
        get => crowd.farBoxes;
        set => crowd.farBoxes = value;
    }

    public bool farAsOneBox => crowd.farAsOneBox;

    public int crowdDrawCalls => crowd.drawCalls;

    public double crowdWriteMs => crowd.lastWriteMs;

    public double crowdFigureMs => crowd.lastFigureMs;

    public int crowdQuads => crowd.lastQuads;

    /// <summary>People drawn in the last frame (keepers included) and people left out as outside the view.</summary>
    public int crowdDrawn => crowd.lastDrawn;

    public int crowdCulled => crowd.lastCulled;

    /// <summary>Of the people drawn, those far enough to be drawn as the far figure.</summary>
    public int crowdFar => crowd.lastFar;

    /// <summary>Bytes of the crowd sent to the graphics card in the last frame.</summary>
    public long crowdBytes => crowd.lastBytes;

    private void SetLighting()
    {
        SetLighting(litShader);
        if (hasGroundShader)
        {
            SetLighting(groundShader);
        }

        if (crowd.farProgram is { } far)
        {
            SetLighting(far);
        }

        if (crowd.nearProgram is { } near)
        {
            SetLighting(near);
        }
    }

    private static void SetLighting(Shader shader)
    {
        var sun = Vector3.Normalize(new Vector3(0.45f, 0.85f, 0.35f));
        var sunColor = new Vector3(0.62f, 0.58f, 0.5f);
        var sky = new Vector3(0.62f, 0.66f, 0.74f);
        var ground = new Vector3(0.42f, 0.4f, 0.36f);
        SetVec3(shader, "sunDirection", sun);
        SetVec3(shader, "sunColor", sunColor);
        SetVec3(shader, "skyColor", sky);
        SetVec3(shader, "groundColor", ground);
    }

    private static void SetVec3(Shader shader, string name, Vector3 v)
    {
        var loc = Raylib.GetShaderLocation(shader, name);
        if (loc >= 0)
        {
            Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>The keepers standing at their stalls' counters and in open fixed buildings' doorways.</summary>
    public int staffCount => staff.Count;

    /// <summary>Frames in which something of the market had to be made again, and the milliseconds it took in all.</summary>
    public int changes { get; private set; }

    public double changeMs { get; private set; }

    public double maxChangeMs { get; private set; }

    /// <summary>Builds whose pieces were made again, in all.</summary>
    public int buildsRebuilt { get; private set; }

    /// <summary>Times the ground (its mesh, the fog cells and the platform grid) was made.</summary>
    public int groundBuilds { get; private set; }

    public int fogRenders => fogHandler.renders - countsFrom.fog;

    public long fogPixels => fogHandler.renderedPixels - countsFrom.pixels;

    public int labelsDrawn => signs.labelsDrawn - countsFrom.labels;

    public long uploadedQuads => builds.uploadedQuads - countsFrom.quads;

    private (int fog, long pixels, int labels, long quads) countsFrom;

    /// <summary>Starts the counts of changes, builds, grounds, fog pictures, labels and uploads again from zero.</summary>
    public void ResetCounts()
    {
        changes = 0;
        changeMs = 0;
        maxChangeMs = 0;
        buildsRebuilt = 0;
        groundBuilds = 0;
        countsFrom = (fogHandler.renders, fogHandler.renderedPixels, signs.labelsDrawn, builds.uploadedQuads);
    }

    /// <summary>Makes every mesh, label and the fog picture again each frame, as if everything changed (for checking the pieces made one by one).</summary>
    public bool rebuildEveryFrame { get; set; }

    /// <summary>Brings the meshes, labels and the fog picture up to date with the market's view objects: only what changed is made again.</summary>
    public void Prepare(SceneMarket market)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var work = Update(market);
        if (work)
        {
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            changes++;
            changeMs += ms;
            maxChangeMs = Math.Max(maxChangeMs, ms);
        }
    }

    private bool Update(SceneMarket market)
    {
        market.Refresh();
        if (!ReferenceEquals(builtFor, market) || rebuildEveryFrame)
        {
            Forget();
            builtFor = market;
        }

        if (market.ground is not { } ground)
        {
            if (builtGround != null)
            {
                Forget();
                builtFor = market;
            }

            return false;
        }

        var work = false;
        if (market.version != seenVersion)
        {
            seenVersion = market.version;
            var sum = Checksum(ground);
            if (!ReferenceEquals(builtGround, ground) || sum != groundSum)
            {
                BuildGround(ground);
                groundSum = sum;
                work = true;
            }

            // Builds taken away since the list was gathered.
            seen.Clear();
            foreach (var b in market.builds)
            {
                seen.Add(b);
            }

            foreach (var gone in entries.Keys.Where(b => !seen.Contains(b)).ToList())
            {
                Drop(gone);
                work = true;
            }
        }

        work |= UpdatePlatformGrid(market, ground);

        // By index: the list's enumerator would be boxed through the interface, every frame.
        var all = market.builds;
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            // A build put away (back in its pool, destroyed) goes from the picture at once.
            if (!b.isActiveAndEnabled)
            {
                if (entries.ContainsKey(b))
                {
                    Drop(b);
                    work = true;
                }

                continue;
            }

            var look = SceneMarket.LookOf(b);
            if (entries.TryGetValue(b, out var entry) && entry.look == look)
            {
                continue;
            }

            Rebuild(b, look, entries.TryGetValue(b, out var old) ? old : null);
            work = true;
        }

        if (!work)
        {
            return false;
        }

        builds.Flush();
        glows.Flush();
        if (keepersChanged)
        {
            keepersChanged = false;
            staff.Clear();
            staffRoles.Clear();
            for (var i = 0; i < all.Count; i++)
            {
                if (entries.TryGetValue(all[i], out var e) && e.keeper is { } keeper)
                {
                    staff.Add(keeper);
                    staffRoles.Add(e.keeperRole);
                }
            }
        }

        if (labelsMissing)
        {
            labelsMissing = false;
            var names = new HashSet<string>();
            foreach (var e in entries.Values)
            {
                if (e.look.hasLabel)
                {
                    names.Add(i18nUtil.GetText(e.look.displayName));
                }
            }

            signs.Require(fonts, names);
        }

        if (fogEverywhere)
        {
            fogHandler.Render(fogCells, glows, unlitMaterial);
        }
        else if (fogChanged is { } area && fogHandler.PixelsOf(area.X, area.Y, area.Z, area.W) is { } pixels)
        {
            fogHandler.Render(fogCells, glows, unlitMaterial, pixels);
        }

        fogEverywhere = false;
        fogChanged = null;
        return true;
    }

    private sealed class Entry
    {
        public BuildLook look;
        public Vector3 signAnchor;
        public PersonView? keeper;

        /// <summary>The stall's serving side, whose progress the ring over its counter shows.</summary>
        public ShopComponentBase? shop;

        /// <summary>The keeper's role view, whose animation poses the keeper.</summary>
        public RoleEntityView? keeperRole;
    }

    private readonly Dictionary<MarketBuildView, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MarketBuildView> seen = new(ReferenceEqualityComparer.Instance);
    private readonly QuadBatch builds = new();
    private readonly QuadBatch glows = new(byArea: false);
    private readonly MeshBuilder scratch = new();
    private MarketGroundView? builtGround;
    private int groundSum;
    private int seenVersion = int.MinValue;
    private bool keepersChanged;
    private bool labelsMissing;
    private bool fogEverywhere;

    /// <summary>The ground area (x0, z0, x1, z1) of the fog picture to draw again.</summary>
    private Vector4? fogChanged;

    /// <summary>Makes one build's meshes, glow, keeper and label place again.</summary>
    private void Rebuild(MarketBuildView view, BuildLook look, Entry? old)
    {
        buildsRebuilt++;
        scratch.Clear();
        MarketGeometry.AddBuild(scratch, look);
        builds.Set(view, scratch);
        var entry = old ?? new Entry();
        var glowed = old != null && MarketGeometry.Glows(old.look);
        var glowsNow = MarketGeometry.Glows(look);
        if (glowsNow)
        {
            scratch.Clear();
            MarketGeometry.AddGlow(scratch, look);
            glows.Set(view, scratch);
        }
        else if (glowed)
        {
            glows.Remove(view);
        }

        if (glowed && (!glowsNow || GlowChanged(old!.look, look)))
        {
            FogChanged(old!.look);
        }

        if (glowsNow && (!glowed || GlowChanged(old!.look, look)))
        {
            FogChanged(look);
        }

        entry.keeper = MarketGeometry.Keeper(look);
        entry.shop = look.entityType == Varkel.Game.Configure.EntityType.Stall ? view.gameObject.GetComponent<ShopComponentBase>() : null;
        entry.keeperRole = entry.keeper != null ? SceneMarket.KeeperOf(view) : null;
        keepersChanged |= entry.keeper != null || old?.keeper != null;
        entry.signAnchor = MarketGeometry.SignAnchor(look);
        labelsMissing |= look.hasLabel && !signs.Has(i18nUtil.GetText(look.displayName));
        entry.look = look;
        entries[view] = entry;
    }

    private static bool GlowChanged(in BuildLook a, in BuildLook b) =>
        a.cells != b.cells || a.entityType != b.entityType || a.rarity != b.rarity || a.style != b.style || a.lit != b.lit;

    private void Drop(MarketBuildView view)
    {
        if (!entries.Remove(view, out var entry))
        {
            return;
        }

        builds.Remove(view);
        if (MarketGeometry.Glows(entry.look))
        {
            glows.Remove(view);
            FogChanged(entry.look);
        }

        keepersChanged |= entry.keeper != null;
    }

    private void FogChanged(in BuildLook look)
    {
        var (centre, radius) = MarketGeometry.Glow(look);
        var area = new Vector4(centre.X - radius, centre.Z - radius, centre.X + radius, centre.Z + radius);
        fogChanged = fogChanged is { } was ? new Vector4(MathF.Min(was.X, area.X), MathF.Min(was.Y, area.Y), MathF.Max(was.Z, area.Z), MathF.Max(was.W, area.W)) : area;
    }

    private void BuildGround(MarketGroundView ground)
    {
        groundBuilds++;
        Unload(groundMeshes);
        Unload(fogCells);
        Unload(gridMeshes);
        builtGround = ground;
        var b = new MeshBuilder();
        MarketGeometry.AddGround(b, ground, withCells: !hasGroundShader);
        groundVertexCount = b.vertexCount;
        Unload(cellRuns);
        if (hasGroundShader)
        {
            cellRuns = CellRunMesh.Upload(ground);
            groundVertexCount += cellRuns.Sum(m => m.VertexCount);
        }

        groundMeshes = new List<Mesh>();
        groundBounds.Clear();
        // The wide quads (the bases of the cells' rows, the kerb) after the squares of cells, and
        // the grass after them all: drawn later, their pixels under the cells' tops are turned
        // away before they are shaded.
        foreach (var (_, part) in b.SplitByArea(QuadBatch.AreaSize).OrderBy(p => p.Key == MeshBuilder.WideArea ? 1 : 0))
        {
            Add(part);
        }

        b.Clear();
        MarketGeometry.AddGrass(b, ground);
        groundVertexCount += b.vertexCount;
        Add(b);

        void Add(MeshBuilder part)
        {
            var bounds = part.Bounds();
            foreach (var mesh in part.Upload())
            {
                groundMeshes.Add(mesh);
                groundBounds.Add(bounds);
            }
        }

        b.Clear();
        MarketGeometry.AddFogCells(b, ground);
        fogCells = b.Upload();
        gridKey = null;
        fogHandler.Frame(ground.worldWidth, ground.worldDepth, 24f);
        fogEverywhere = true;
    }

    private static int Checksum(MarketGroundView ground)
    {
        var h = new HashCode();
        h.Add(ground.width);
        h.Add(ground.height);
        foreach (var c in ground.cells)
        {
            h.Add((int)c);
        }

        return h.ToHashCode();
    }

    /// <summary>Lets go of everything made for the market, so the next frame makes it all again.</summary>
    private void Forget()
    {
        Unload(groundMeshes);
        Unload(cellRuns);
        Unload(fogCells);
        Unload(gridMeshes);
        builds.Clear();
        glows.Clear();
        entries.Clear();
        staff.Clear();
        staffRoles.Clear();
        signs.Dispose();
        builtGround = null;
        builtFor = null;
        seenVersion = int.MinValue;
        groundVertexCount = 0;
        fogChanged = null;
    }

    private int groundVertexCount;

    /// <summary>What the platform grid's lines were made from: the grid's mesh version and its look.</summary>
    private (PlatformBuildGrids grid, int version, GridMaterial look)? gridKey;

    /// <summary>Makes the platform grid's lines from the grid's own mesh when the layout mode shows a mesh other than the one made.</summary>
    private bool UpdatePlatformGrid(SceneMarket market, MarketGroundView ground)
    {
        if (market.platformGrid is not { } grid || grid.filter.mesh is not { } mesh)
        {
            return false;
        }

        var look = grid.gameObject.GetComponent<GridRenderer>()?.material ?? GridMaterial.LineNormal;
        var key = (grid, grid.filter.version, look);
        if (gridKey == key)
        {
            return false;
        }

        gridKey = key;
        Unload(gridMeshes);
        scratch.Clear();
        MarketGeometry.AddGridMesh(scratch, mesh, grid.filter.transform.localToWorldMatrix, GridColour(look));
        gridMeshes = scratch.Upload();
        scratch.Clear();
        return true;
    }

    /// <summary>The colour of a look of the layout grids.</summary>
    public static Color GridColour(GridMaterial look) => look switch
    {
        GridMaterial.LineWarn => new Color(235, 80, 60, 220),
        GridMaterial.TileNormal => new Color(60, 210, 110, 90),
        GridMaterial.TileWarnDisable => new Color(240, 190, 60, 110),
        GridMaterial.TileWarnEnable => new Color(235, 40, 40, 140),
        _ => new Color(70, 120, 210, 200),
    };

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

    /// <summary>
    /// Draws the market into the window's picture, cleared by the caller (call between BeginDrawing
    /// and the UI, after <see cref="Prepare"/>).
    /// </summary>
    public void Draw(SceneMarket map, GameCamera camera, float time)
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0)
        {
            // A minimised window has no picture to draw into.
            return;
        }

        // The light map decides before anything is drawn whether its fog is laid this frame.
        lastFrameFogged = lightMap.Execute(lightMapSetting, postProcessing, time);
        var rlCamera = ToRaylib(camera);
        Rlgl.SetClipPlanes(NearPlane, 1500);
        Raylib.BeginMode3D(rlCamera);
        var view = Frustum.Of(camera.position, camera.forward, camera.up, camera.fieldOfView, (float)w / h, NearPlane);
        // The cells first: they cover most of the picture and cost this thread two triangles a
        // run, so the renderer fills them on its threads while the builds are drawn. Then the
        // builds and people, and the rest of the ground after them: the depth test turns away
        // the pixels of it they cover before their colour is worked out. All of it is opaque: drawn
        // without blending, the renderer does not read the picture under each pixel.
        Rlgl.DisableColorBlend();
        foreach (var run in cellRuns)
        {
            Raylib.DrawMesh(run, groundMaterial, Matrix4x4.Identity);
        }

        GlFlush.Now();
        builds.Draw(litMaterial, Matrix4x4.Identity, view);

        // The builds go to the driver now and the people after them: a software renderer fills
        // their pixels on its threads while this thread prepares the next part of the picture.
        GlFlush.Now();

        var walkers = map.People(time);
        var everyone = walkers.Length + staff.Count;
        if (figures.Length < everyone)
        {
            figures = new PersonView[everyone];
        }

        walkers.CopyTo(figures);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(staff).CopyTo(figures.AsSpan(walkers.Length));
        for (var i = 0; i < staffRoles.Count; i++)
        {
            figures[walkers.Length + i].state = SceneMarket.StateOf(staffRoles[i]);
        }

        crowd.Draw(figures.AsSpan(0, everyone), camera.position, view, time, litMaterial);
        GlFlush.Now();

        groundMeshesDrawn = 0;
        for (var i = 0; i < groundMeshes.Count; i++)
        {
            if (view.Sees(groundBounds[i].min, groundBounds[i].max))
            {
                Raylib.DrawMesh(groundMeshes[i], litMaterial, Matrix4x4.Identity);
                groundMeshesDrawn++;
            }
        }

        // The layout marks and the signs are laid over what is drawn.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawLayout(map);

        if (!labelStarted)
        {
            labelBillboard.Start(camera);
            labelStarted = true;
        }

        labelBillboard.Update();
        var up = labelNode.up;
        Raylib.BeginShaderMode(billboardShader);

        // Every name, then every icon: each picture is one texture, and a change of texture ends
        // the batch, so the signs go to the driver in two draws and not two for each stall.
        foreach (var entry in entries.Values)
        {
            if (entry.look.hasLabel)
            {
                // Names show in the current language; one not drawn yet (the language changed) is drawn next frame.
                var label = i18nUtil.GetText(entry.look.displayName);
                if (signs.Has(label))
                {
                    signs.DrawLabel(rlCamera, label, entry.signAnchor, up);
                }
                else
                {
                    labelsMissing = true;
                }
            }
        }

        foreach (var entry in entries.Values)
        {
            if (entry.look.hasLabel)
            {
                DrawSignIcon(rlCamera, entry.look, entry.signAnchor, up);
            }
        }

        Raylib.EndShaderMode();
        Raylib.EndMode3D();
        lightMap.Finish();

        DrawServiceRings(rlCamera, camera, w, h);
    }

    /// <summary>A ring over the counter of every stall that is serving, filling as the service goes on.</summary>
    private void DrawServiceRings(Camera3D rlCamera, GameCamera camera, int w, int h)
    {
        foreach (var entry in entries.Values)
        {
            if (entry.shop is not { } shop || entry.keeper is not { } keeper || shop.IsDestroyed || shop.serviceProgress is var progress && progress < 0f)
            {
                continue;
            }

            var over = keeper.position + new Vector3(0, 2.6f, 0);
            var toPoint = over - camera.position;
            var distance = Vector3.Dot(toPoint, camera.forward);
            if (distance < NearPlane)
            {
                continue;
            }

            var spot = Raylib.GetWorldToScreenEx(over, rlCamera, w, h);
            if (spot.X < -40 || spot.Y < -40 || spot.X > w + 40 || spot.Y > h + 40)
            {
                continue;
            }

            // About half a unit across in the world, but never too small to read.
            var pixelsPerUnit = h / (2f * MathF.Tan(camera.fieldOfView * MathF.PI / 360f) * distance);
            var outer = Math.Clamp(0.55f * pixelsPerUnit, 7f, 40f);
            var inner = outer * 0.62f;
            Raylib.DrawCircleV(spot, outer + 1.5f, new Color(30, 24, 20, 170));
            Raylib.DrawRing(spot, inner, outer, 0f, 360f, 24, new Color(255, 255, 255, 90));
            Raylib.DrawRing(spot, inner, outer, -90f, -90f + (360f * progress), 24, new Color(120, 214, 90, 255));
        }
    }

    private bool labelStarted;

    /// <summary>World size of the icon over a stall's or building's name, and its lift over the name's middle.</summary>
    private const float SignIconSize = 1.5f;

    private const float SignIconLift = 1.15f;

    /// <summary>The picture of what the build sells (its look's icon) over its name, facing the camera.</summary>
    private void DrawSignIcon(Camera3D camera, in BuildLook look, Vector3 anchor, Vector3 up)
    {
        if (icons == null || string.IsNullOrEmpty(look.icon) || !icons.TryGet(look.icon, 48f, out var texture, out var source))
        {
            return;
        }

        var size = new Vector2(SignIconSize, SignIconSize);
        Raylib.DrawBillboardPro(camera, texture, source, anchor + (up * SignIconLift), up, size, size * 0.5f, 0f, Color.White);
    }

    /// <summary>The game camera's near clip distance in the window.</summary>
    private const float NearPlane = 0.5f;

    private PersonView[] figures = [];

    /// <summary>The layout mode's grid over the whole platform and the cells under the selected build, offending ones in red.</summary>
    private void DrawLayout(SceneMarket map)
    {
        if (map.platformGrid != null)
        {
            foreach (var m in gridMeshes)
            {
                Raylib.DrawMesh(m, plainMaterial, Matrix4x4.Identity);
            }
        }

        if (map.buildGrid is not { } grid)
        {
            return;
        }

        // Over the build that stands on them: the marks show through it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(plainShader);
        const float s = MarketSceneView.CellSize;
        var tiles = grid.gridBackgroundList;
        for (var i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            if (tile.gameObject.activeInHierarchy)
            {
                var centre = tile.transform.position with { Y = MarketGeometry.GridHeight + 0.02f };
                Raylib.DrawPlane(centre, new Vector2(s - 0.2f, s - 0.2f), GridColour(tile.material));
                if (tile.material == GridMaterial.TileWarnEnable)
                {
                    // A cross as well as the colour, so an offending cell reads without telling red from green.
                    DrawCross(centre + new Vector3(0, 0.01f, 0), (s * 0.5f) - 0.45f, 0.22f, new Color(120, 10, 10, 230));
                }
            }
        }

        if (grid.gridMesh is { } lines && lines.filter.mesh is { } mesh && lines.gameObject.activeInHierarchy)
        {
            var colour = GridColour(grid.gridLineMeshRenderer?.material ?? GridMaterial.LineNormal);
            var world = lines.filter.transform.localToWorldMatrix * Matrix4x4.CreateTranslation(0, MarketGeometry.GridHeight + 0.04f, 0);
            var v = mesh.vertices;
            var t = mesh.triangles;
            for (var k = 0; k + 2 < t.Length; k += 3)
            {
                var a = Vector3.Transform(v[t[k]], world);
                var b = Vector3.Transform(v[t[k + 1]], world);
                var c = Vector3.Transform(v[t[k + 2]], world);
                Raylib.DrawTriangle3D(a, b, c, colour);
                Raylib.DrawTriangle3D(a, c, b, colour);
            }
        }

        Raylib.EndShaderMode();
        Rlgl.EnableDepthTest();
    }

    /// <summary>Two flat bars crossing on the ground from corner to corner of a square of half-size <paramref name="half"/>.</summary>
    private static void DrawCross(Vector3 centre, float half, float width, Color colour)
    {
        foreach (var (dx, dz) in (ReadOnlySpan<(float, float)>)[(1f, 1f), (1f, -1f)])
        {
            var along = Vector3.Normalize(new Vector3(dx, 0, dz)) * (half * 1.41f);
            var across = Vector3.Normalize(new Vector3(-dz, 0, dx)) * (width * 0.5f);
            var a = centre - along - across;
            var b = centre + along - across;
            var c = centre + along + across;
            var d = centre - along + across;

            // Both windings, so the bar shows from above whichever way it runs.
            Raylib.DrawTriangle3D(a, b, c, colour);
            Raylib.DrawTriangle3D(a, c, d, colour);
            Raylib.DrawTriangle3D(a, c, b, colour);
            Raylib.DrawTriangle3D(a, d, c, colour);
        }
    }

    public void Dispose()
    {
        Forget();
        builds.Dispose();
        glows.Dispose();
        crowd.Dispose();
        fogHandler.Dispose();
        Raylib.UnloadShader(litShader);
        Raylib.UnloadShader(billboardShader);
        Raylib.UnloadShader(plainShader);
        if (hasGroundShader)
        {
            Raylib.UnloadShader(groundShader);
        }
    }
}
