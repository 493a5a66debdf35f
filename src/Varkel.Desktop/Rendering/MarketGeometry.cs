using System.Numerics;
using Raylib_cs;
using Varkel.Engine.Mathematics;
using Varkel.Game.Configure;
using Varkel.Game.MarketScene;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// Builds the static geometry of the market from its view: the ground, the platform cells by
/// kind, and each build's low-poly look from its configuration.
/// </summary>
internal static class MarketGeometry
{
    public const float CellGap = 0.08f;

    /// <summary>
    /// The ground, water and cells; without <paramref name="withCells"/> the open and locked cells
    /// are left out, for the ground's own shader to draw them as runs (<see cref="CellRuns"/>).
    /// </summary>
    public static void AddGround(MeshBuilder b, MarketGroundView map, bool withCells = true)
    {
        b.transform = Matrix4x4.Identity;
        const float s = MarketSceneView.CellSize;
        for (var y = 0; y < map.height && withCells; y++)
        {
            // The darker base under a row's run of open cells, one quad a run: it shows only through
            // the gaps between the cells' tops. Locked cells keep a base each: the fog's drift over
            // them is worked out at the corners, and a long quad would smooth it away.
            var runFrom = -1;
            for (var x = 0; x <= map.width; x++)
            {
                var kind = x < map.width ? map[x, y] : MarketCellLook.Blocked;
                var open = kind is MarketCellLook.Platform or MarketCellLook.Road;
                if (kind == MarketCellLook.Locked)
                {
                    var lx = x * s;
                    var lz = y * s;
                    b.AddQuad(new(lx, 0.02f, lz + s), new(lx + s, 0.02f, lz + s), new(lx + s, 0.02f, lz), new(lx, 0.02f, lz), Palette.PlatformEdge);
                }

                if (open && runFrom < 0)
                {
                    runFrom = x;
                }
                else if (!open && runFrom >= 0)
                {
                    var z0 = y * s;
                    var x0 = runFrom * s;
                    var x1 = x * s;
                    b.AddQuad(new(x0, 0.02f, z0 + s), new(x1, 0.02f, z0 + s), new(x1, 0.02f, z0), new(x0, 0.02f, z0), Palette.PlatformEdge);
                    runFrom = -1;
                }
            }
        }

        for (var y = 0; y < map.height; y++)
        {
            for (var x = 0; x < map.width; x++)
            {
                var kind = map[x, y];
                var x0 = x * s;
                var z0 = y * s;
                switch (kind)
                {
                    case MarketCellLook.Blocked:
                        // A hedge along the edge of the open market.
                        if (IsOpen(map[x - 1, y]) || IsOpen(map[x + 1, y]) || IsOpen(map[x, y - 1]) || IsOpen(map[x, y + 1]))
                        {
                            b.AddBox(new(x0 + 0.3f, -0.05f, z0 + 0.3f), new(x0 + s - 0.3f, 0.9f, z0 + s - 0.3f), ((x + y) & 1) == 0 ? new Color(74, 128, 70, 255) : new Color(82, 138, 76, 255));
                        }

                        break;
                    case MarketCellLook.None:
                        b.AddQuad(new(x0, -0.03f, z0 + s), new(x0 + s, -0.03f, z0 + s), new(x0 + s, -0.03f, z0), new(x0, -0.03f, z0), Palette.Water);
                        break;
                    case MarketCellLook.Platform:
                    case MarketCellLook.Locked:
                    case MarketCellLook.Road:
                        if (withCells)
                        {
                            // Only the top of a cell: the grid lines are the darker base showing through the gaps.
                            var top = CellTopOf(kind);
                            var (h, g) = (top.height, top.gap);
                            b.AddQuad(new(x0 + g, h, z0 + s - g), new(x0 + s - g, h, z0 + s - g), new(x0 + s - g, h, z0 + g), new(x0 + g, h, z0 + g), ((x + y) & 1) == 0 ? top.even : top.odd);
                        }

                        break;
                }
            }
        }

        // A low kerb around the whole market.
        var kerb = Palette.PlatformEdge;
        b.AddBox(new(-0.4f, -0.05f, -0.4f), new(map.worldWidth + 0.4f, 0.14f, 0f), kerb);
        b.AddBox(new(-0.4f, -0.05f, map.worldDepth), new(map.worldWidth + 0.4f, 0.14f, map.worldDepth + 0.4f), kerb);
        b.AddBox(new(-0.4f, -0.05f, 0f), new(0f, 0.14f, map.worldDepth), kerb);
        b.AddBox(new(map.worldWidth, -0.05f, 0f), new(map.worldWidth + 0.4f, 0.14f, map.worldDepth), kerb);

    }

    /// <summary>How an open or locked cell's top looks: its colour where column and row add up to an even number and where not, its height, and the gap around it.</summary>
    public readonly record struct CellTop(Color even, Color odd, float height, float gap);

    public static CellTop CellTopOf(MarketCellLook kind) => kind switch
    {
        MarketCellLook.Road => new(Palette.Road, Palette.RoadAlt, 0.06f, 0.02f),
        MarketCellLook.Locked => new(Palette.Locked, Palette.Locked, 0.12f, CellGap),
        _ => new(Palette.Platform, Palette.PlatformAlt, 0.12f, CellGap),
    };

    /// <summary>A row's run of neighbouring cells of one kind, from column <c>from</c> up to (not with) column <c>to</c>.</summary>
    public readonly record struct CellRun(int row, int from, int to, MarketCellLook kind);

    /// <summary>The open and locked cells as runs along each row of cells of one kind, row by row from the left.</summary>
    public static List<CellRun> CellRuns(MarketGroundView map)
    {
        var runs = new List<CellRun>();
        for (var y = 0; y < map.height; y++)
        {
            var from = 0;
            for (var x = 1; x <= map.width; x++)
            {
                var kind = map[from, y];
                if (x < map.width && map[x, y] == kind)
                {
                    continue;
                }

                if (IsOpen(kind))
                {
                    runs.Add(new CellRun(y, from, x, kind));
                }

                from = x;
            }
        }

        return runs;
    }

    /// <summary>
    /// A side of the runs over a cell of another kind: along the world line from (x0, z0) to
    /// (x1, z1), facing out of the run of <c>kind</c> by (outX, outZ).
    /// </summary>
    public readonly record struct CellRunSide(float x0, float z0, float x1, float z1, int outX, int outZ, MarketCellLook kind);

    /// <summary>
    /// The sides of the map's <see cref="CellRuns"/> over cells of another kind, each a straight stretch:
    /// a run's tops lie higher than the cells' own bases did, and a side down to the grass keeps
    /// the grass from showing through the gap at its edge. Along the market's edge the kerb stands.
    /// </summary>
    public static List<CellRunSide> CellRunSides(MarketGroundView map, IReadOnlyList<CellRun> runs)
    {
        const float s = MarketSceneView.CellSize;
        var sides = new List<CellRunSide>();
        foreach (var run in runs)
        {
            var (z0, z1) = (run.row * s, (run.row + 1) * s);
            if (run.from > 0)
            {
                sides.Add(new CellRunSide(run.from * s, z0, run.from * s, z1, -1, 0, run.kind));
            }

            if (run.to < map.width)
            {
                sides.Add(new CellRunSide(run.to * s, z0, run.to * s, z1, 1, 0, run.kind));
            }
        }

        for (var y = 0; y < map.height; y++)
        {
            foreach (var step in (ReadOnlySpan<int>)[-1, 1])
            {
                var across = y + step;
                if (across < 0 || across >= map.height)
                {
                    continue;
                }

                var z = (step < 0 ? y : y + 1) * s;
                var from = -1;
                for (var x = 0; x <= map.width; x++)
                {
                    var kind = x < map.width ? map[x, y] : MarketCellLook.Blocked;
                    var side = x < map.width && IsOpen(kind) && map[x, across] != kind;
                    if (from >= 0 && (!side || kind != map[from, y]))
                    {
                        sides.Add(new CellRunSide(from * s, z, x * s, z, 0, step, map[from, y]));
                        from = -1;
                    }

                    if (side && from < 0)
                    {
                        from = x;
                    }
                }
            }
        }

        return sides;
    }

    /// <summary>
    /// The grass under the market and around it, to be drawn after everything that covers it: its
    /// hidden pixels are then turned away unshaded. Around the market it lies under the fog, whose
    /// drift is worked out at the corners: tiles small enough for the drift to stay as it is between them.
    /// </summary>
    public static void AddGrass(MeshBuilder b, MarketGroundView map)
    {
        b.transform = Matrix4x4.Identity;
        AddGrass(b, 0f, 0f, map.worldWidth, map.worldDepth, float.MaxValue);
        const float margin = 60f;
        const float tile = 8f;
        var w = map.worldWidth;
        var d = map.worldDepth;
        AddGrass(b, -margin, -margin, 0f, d + margin, tile);
        AddGrass(b, w, -margin, w + margin, d + margin, tile);
        AddGrass(b, 0f, -margin, w, 0f, tile);
        AddGrass(b, 0f, d, w, d + margin, tile);
    }

    /// <summary>Grass over [x0, x1] × [z0, z1] in equal tiles no wider than <paramref name="tile"/>.</summary>
    private static void AddGrass(MeshBuilder b, float x0, float z0, float x1, float z1, float tile)
    {
        var nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / tile));
        var nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / tile));
        for (var j = 0; j < nz; j++)
        {
            var za = z0 + ((z1 - z0) * j / nz);
            var zb = z0 + ((z1 - z0) * (j + 1) / nz);
            for (var i = 0; i < nx; i++)
            {
                var xa = x0 + ((x1 - x0) * i / nx);
                var xb = x0 + ((x1 - x0) * (i + 1) / nx);
                b.AddQuad(new(xa, -0.05f, zb), new(xb, -0.05f, zb), new(xb, -0.05f, za), new(xa, -0.05f, za), Palette.Grass);
            }
        }
    }

    private static bool IsOpen(MarketCellLook kind) => kind is MarketCellLook.Platform or MarketCellLook.Road or MarketCellLook.Locked;

    /// <summary>
    /// The transform that puts a build's local frame on its area: local +z points out of its
    /// door, local x runs along the door side, the origin is the area's centre on the ground.
    /// Answers the local width (along the door side) and depth.
    /// </summary>
    public static Matrix4x4 BuildFrame(MarketBuildView build, out float width, out float depth) => BuildFrame(BuildLook.Of(build), out width, out depth);

    /// <summary>How high a held build floats: its view's lift, kept between the ground and 20 units.</summary>
    private static float Lift(in BuildLook build) => build.lift > 0f ? MathF.Min(build.lift, 20f) : 0f;

    /// <inheritdoc cref="BuildFrame(MarketBuildView, out float, out float)"/>
    public static Matrix4x4 BuildFrame(in BuildLook build, out float width, out float depth)
    {
        const float s = MarketSceneView.CellSize;
        var centre = new Vector3((build.cells.x + (build.cells.width * 0.5f)) * s, Lift(build), (build.cells.y + (build.cells.height * 0.5f)) * s);
        var angle = build.doorSide switch
        {
            MarketDoorSide.North => 0f,
            MarketDoorSide.East => MathF.PI * 0.5f,
            MarketDoorSide.South => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        var sideways = build.doorSide is MarketDoorSide.East or MarketDoorSide.West;
        width = (sideways ? build.cells.height : build.cells.width) * s;
        depth = (sideways ? build.cells.width : build.cells.height) * s;
        return Matrix4x4.CreateRotationY(angle) * Matrix4x4.CreateTranslation(centre);
    }

    /// <summary>
    /// Puts a keeper at a build, facing out of its door: at a stall behind the counter beside the
    /// door, at an open fixed building in its doorway; other builds, closed fixed buildings and
    /// builds without their keeper have none.
    /// </summary>
    public static PersonView? Keeper(in BuildLook build)
    {
        if (build.noKeeper || build.entityType is not (EntityType.Stall or EntityType.MarketFixedBuild) || (build.entityType == EntityType.MarketFixedBuild && !build.lit))
        {
            return null;
        }

        var frame = BuildFrame(build, out var w, out var d);
        Vector3 local;
        if (build.entityType == EntityType.Stall)
        {
            var hd = (d * 0.5f) - 0.35f;
            var doorW = MathF.Min(1.3f, (w * 0.5f) - 0.35f);
            local = new Vector3((doorW * 0.5f) + 0.9f, 0.3f, hd - 0.3f);
        }
        else
        {
            // In the doorway, just out of the wall, before the places where its customers are served.
            local = new Vector3(0f, 0.1f, (d * 0.5f) - 0.3f + FixedKeeperStep);
        }

        var spot = Vector3.Transform(local, frame);
        var facing = Vector3.TransformNormal(Vector3.UnitZ, frame);
        return new PersonView
        {
            position = spot,
            heading = MathF.Atan2(facing.X, facing.Z),
            look = build.style,
            scale = 1f,
            clothes = build.keeperClothes ?? default,
            trousers = build.keeperTrousers ?? default,
        };
    }

    /// <summary>How far a fixed building's keeper stands out of its front wall: clear of the wall, short of its customers' places half a cell further.</summary>
    public const float FixedKeeperStep = 0.5f;

    /// <summary>Where a build's sign label floats, in world space.</summary>
    public static Vector3 SignAnchor(in BuildLook build)
    {
        var frame = BuildFrame(build, out _, out var depth);
        var height = build.entityType == EntityType.MarketFixedBuild ? FixedHeight(build) + 1.6f : StallBodyHeight(build) + 2.3f;
        return Vector3.Transform(new Vector3(0, height, (depth * 0.5f) - 0.6f), frame);
    }

    /// <summary>The walls' height: from the view's height when the content gives one (the roof takes the rest).</summary>
    private static float StallBodyHeight(in BuildLook build) => build.viewHeight > 0
        ? Math.Clamp(build.viewHeight * 0.55f, 1.6f, 6f)
        : 2.2f + ((int)build.rarity >= 3 ? 0.25f * ((int)build.rarity - 2) : 0f);

    public static void AddBuild(MeshBuilder b, in BuildLook build)
    {
        switch (build.entityType)
        {
            case EntityType.Stall:
                AddStall(b, build);
                break;
            case EntityType.Adnornment:
                AddAdornment(b, build);
                break;
            case EntityType.MarketFixedBuild:
                AddFixedBuilding(b, build);
                break;
        }

        if (build.unreachable)
        {
            AddUnreachableMark(b, build);
        }

        b.transform = Matrix4x4.Identity;
    }

    /// <summary>A red diamond with a white exclamation mark floating over a build customers cannot reach.</summary>
    private static void AddUnreachableMark(MeshBuilder b, in BuildLook build)
    {
        var anchor = SignAnchor(build) + new Vector3(0, 1.3f, 0);
        var turn = BuildFrame(build, out _, out _);
        turn.Translation = Vector3.Zero;
        b.transform = Matrix4x4.CreateRotationZ(MathF.PI / 4) * turn * Matrix4x4.CreateTranslation(anchor);
        b.AddBox(new(-0.45f, -0.45f, -0.1f), new(0.45f, 0.45f, 0.1f), new Color(220, 40, 40, 255), bottom: true);
        b.transform = turn * Matrix4x4.CreateTranslation(anchor);
        foreach (var z in (ReadOnlySpan<float>)[0.1f, -0.13f])
        {
            b.AddBox(new(-0.07f, -0.08f, z), new(0.07f, 0.4f, z + 0.03f), new Color(255, 255, 255, 255));
            b.AddBox(new(-0.07f, -0.33f, z), new(0.07f, -0.19f, z + 0.03f), new Color(255, 255, 255, 255));
        }
    }

    private static void AddStall(MeshBuilder b, in BuildLook build)
    {
        b.transform = BuildFrame(build, out var w, out var d);
        var hw = (w * 0.5f) - 0.35f;
        var hd = (d * 0.5f) - 0.35f;
        var bodyH = StallBodyHeight(build);
        var wall = build.colour is { } lookColour ? Lighten(Unpack(lookColour)) : Palette.Wall(build.stallClass, build.style);
        var roof = build.colour is { } lookMain ? Unpack(lookMain) : Palette.Roof(build.stallClass, build.style);
        var trim = Palette.Rarity(build.rarity);
        var front = hd - 0.9f;

        // Stone base, the shop body (set back to leave room for the counter), corner posts.
        b.AddBox(new(-hw - 0.1f, 0.12f, -hd - 0.1f), new(hw + 0.1f, 0.3f, hd + 0.1f), new Color(190, 180, 170, 255));
        b.AddBox(new(-hw, 0.3f, -hd), new(hw, bodyH, front), wall);
        var post = build.accent is { } lookAccent ? Unpack(lookAccent) : MeshBuilder.Shade(roof, 0.6f);
        foreach (var x in (ReadOnlySpan<float>)[-hw, hw - 0.22f])
        {
            b.AddBox(new(x, 0.3f, front), new(x + 0.22f, bodyH, hd - 0.05f), post);
        }

        // The door in the middle of the front wall, and a counter beside it.
        var doorW = MathF.Min(1.3f, hw);
        b.AddBox(new(-doorW * 0.5f, 0.3f, front), new(doorW * 0.5f, 1.95f, front + 0.06f), new Color(92, 62, 44, 255));
        b.AddBox(new(-doorW * 0.5f - 0.12f, 1.95f, front), new(doorW * 0.5f + 0.12f, 2.07f, front + 0.08f), trim);
        var counterX0 = (doorW * 0.5f) + 0.2f;
        if (hw - counterX0 > 0.6f)
        {
            b.AddBox(new(counterX0, 0.3f, front), new(hw - 0.3f, 1.15f, front + 0.55f), MeshBuilder.Shade(wall, 0.85f));
            b.AddBox(new(counterX0 - 0.05f, 1.15f, front - 0.05f), new(hw - 0.25f, 1.25f, front + 0.6f), trim);
            // Goods on the counter.
            for (var x = counterX0 + 0.2f; x < hw - 0.5f; x += 0.5f)
            {
                b.AddBox(new(x, 1.25f, front + 0.15f), new(x + 0.3f, 1.45f, front + 0.4f), Palette.Roof(build.stallClass, build.style + (int)(x * 3)));
            }
        }

        // Striped awning over the front, sloping down towards the street.
        var stripes = Math.Max(3, (int)(hw * 2 / 0.6f));
        var awningColor2 = new Color(250, 250, 245, 255);
        for (var i = 0; i < stripes; i++)
        {
            var x0 = -hw + (2 * hw * i / stripes);
            var x1 = -hw + (2 * hw * (i + 1) / stripes);
            var c = (i & 1) == 0 ? roof : awningColor2;
            b.AddQuad(new(x0, bodyH - 0.25f, hd + 0.2f), new(x1, bodyH - 0.25f, hd + 0.2f), new(x1, bodyH + 0.15f, front), new(x0, bodyH + 0.15f, front), c);
            b.AddQuad(new(x0, bodyH - 0.55f, hd + 0.2f), new(x1, bodyH - 0.55f, hd + 0.2f), new(x1, bodyH - 0.25f, hd + 0.2f), new(x0, bodyH - 0.25f, hd + 0.2f), c);
        }

        // Roof: a gable along the door side for food, a pyramid-like hip for entertainment.
        var eave = 0.3f;
        if (!(TentRoof(build) ?? build.stallClass == StallClassType.Entertainment))
        {
            b.AddBox(new(-hw - eave, bodyH, -hd - eave), new(hw + eave, bodyH + 0.12f, front + eave), trim);
            b.AddGableRoof(-hw - eave, hw + eave, -hd - eave, front + eave, bodyH + 0.12f, 0.8f + (0.08f * (int)build.rarity), roof, wall);
        }
        else
        {
            b.AddBox(new(-hw - eave, bodyH, -hd - eave), new(hw + eave, bodyH + 0.12f, front + eave), trim);
            var cz = (front - hd) * 0.5f;
            var r = MathF.Max(hw, (front + hd) * 0.5f) + eave;
            b.transform = Matrix4x4.CreateTranslation(0, 0, cz) * BuildFrame(build, out _, out _);
            b.AddCylinder(new(0, bodyH + 0.12f, 0), r * 0.86f, 0f, 1.3f, 6, roof);
            b.AddCylinder(new(0, bodyH + 1.6f, 0), 0.05f, 0.05f, 0.8f, 4, new Color(80, 80, 80, 255));
            b.AddBox(new(0.05f, bodyH + 2.0f, -0.02f), new(0.65f, 2.4f + bodyH, 0.02f), trim);
            b.transform = BuildFrame(build, out _, out _);
        }

        // The sign board over the door, in the rarity's colour.
        var signW = MathF.Min(hw * 1.6f, 3.2f);
        b.AddBox(new(-signW * 0.5f, bodyH + 0.35f, hd - 0.05f), new(signW * 0.5f, bodyH + 1.0f, hd + 0.05f), MeshBuilder.Shade(trim, 0.9f));
        b.AddBox(new(-signW * 0.5f + 0.1f, bodyH + 0.42f, hd + 0.05f), new(signW * 0.5f - 0.1f, bodyH + 0.93f, hd + 0.09f), new Color(255, 250, 236, 255));

        // The rarer the stall, the more it shines: lanterns, then a golden star on the roof.
        if ((int)build.rarity >= (int)Rarity.Rare)
        {
            var lantern = build.rarity == Rarity.SuperiorSuperRare ? new Color(255, 210, 60, 255) : new Color(230, 70, 50, 255);
            foreach (var x in (ReadOnlySpan<float>)[-hw + 0.1f, hw - 0.35f])
            {
                b.AddBox(new(x, bodyH - 0.95f, hd + 0.05f), new(x + 0.28f, bodyH - 0.6f, hd + 0.33f), lantern);
            }
        }

        if (build.rarity == Rarity.SuperiorSuperRare)
        {
            var top = bodyH + 1.5f;
            b.transform = Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateTranslation(0, top + 0.5f, (front - hd) * 0.5f) * BuildFrame(build, out _, out _);
            b.AddBox(new(-0.3f, -0.3f, -0.08f), new(0.3f, 0.3f, 0.08f), new Color(255, 214, 40, 255));
        }
    }

    private static void AddAdornment(MeshBuilder b, in BuildLook build)
    {
        var frame = BuildFrame(build, out var w, out var d);
        b.transform = frame;
        var main = build.colour is { } c ? Unpack(c) : new Color(200, 80, 60, 255);
        var accent = build.accent is { } a ? Unpack(a) : MeshBuilder.Shade(main, 0.7f);
        switch (build.icon)
        {
            case "red_lantern":
                AdornmentShapes.Lanterns(b, main);
                break;
            case "potted_plant":
                AdornmentShapes.PottedPlant(b);
                break;
            case "light_bulb":
                AdornmentShapes.StreetLamp(b);
                break;
            case "wastebasket":
                AdornmentShapes.Bins(b);
                break;
            case "lion":
                AdornmentShapes.StoneLion(b);
                break;
            case "chair":
                AdornmentShapes.Bench(b, w);
                break;
            case "bamboo":
                AdornmentShapes.Bamboo(b, d);
                break;
            case "beach_umbrella":
                AdornmentShapes.Umbrella(b, main);
                break;
            case "tulip":
                AdornmentShapes.FlowerBed(b, w, d, build.style);
                break;
            case "tree":
                AdornmentShapes.OldTree(b);
                break;
            case "cat":
                AdornmentShapes.LuckyCat(b);
                break;
            case "shrine_gate":
                AdornmentShapes.Archway(b, w, main, accent);
                break;
            case "fountain":
                AdornmentShapes.Fountain(b, MathF.Min(w, d));
                break;
            case "dragon_face":
                AdornmentShapes.Dragon(b, w);
                break;
            case "castle":
                AdornmentShapes.Pavilion(b, MathF.Min(w, d), main, accent);
                break;
            default:
                AdornmentShapes.OldTree(b);
                break;
        }
    }

    public static Color Unpack(ColorRgba c) => new(c.r, c.g, c.b, (byte)255);

    /// <summary>Round and pointed looks get a tent roof, square ones a gable; null leaves it to the stall's class.</summary>
    private static bool? TentRoof(in BuildLook build) => build.shape switch
    {
        ViewLookShape.Hexagon or ViewLookShape.Circle or ViewLookShape.Triangle or ViewLookShape.Star => true,
        ViewLookShape.Rect or ViewLookShape.RoundRect => false,
        _ => null,
    };

    /// <summary>A wall colour from a look colour: the same hue, pale enough to read as plaster.</summary>
    private static Color Lighten(Color c) => MeshBuilder.Mix(c, new Color(250, 244, 232, 255), 0.55f);

    /// <summary>A fixed building's windows: warm light while it is open, dark glass while it is closed.</summary>
    public static readonly Color LitWindow = new(255, 214, 122, 255);

    public static readonly Color DarkWindow = new(78, 96, 118, 255);

    /// <summary>
    /// A fixed building: walls, a flat roof and a board over it; while open its windows and doorway
    /// shine warm (and it glows on the fog picture, see <see cref="Glows"/>), while closed its windows
    /// are dark and a shutter stands in the doorway.
    /// </summary>
    private static void AddFixedBuilding(MeshBuilder b, in BuildLook build)
    {
        b.transform = BuildFrame(build, out var w, out var d);
        var hw = (w * 0.5f) - 0.3f;
        var hd = (d * 0.5f) - 0.3f;
        var wall = build.colour is { } c ? Unpack(c) : build.style % 2 == 0 ? new Color(120, 190, 180, 255) : new Color(200, 176, 220, 255);
        var top = FixedHeight(build);
        var roofColour = build.accent is { } accent ? Unpack(accent) : new Color(240, 240, 236, 255);
        var window = build.lit ? LitWindow : DarkWindow;
        b.AddBox(new(-hw, 0.1f, -hd), new(hw, top, hd), wall);
        b.AddBox(new(-hw - 0.3f, top, -hd - 0.3f), new(hw + 0.3f, top + 0.4f, hd + 0.3f), roofColour);
        if (build.lit)
        {
            // The open doorway, lit from inside, under a warm lamp.
            b.AddBox(new(-1.0f, 0.1f, hd), new(1.0f, 2.4f, hd + 0.06f), MeshBuilder.Mix(LitWindow, new Color(255, 250, 236, 255), 0.35f));
            b.AddBox(new(-0.25f, 2.55f, hd), new(0.25f, 2.85f, hd + 0.3f), new Color(255, 236, 170, 255));
        }
        else
        {
            // The shutter: grey slats over the doorway.
            b.AddBox(new(-1.0f, 0.1f, hd), new(1.0f, 2.4f, hd + 0.06f), new Color(120, 124, 130, 255));
            for (var y = 0.35f; y < 2.3f; y += 0.3f)
            {
                b.AddBox(new(-1.0f, y, hd + 0.06f), new(1.0f, y + 0.05f, hd + 0.09f), new Color(92, 96, 102, 255));
            }
        }

        for (var x = -hw + 0.6f; x < hw - 0.8f; x += 1.6f)
        {
            if (MathF.Abs(x + 0.4f) < 1.4f)
            {
                continue;
            }

            b.AddBox(new(x, 1.2f, hd), new(x + 0.8f, 2.2f, hd + 0.05f), window);
            b.AddBox(new(x, 3.0f, hd), new(x + 0.8f, 4.0f, hd + 0.05f), window);
        }

        b.AddBox(new(-1.8f, top + 0.4f, hd - 0.1f), new(1.8f, top + 1.4f, hd + 0.1f), new Color(250, 250, 250, 255));
    }

    private static float FixedHeight(in BuildLook build) => build.viewHeight > 0 ? Math.Clamp(build.viewHeight, 3f, 12f) : 4.6f;

    /// <summary>The fog-camera picture of the ground: light where the market is open, fog over locked ground.</summary>
    public static void AddFogCells(MeshBuilder cells, MarketGroundView map)
    {
        const float s = MarketSceneView.CellSize;
        for (var y = 0; y < map.height; y++)
        {
            for (var x = 0; x < map.width; x++)
            {
                var c = map[x, y] switch
                {
                    MarketCellLook.Locked => new Color(70, 76, 100, 190),
                    MarketCellLook.None => new Color(128, 128, 134, 30),
                    _ => new Color(128, 128, 128, 0),
                };
                cells.AddQuad(new(x * s, 0, (y + 1) * s), new((x + 1) * s, 0, (y + 1) * s), new((x + 1) * s, 0, y * s), new(x * s, 0, y * s), c);
            }
        }
    }

    /// <summary>Whether a build lights the fog picture: stalls, open fixed buildings and street lamps do.</summary>
    public static bool Glows(in BuildLook build) => build.entityType switch
    {
        EntityType.Adnornment => build.icon is "light_bulb" or "red_lantern",
        EntityType.MarketFixedBuild => build.lit,
        _ => true,
    };

    /// <summary>The centre and radius of a build's warm glow on the fog picture.</summary>
    public static (Vector3 centre, float radius) Glow(in BuildLook build)
    {
        const float s = MarketSceneView.CellSize;
        var centre = new Vector3((build.cells.x + (build.cells.width * 0.5f)) * s, 0.01f, (build.cells.y + (build.cells.height * 0.5f)) * s);
        var radius = build.entityType == EntityType.Adnornment ? 5f : MathF.Max(build.cells.width, build.cells.height) * s * 0.9f;
        return (centre, radius);
    }

    /// <summary>A build's warm glow on the fog picture (nothing for a build that does not glow).</summary>
    public static void AddGlow(MeshBuilder glows, in BuildLook build)
    {
        if (!Glows(build))
        {
            return;
        }

        var (centre, radius) = Glow(build);
        var inner = build.entityType == EntityType.Stall && build.rarity == Rarity.SuperiorSuperRare
            ? new Color(200, 170, 100, 200)
            : new Color(168, 150, 120, 170);
        glows.AddDisc(centre, radius, 12, inner, new Color(128, 128, 128, 0));
    }

    /// <summary>A layout grid's line mesh in world space (its node's matrix, lifted to the grid's height), seen from above and below.</summary>
    public static void AddGridMesh(MeshBuilder b, GridMesh mesh, Matrix4x4 world, Color colour)
    {
        b.transform = Matrix4x4.Identity;
        var lift = world * Matrix4x4.CreateTranslation(0, GridHeight, 0);
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (var k = 0; k + 2 < t.Length; k += 3)
        {
            var a = Vector3.Transform(v[t[k]], lift);
            var c = Vector3.Transform(v[t[k + 1]], lift);
            var d = Vector3.Transform(v[t[k + 2]], lift);
            b.AddTriangle(a, c, d, colour);
            b.AddTriangle(a, d, c, colour);
        }
    }

    /// <summary>Height of the layout mode's grid lines, just over the platform's top.</summary>
    public const float GridHeight = 0.14f;
}
