/*
 * Builds a repeatable test market and keeps a crowd moving through it. Create fills in the ground,
 * then places fixed buildings, stalls and adornments in that order, each marking its cells in one
 * shared occupancy map that later placements test against. The unmarked platform and road cells
 * that remain become the targets given to the crowd component, whose Update then moves everyone
 * each frame. Placement and crowd draw from seeded generators, so adding, removing or reordering a
 * random draw changes everything drawn after it.
 */
using System.Numerics;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.MarketScene;

namespace Varkel.Desktop.Bench;

/// <summary>
/// The crowd benchmark's market, built as scene objects with the same view descriptions the game
/// gives its own: a 40 × 40 map with a street cross, locked corners under the fog, a lake of
/// empty cells, two fixed buildings, stalls, adornments and a crowd that wanders the open cells.
/// </summary>
internal static class BenchMarket
{
    /// <summary>The icons the game's stalls and decorations show, so the benchmark draws what the game draws.</summary>
    private static readonly string[] StallIcons =
    [
        "pancake", "prayer_beads", "dango", "shaved_ice", "flying_disc", "soap", "oden", "stew", "lollipop",
        "balloon", "tropical_fish", "bubble_tea", "dumpling", "teddy_bear", "carousel", "masks", "fondue", "ferris_wheel",
    ];

    /// <summary>
    /// Indexed by style modulo the length, so adding or removing an entry changes the icon that
    /// existing styles get.
    /// </summary>
    private static readonly string[] AdornmentIcons =
    [
        "red_lantern", "potted_plant", "light_bulb", "wastebasket", "lion", "chair", "bamboo", "beach_umbrella",
        "tulip", "tree", "cat", "shrine_gate", "fountain", "dragon_face", "castle",
    ];

    private static readonly string[] foodNames =
    [
        "烤串摊", "奶茶店", "煎饼铺", "糖葫芦", "面馆", "包子铺", "水果摊", "烧烤档", "饺子馆", "甜品屋",
        "豆浆油条", "冰粉摊", "炒饭档", "麻辣烫", "凉皮店",
    ];

    private static readonly string[] funNames =
    [
        "套圈游戏", "射击摊", "抓娃娃机", "捞金鱼", "旋转木马", "投篮机", "算命摊", "画糖人", "气球屋", "弹珠台",
    ];

    /// <summary>
    /// The plaza covers cells 17 to 22 on both axes, which centres it on cell coordinate 20, the
    /// middle of the 40-cell map.
    /// </summary>
    public const int PlazaMin = 17;
    public const int PlazaSize = 6;
    public const string ObjectName = "BenchMarket";

    /// <summary>Builds the market under a new root object of the scene and answers the root.</summary>
    public static SceneObject Create(Scene scene, int people, int stalls = 60, int adornments = 40, int seed = 7)
    {
        var root = scene.CreateObject(ObjectName);
        var ground = root.CreateChild("Ground").AddComponent<MarketGroundView>();
        ground.width = 40;
        ground.height = 40;
        ground.title = "瓦克尔集市";
        ground.cells = new MarketCellLook[ground.width * ground.height];
        for (var y = 0; y < ground.height; y++)
        {
            for (var x = 0; x < ground.width; x++)
            {
                MarketCellLook kind;
                // A disc of radius 4 around cell (31, 8). The test is strict: (34, 8) gives 9 and
                // is lake, (35, 8) gives 16 and is not.
                var lake = ((x - 31) * (x - 31)) + ((y - 8) * (y - 8)) < 16;
                if (lake)
                {
                    // Tested before the street, so the lake wins where they overlap: (28, 8) gives
                    // 9 and stays empty although column 28 is street.
                    kind = MarketCellLook.None;
                }
                else if (x is 27 or 28 || y is 12 or 13)
                {
                    kind = MarketCellLook.Road;
                }
                else if ((x < 6 && y > 33) || (x > 33 && y > 33) || (x < 4 && y < 4))
                {
                    kind = MarketCellLook.Locked;
                }
                else
                {
                    kind = MarketCellLook.Platform;
                }

                ground.cells[x + (y * ground.width)] = kind;
            }
        }

        var random = new Random(seed);
        var used = new bool[ground.width * ground.height];
        // Tells whether an area may be built on: its own cells must be platform, and neither they
        // nor the ring of one cell around them may be used. For a 2 × 2 area at (10, 10) it looks
        // at cells 9 to 12 on both axes. The ring may lie on street, lake or beyond the map edge,
        // so a stall can stand right beside the road.
        bool Free(RectInt r)
        {
            for (var y = r.yMin - 1; y <= r.yMax; y++)
            {
                for (var x = r.xMin - 1; x <= r.xMax; x++)
                {
                    var inside = x >= r.xMin && x < r.xMax && y >= r.yMin && y < r.yMax;
                    if (inside && ground[x, y] != MarketCellLook.Platform)
                    {
                        return false;
                    }

                    if (x >= 0 && y >= 0 && x < ground.width && y < ground.height && used[x + (y * ground.width)])
                    {
                        return false;
                    }
                }
            }

            return true;
        }

        // Marks the area without its ring; the gap between builds comes from the ring that Free
        // looks at. The area must lie inside the map, as there is no bounds check.
        void Take(RectInt r)
        {
            for (var y = r.yMin; y < r.yMax; y++)
            {
                for (var x = r.xMin; x < r.xMax; x++)
                {
                    used[x + (y * ground.width)] = true;
                }
            }
        }

        // Ids count up from 1 in order of placement, shared by fixed buildings, stalls and
        // adornments.
        uint id = 1;
        MarketBuildView Add(EntityType type, string name, RectInt area, MarketDoorSide door, StallClassType cls, Rarity rarity, int style)
        {
            var view = root.CreateChild(name.Length > 0 ? name : "adornment").AddComponent<MarketBuildView>();
            view.entityId = id++;
            view.entityType = type;
            view.displayName = name;
            view.cells = area;
            view.doorSide = door;
            view.stallClass = cls;
            view.rarity = rarity;
            view.style = style;
            // Puts the object at the centre of its area: an area at (10, 4) of 3 × 2 cells gives
            // (11.5, 5) times the cell size.
            view.transform.localPosition = new Vector3((area.x + (area.width * 0.5f)) * MarketSceneView.CellSize, 0, (area.y + (area.height * 0.5f)) * MarketSceneView.CellSize);
            return view;
        }

        // The square in the middle stays open: people gather there and the view starts on it.
        Take(new RectInt(PlazaMin, PlazaMin, PlazaSize, PlazaSize));

        // These areas are taken without asking Free, so they must be chosen clear of each other
        // and of the plaza. Each touches the vertical street on the side its door faces.
        foreach (var (name, area, door) in new[] { ("游客中心", new RectInt(23, 1, 4, 3), MarketDoorSide.East), ("公共厕所", new RectInt(29, 32, 3, 3), MarketDoorSide.West) })
        {
            Take(area);
            // The style argument is read before Add raises the id, so a fixed building's style
            // equals its own entityId.
            Add(EntityType.MarketFixedBuild, name, area, door, StallClassType.Food, Rarity.Normal, (int)id);
        }

        var placedStalls = 0;
        // The cap on attempts ends the loop on a crowded map; the market then simply holds fewer
        // stalls than asked for.
        for (var attempt = 0; attempt < 20000 && placedStalls < stalls; attempt++)
        {
            var w = random.Next(2, 4);
            var h = random.Next(4) == 0 ? 3 : 2;
            // The exclusive upper bounds keep the stall at least one cell away from each map edge.
            var r = new RectInt(random.Next(1, ground.width - w - 1), random.Next(1, ground.height - h - 1), w, h);
            if (!Free(r))
            {
                continue;
            }

            Take(r);
            var cls = random.Next(3) == 0 ? StallClassType.Entertainment : StallClassType.Food;
            var names = cls == StallClassType.Food ? foodNames : funNames;
            var rarityRoll = random.Next(20);
            // Of 20 equally likely rolls, 0 to 10 give Normal (55%), 11 to 15 Rare (25%), 16 to 18
            // SuperRare (15%) and 19 the highest (5%).
            var rarity = rarityRoll < 11 ? Rarity.Normal : rarityRoll < 16 ? Rarity.Rare : rarityRoll < 19 ? Rarity.SuperRare : Rarity.SuperiorSuperRare;
            var stall = Add(EntityType.Stall, names[random.Next(names.Length)], r, DoorTowardsStreet(r), cls, rarity, random.Next(1000));
            // Style runs from 0 to 999 and wraps over the 18 icons: style 500 leaves 14, the
            // carousel. The icon is therefore independent of the name drawn above.
            stall.icon = StallIcons[stall.style % StallIcons.Length];
            placedStalls++;
        }

        var placedAdornments = 0;
        for (var attempt = 0; attempt < 20000 && placedAdornments < adornments; attempt++)
        {
            var r = new RectInt(random.Next(1, ground.width - 1), random.Next(1, ground.height - 1), 1, 1);
            if (!Free(r))
            {
                continue;
            }

            Take(r);
            var adornment = Add(EntityType.Adnornment, "", r, MarketDoorSide.South, StallClassType.None, Rarity.Normal, random.Next(1000));
            adornment.icon = AdornmentIcons[adornment.style % AdornmentIcons.Length];
            placedAdornments++;
        }

        // Collected after all placements, since it reads the final occupancy map.
        var walkable = new List<Vector3>();
        for (var y = 0; y < ground.height; y++)
        {
            for (var x = 0; x < ground.width; x++)
            {
                if (ground[x, y] is MarketCellLook.Platform or MarketCellLook.Road && !used[x + (y * ground.width)])
                {
                    walkable.Add(new Vector3((x + 0.5f) * MarketSceneView.CellSize, 0, (y + 0.5f) * MarketSceneView.CellSize));
                }
            }
        }

        var crowd = root.AddComponent<BenchCrowd>();
        // The crowd gets its own generator, so its draws do not depend on how many attempts the
        // placement loops used.
        crowd.Populate(root, walkable, people, seed + 4);
        return root;
    }

    /// <summary>
    /// Picks the street whose line is nearer to the area's centre and faces the door to it. A 2 × 2
    /// stall at (20, 20) has its centre at (21, 21), so dx is 6.5 and dy is -8.5; the vertical
    /// street is nearer and the door faces East. A tie goes to the horizontal street.
    /// </summary>
    private static MarketDoorSide DoorTowardsStreet(RectInt r)
    {
        var cx = r.x + (r.width * 0.5f);
        var cy = r.y + (r.height * 0.5f);
        var dx = 27.5f - cx;
        var dy = 12.5f - cy;
        if (MathF.Abs(dx) < MathF.Abs(dy))
        {
            return dx > 0 ? MarketDoorSide.East : MarketDoorSide.West;
        }

        return dy > 0 ? MarketDoorSide.North : MarketDoorSide.South;
    }
}

/// <summary>People wandering from cell to cell of the benchmark market, moved every frame; some who stop buy or wave.</summary>
internal sealed class BenchCrowd : Component
{
    // Made with the crowd, not on the first stop: a static array would be made then, inside the timed frames.
    private readonly string[] stopStates = [ManAnimation.IdleStatus, ManAnimation.BuyState, ManAnimation.ByeState];

    private readonly List<MarketPersonView> people = new();
    private List<Vector3> walkable = new();
    private Random random = new(0);
    /// <summary>
    /// Targets, speeds and waits run parallel to people: index i is the same person in all of them.
    /// </summary>
    private Vector3[] targets = [];
    private float[] speeds = [];
    private float[] waits = [];

    public int count => people.Count;

    /// <summary>
    /// Meant to be called once per crowd: the arrays are made anew for count people, while the
    /// people list is appended to, and Update relies on their indexes matching.
    /// </summary>
    public void Populate(SceneObject root, List<Vector3> cells, int count, int seed)
    {
        walkable = cells;
        random = new Random(seed);
        targets = new Vector3[count];
        speeds = new float[count];
        waits = new float[count];
        var folder = root.CreateChild("People");
        for (var i = 0; i < count; i++)
        {
            var p = folder.CreateChild("person").AddComponent<MarketPersonView>();
            p.transform.localPosition = Pick();
            p.look = random.Next(1 << 16);
            // About one in six is small at 0.72; the others vary from 0.92 to 1.08.
            p.scale = random.Next(6) == 0 ? 0.72f : 0.92f + ((float)random.NextDouble() * 0.16f);
            // A random starting phase keeps the crowd from stepping in unison.
            p.walkPhase = (float)random.NextDouble() * MathF.Tau;
            targets[i] = Pick();
            speeds[i] = 2.2f + ((float)random.NextDouble() * 1.6f);
            people.Add(p);
        }
    }

    /// <summary>
    /// Answers a random open cell's centre, shifted by up to 1.2 units on each axis so that people
    /// do not line up on the grid, or a fixed point when there are no open cells.
    /// </summary>
    private Vector3 Pick()
    {
        if (walkable.Count == 0)
        {
            return new Vector3(60f, 0, 60f);
        }

        var p = walkable[random.Next(walkable.Count)];
        return p + new Vector3(((float)random.NextDouble() - 0.5f) * 2.4f, 0, ((float)random.NextDouble() - 0.5f) * 2.4f);
    }

    protected override void Update()
    {
        var dt = (float)host.Time.unscaledDeltaTime;
        for (var i = 0; i < people.Count; i++)
        {
            var p = people[i];
            if (waits[i] > 0)
            {
                waits[i] -= dt;
                // The walking blend falls by 4 a second, so a full stride fades out in a quarter
                // of a second while the person stands.
                p.walking = MathF.Max(0, p.walking - (dt * 4));
                continue;
            }

            var position = p.transform.localPosition;
            var to = targets[i] - position;
            var d = to.Length();
            // Close enough counts as arrived; leaving here also keeps the division by d below away
            // from zero.
            if (d < 0.3f)
            {
                targets[i] = Pick();
                // One arrival in three pauses for 0.5 to 2.5 seconds; the others set off for the
                // new target on the next frame.
                waits[i] = random.Next(3) == 0 ? 0.5f + ((float)random.NextDouble() * 2f) : 0;

                // Some who stop buy something or wave goodbye, as customers at a stall do.
                p.animationState = waits[i] <= 0 ? ManAnimation.IdleStatus : stopStates[random.Next(stopStates.Length)];
                continue;
            }

            p.animationState = ManAnimation.IdleStatus;
            // Capped at the remaining distance, so a long frame cannot carry the person past the
            // target.
            var step = MathF.Min(d, speeds[i] * dt);
            p.transform.localPosition = position + (to / d * step);
            var wanted = MathF.Atan2(to.X, to.Z);
            // Wraps the turn into half a circle either way: from heading -3 to a wanted 3 the raw
            // difference is 6, which becomes about -0.28, the short way round.
            var diff = MathF.IEEERemainder(wanted - p.heading, MathF.Tau);
            // Closes a share of the angle each frame, about a sixth at 60 frames a second; the cap
            // at 1 stops a long frame from overshooting.
            p.heading += diff * MathF.Min(1, dt * 10);
            p.walking = MathF.Min(1, p.walking + (dt * 4));
            // The phase advances with the person's own speed, so faster walkers also step faster.
            p.walkPhase += dt * speeds[i] * 3.2f;
        }
    }
}
