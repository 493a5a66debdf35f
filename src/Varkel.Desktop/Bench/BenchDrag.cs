using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.MarketScene;

namespace Varkel.Desktop.Bench;

/// <summary>
/// Drags one stall of the benchmark market the way the layout mode does while the pointer moves:
/// every frame the stall's view description moves it one cell along its row (back and forth across
/// the map) and every few frames turns it, bumping its version; the stall is held up, the platform
/// grid's view shows and the grid view under the stall marks its cells normal or offending, so the
/// window redraws a moving build each frame from the same view descriptions the layout mode writes.
/// </summary>
internal sealed class BenchDrag : Component
{
    /// <summary>Frames between two quarter turns of the dragged stall.</summary>
    public const int TurnEvery = 15;

    private MarketGroundView? ground;
    private bool[] taken = [];
    private int step = 1;
    private int frames;

    /// <summary>The stall being dragged.</summary>
    public MarketBuildView? dragged { get; private set; }

    /// <summary>How high the dragged stall floats.</summary>
    public const float Lift = 1f;

    /// <summary>The grid over the whole platform.</summary>
    public PlatformBuildGrids? platformGrid { get; private set; }

    /// <summary>The grid under the dragged stall.</summary>
    public BuildEntityGroundGrid? buildGrid { get; private set; }

    private readonly List<Vector2Int> offending = new();

    /// <summary>Picks the stall nearest the middle of the market to drag.</summary>
    public void Begin(SceneObject root)
    {
        ground = root.GetComponentInChildren<MarketGroundView>(true);
        if (ground == null)
        {
            return;
        }

        var middle = new Vector2Int(ground.width / 2, ground.height / 2);
        var all = root.GetComponentsInChildren<MarketBuildView>().ToList();
        dragged = all.Where(b => b.entityType == EntityType.Stall)
            .OrderBy(b => Math.Abs(b.cells.x - middle.x) + Math.Abs(b.cells.y - middle.y))
            .FirstOrDefault();
        taken = new bool[ground.width * ground.height];
        foreach (var b in all.Where(b => !ReferenceEquals(b, dragged)))
        {
            for (var y = b.cells.yMin; y < b.cells.yMax; y++)
            {
                for (var x = b.cells.xMin; x < b.cells.xMax; x++)
                {
                    taken[x + (y * ground.width)] = true;
                }
            }
        }

        var platformObject = gameObject.CreateChild("PlatformGrid");
        platformGrid = platformObject.AddComponent<PlatformBuildGrids>();
        platformObject.AddComponent<GridRenderer>();
        platformGrid.SetArea(new RectInt(0, 0, ground.width, ground.height), new Vector2Int(0, 0));
        if (dragged != null)
        {
            buildGrid = BuildEntityGroundGrid.Create(dragged.gameObject.CreateChild("BuildGrid"));
            dragged.lift = Lift;
            dragged.version++;
            Mark();
        }
    }

    protected override void Update()
    {
        if (dragged == null || ground == null)
        {
            return;
        }

        frames++;
        var c = dragged.cells;
        if (c.x + step < 1 || c.x + c.width + step > ground.width - 1)
        {
            step = -step;
        }

        c = c with { x = c.x + step };
        if (frames % TurnEvery == 0)
        {
            dragged.doorSide = (MarketDoorSide)(((int)dragged.doorSide + 1) % 4);
            c = new RectInt(Math.Clamp(c.x, 1, ground.width - c.height - 1), Math.Clamp(c.y, 1, ground.height - c.width - 1), c.height, c.width);
        }

        dragged.cells = c;
        dragged.version++;
        dragged.transform.localPosition = new System.Numerics.Vector3((c.x + (c.width * 0.5f)) * MarketSceneView.CellSize, 0, (c.y + (c.height * 0.5f)) * MarketSceneView.CellSize);
        Mark();
    }

    /// <summary>Marks the cells under the stall: offending off the platform or over another build.</summary>
    private void Mark()
    {
        var c = dragged!.cells;
        var grid = buildGrid!;
        if (grid.size.x != c.width || grid.size.y != c.height)
        {
            grid.SetSize(c.width, c.height);
        }

        offending.Clear();
        for (var y = c.yMin; y < c.yMax; y++)
        {
            for (var x = c.xMin; x < c.xMax; x++)
            {
                if (ground![x, y] != MarketCellLook.Platform || taken[x + (y * ground.width)])
                {
                    offending.Add(new Vector2Int(x - c.xMin, y - c.yMin));
                }
            }
        }

        if (offending.Count > 0)
        {
            grid.EnableWarnState(offending);
        }
        else
        {
            grid.EnableNormalState();
        }
    }
}
