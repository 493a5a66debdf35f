using System.Numerics;
using Varkel.Engine.Mathematics;
using Varkel.Game;

namespace Varkel.Desktop.Market;

/// <summary>What one layout cell of the market map shows.</summary>
internal enum CellKind
{
    /// <summary>Outside the market: nothing is drawn but the ground.</summary>
    None = 0,

    /// <summary>Open platform where builds stand and customers walk.</summary>
    Platform = 1,

    /// <summary>Platform not yet unlocked: under the fog.</summary>
    Locked = 2,

    /// <summary>A street or an entrance: walkable, never built on.</summary>
    Road = 3,

    /// <summary>Inside the map but closed: hedges and walls, neither walked nor built on.</summary>
    Blocked = 4,
}

/// <summary>Which side of a build its door opens to, in grid directions.</summary>
internal enum DoorSide
{
    /// <summary>Towards smaller grid y (world -z).</summary>
    South = 0,

    /// <summary>Towards larger grid x.</summary>
    East = 1,

    /// <summary>Towards larger grid y (world +z).</summary>
    North = 2,

    /// <summary>Towards smaller grid x.</summary>
    West = 3,
}

/// <summary>The kind of trade of a stall; picks its roof and awning.</summary>
internal enum StallClass
{
    Food = 0,
    Entertainment = 1,
}

/// <summary>One build as the window draws it: a stall, an adornment or a fixed building.</summary>
internal sealed record BuildView(
    uint entityId,
    EntityType type,
    string name,
    RectInt area,
    DoorSide doorSide,
    StallClass stallClass,
    Rarity rarity,
    int style)
{
    /// <summary>The look's main colour (walls, body) when the content gives one, packed 0xRRGGBBAA.</summary>
    public uint? colour { get; init; }

    /// <summary>The look's trim colour (roof, awning) when the content gives one, packed 0xRRGGBBAA.</summary>
    public uint? accent { get; init; }

    /// <summary>The keeper's clothes and trousers from the content's look of the stall's master, packed 0xRRGGBBAA.</summary>
    public (uint clothes, uint trousers)? keeper { get; init; }

    /// <summary>Height of the view in world units when the content gives one (0: the default for the build).</summary>
    public float viewHeight { get; init; }

    /// <summary>Roof of a stall: a tent (true) or a gable (false); null takes the one of its class.</summary>
    public bool? tentRoof { get; init; }
}

/// <summary>One person as the window draws it this frame.</summary>
internal struct PersonView
{
    public Vector3 position;

    /// <summary>Facing, radians about the vertical axis (0 faces world +z).</summary>
    public float heading;

    /// <summary>Walk cycle phase in radians; legs and arms swing with it.</summary>
    public float walkPhase;

    /// <summary>0 standing still, 1 walking.</summary>
    public float walking;

    public int look;

    /// <summary>Height scale, 1 for an adult.</summary>
    public float scale;

    /// <summary>Clothes colour from the person's look, packed 0xRRGGBBAA; 0 takes the palette's.</summary>
    public uint clothes;

    /// <summary>Trousers colour from the person's look, packed 0xRRGGBBAA; 0 takes the palette's.</summary>
    public uint trousers;
}

/// <summary>
/// The market as the window draws it: a grid of cells, the builds on it and the people
/// walking over it. A layout cell is 3 × 3 world units; cell (x, y) spans world
/// x ∈ [3x, 3x+3] and z ∈ [3y, 3y+3] on the ground y = 0.
/// </summary>
internal sealed class MarketViewModel
{
    public const float CellSize = 3f;

    public MarketViewModel(int width, int height)
    {
        this.width = width;
        this.height = height;
        cells = new CellKind[width * height];
    }

    public int width { get; }

    public int height { get; }

    public CellKind[] cells { get; }

    public List<BuildView> builds { get; } = new();

    public PersonView[] people { get; set; } = [];

    /// <summary>People who keep still at their posts (the stall keepers behind their counters).</summary>
    public List<PersonView> staff { get; } = new();

    public int peopleCount { get; set; }

    /// <summary>Grows whenever cells or builds change; the static meshes are rebuilt when it differs.</summary>
    public int layoutVersion { get; set; }

    public string title { get; set; } = "瓦克尔集市";

    /// <summary>Looks people may wear (clothes, trousers, height scale); empty: the built-in palette.</summary>
    public List<(uint clothes, uint trousers, float scale)> personLooks { get; } = new();

    public CellKind this[int x, int y]
    {
        get => x >= 0 && y >= 0 && x < width && y < height ? cells[x + (y * width)] : CellKind.None;
        set
        {
            if (x >= 0 && y >= 0 && x < width && y < height)
            {
                cells[x + (y * width)] = value;
            }
        }
    }

    public static Vector3 CellCentre(int x, int y) => new((x + 0.5f) * CellSize, 0, (y + 0.5f) * CellSize);

    public float worldWidth => width * CellSize;

    public float worldDepth => height * CellSize;
}
