/*
 * Makes a market and a strolling crowd from seeded random numbers, so the same arguments give the
 * same scene. Create lays the terrain first, then reserves the plaza and the fixed buildings, and
 * then tries random spots for stalls and adornments against a shared grid of used cells. DemoCrowd
 * reads the finished map once in its constructor, so it has to be created after the builds are
 * placed. Its Update then moves the people in the array it gave to the map.
 */
using System.Numerics;
using Varkel.Engine.Mathematics;
using Varkel.Game;

namespace Varkel.Desktop.Market;

/// <summary>
/// A built-in market for showing the window without content or a save: a 40 × 40 map with a
/// street cross, locked corners under the fog, a lake of empty cells, stalls and adornments.
/// </summary>
internal static class DemoMarket
{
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
    /// The plaza covers cells 17 to 22 on both axes, which centres it on the 40 × 40 map; a change
    /// to the map's size has to be matched here.
    /// </summary>
    public const int PlazaMin = 17;
    public const int PlazaSize = 6;

    public static MarketViewModel Create(int stalls = 60, int adornments = 40, int seed = 7)
    {
        var map = new MarketViewModel(40, 40);
        for (var y = 0; y < map.height; y++)
        {
            for (var x = 0; x < map.width; x++)
            {
                CellKind kind;
                // A disc around (31, 8) with a radius just under 4: (34, 8) gives 9 and is lake,
                // (35, 8) gives 16 and is not. It is tested before the street, so it takes the
                // cells of column 28 from y = 6 to 10 while column 27 stays road.
                var lake = ((x - 31) * (x - 31)) + ((y - 8) * (y - 8)) < 16;
                if (lake)
                {
                    kind = CellKind.None;
                }
                else if (x is 27 or 28 || y is 12 or 13)
                {
                    kind = CellKind.Road;
                }
                else if ((x < 6 && y > 33) || (x > 33 && y > 33) || (x < 4 && y < 4))
                {
                    kind = CellKind.Locked;
                }
                else
                {
                    kind = CellKind.Platform;
                }

                map[x, y] = kind;
            }
        }

        // One generator serves all placement below, so adding, removing or reordering a draw
        // changes everything placed after it.
        var random = new Random(seed);
        var used = new bool[map.width * map.height];
        // Tests the rectangle plus a ring one cell wide. Only the inner cells must be platform,
        // but no cell of the ring may be used either, so builds keep a gap between them, diagonals
        // included, and may still border the street. Ring cells off the map are ignored.
        bool Free(RectInt r)
        {
            for (var y = r.yMin - 1; y <= r.yMax; y++)
            {
                for (var x = r.xMin - 1; x <= r.xMax; x++)
                {
                    var inside = x >= r.xMin && x < r.xMax && y >= r.yMin && y < r.yMax;
                    if (inside && map[x, y] != CellKind.Platform)
                    {
                        return false;
                    }

                    if (x >= 0 && y >= 0 && x < map.width && y < map.height && used[x + (y * map.width)])
                    {
                        return false;
                    }
                }
            }

            return true;
        }

        // Writes without a bounds check, so the rectangle must lie inside the map.
        void Take(RectInt r)
        {
            for (var y = r.yMin; y < r.yMax; y++)
            {
                for (var x = r.xMin; x < r.xMax; x++)
                {
                    used[x + (y * map.width)] = true;
                }
            }
        }

        // The square in the middle stays open: people gather there and the view starts on it.
        Take(new RectInt(PlazaMin, PlazaMin, PlazaSize, PlazaSize));

        uint id = 1;

        // Two fixed buildings by the street.
        foreach (var (name, area, door) in new[] { ("游客中心", new RectInt(23, 1, 4, 3), DoorSide.East), ("公共厕所", new RectInt(29, 32, 3, 3), DoorSide.West) })
        {
            // These two are placed without asking Free, so their rectangles are chosen by hand to
            // fit: the first ends at column 26, right beside the street at 27, and its door faces
            // East.
            Take(area);
            map.builds.Add(new BuildView(id, EntityType.MarketFixedBuild, name, area, door, StallClass.Food, Rarity.Normal, (int)id));
            id++;
        }
        // The attempt limit ends the search on a crowded map, which then simply has fewer stalls
        // than asked for. Counting by type keeps the fixed buildings out of the number.
        for (var attempt = 0; attempt < 20000 && map.builds.Count(b => b.type == EntityType.Stall) < stalls; attempt++)
        {
            var w = random.Next(2, 4);
            var h = random.Next(4) == 0 ? 3 : 2;
            // Upper bounds of Next are exclusive: a stall 3 wide starts at 35 at most and covers
            // columns 35 to 37, so the map's outermost cells stay free.
            var r = new RectInt(random.Next(1, map.width - w - 1), random.Next(1, map.height - h - 1), w, h);
            if (!Free(r))
            {
                continue;
            }

            Take(r);
            var cls = random.Next(3) == 0 ? StallClass.Entertainment : StallClass.Food;
            var names = cls == StallClass.Food ? foodNames : funNames;
            var rarityRoll = random.Next(20);
            // Out of 20 equal rolls, 11 are Normal, 5 Rare, 3 SuperRare and 1 SuperiorSuperRare.
            var rarity = rarityRoll < 11 ? Rarity.Normal : rarityRoll < 16 ? Rarity.Rare : rarityRoll < 19 ? Rarity.SuperRare : Rarity.SuperiorSuperRare;
            var door = DoorTowardsStreet(r);
            map.builds.Add(new BuildView(id++, EntityType.Stall, names[random.Next(names.Length)], r, door, cls, rarity, random.Next(1000)));
        }

        var placedAdornments = 0;
        for (var attempt = 0; attempt < 20000 && placedAdornments < adornments; attempt++)
        {
            var r = new RectInt(random.Next(1, map.width - 1), random.Next(1, map.height - 1), 1, 1);
            if (!Free(r))
            {
                continue;
            }

            Take(r);
            map.builds.Add(new BuildView(id++, EntityType.Adnornment, "", r, DoorSide.South, StallClass.Food, Rarity.Normal, random.Next(1000)));
            placedAdornments++;
        }

        map.layoutVersion++;
        return map;
    }

    /// <summary>
    /// Takes the axis on which the street is nearer, the reverse of choosing the longer distance. A
    /// 2 × 2 stall at (10, 14) has dx = 16.5 and dy = -2.5, so its door opens South onto the
    /// horizontal street.
    /// </summary>
    private static DoorSide DoorTowardsStreet(RectInt r)
    {
        var cx = r.x + (r.width * 0.5f);
        var cy = r.y + (r.height * 0.5f);
        var dx = 27.5f - cx;
        var dy = 12.5f - cy;
        if (MathF.Abs(dx) < MathF.Abs(dy))
        {
            return dx > 0 ? DoorSide.East : DoorSide.West;
        }

        return dy > 0 ? DoorSide.North : DoorSide.South;
    }
}

/// <summary>People wandering over the walkable cells, for the demo market and the crowd benchmark.</summary>
internal sealed class DemoCrowd
{
    private readonly MarketViewModel map;
    private readonly Random random;
    /// <summary>
    /// Targets, speeds and waits run parallel to map.people: index i is the same person in each.
    /// They are sized once, so map.peopleCount must not grow beyond the count given to the
    /// constructor.
    /// </summary>
    private readonly Vector3[] targets;
    private readonly float[] speeds;
    private readonly float[] waits;
    private readonly List<Vector3> walkable = new();

    public DemoCrowd(MarketViewModel map, int count, int seed = 11)
    {
        this.map = map;
        random = new Random(seed);
        var occupied = new bool[map.width * map.height];
        foreach (var b in map.builds)
        {
            for (var y = b.area.yMin; y < b.area.yMax; y++)
            {
                for (var x = b.area.xMin; x < b.area.xMax; x++)
                {
                    occupied[x + (y * map.width)] = true;
                }
            }
        }

        for (var y = 0; y < map.height; y++)
        {
            for (var x = 0; x < map.width; x++)
            {
                // The "or" belongs to the pattern, so the occupied test applies to platform and
                // road cells alike.
                if (map[x, y] is CellKind.Platform or CellKind.Road && !occupied[x + (y * map.width)])
                {
                    walkable.Add(MarketViewModel.CellCentre(x, y));
                }
            }
        }

        var people = new PersonView[count];
        targets = new Vector3[count];
        speeds = new float[count];
        waits = new float[count];
        for (var i = 0; i < count; i++)
        {
            people[i] = new PersonView
            {
                position = Pick(),
                look = random.Next(1 << 16),
                scale = random.Next(6) == 0 ? 0.72f : 0.92f + ((float)random.NextDouble() * 0.16f),
                walkPhase = (float)random.NextDouble() * MathF.Tau,
            };
            targets[i] = Pick();
            speeds[i] = 2.2f + ((float)random.NextDouble() * 1.6f);
        }

        // The map and this class share this one array, which is how Update's changes reach the
        // drawing.
        map.people = people;
        map.peopleCount = count;
    }

    /// <summary>
    /// Gives a random point up to 1.2 units from a walkable cell's centre on each axis, inside the
    /// cell's half width of 1.5. With no walkable cell it falls back to the middle of the map.
    /// </summary>
    private Vector3 Pick()
    {
        if (walkable.Count == 0)
        {
            return new Vector3(map.worldWidth * 0.5f, 0, map.worldDepth * 0.5f);
        }

        var p = walkable[random.Next(walkable.Count)];
        return p + new Vector3(((float)random.NextDouble() - 0.5f) * 2.4f, 0, ((float)random.NextDouble() - 0.5f) * 2.4f);
    }

    public void Update(float dt)
    {
        var people = map.people;
        for (var i = 0; i < map.peopleCount; i++)
        {
            // PersonView is a struct, so without the ref the changes would go to a copy and be
            // lost.
            ref var p = ref people[i];
            if (waits[i] > 0)
            {
                waits[i] -= dt;
                p.walking = MathF.Max(0, p.walking - (dt * 4));
                continue;
            }

            var to = targets[i] - p.position;
            var d = to.Length();
            // Arrival within 0.3 also keeps the division by d below away from zero. One arrival in
            // three waits 0.5 to 2.5 before walking on.
            if (d < 0.3f)
            {
                targets[i] = Pick();
                waits[i] = random.Next(3) == 0 ? 0.5f + ((float)random.NextDouble() * 2f) : 0;
                continue;
            }

            // Capped at the remaining distance so that a long frame cannot carry the person past
            // the target.
            var step = MathF.Min(d, speeds[i] * dt);
            p.position += to / d * step;
            var wanted = MathF.Atan2(to.X, to.Z);
            // Wraps the difference into half a turn either way, so people turn the short way: from
            // 3.0 to -3.0 the raw -6.0 becomes about +0.28. The factor below is capped at 1 so a
            // long frame does not overshoot.
            var diff = MathF.IEEERemainder(wanted - p.heading, MathF.Tau);
            p.heading += diff * MathF.Min(1, dt * 10);
            p.walking = MathF.Min(1, p.walking + (dt * 4));
            p.walkPhase += dt * speeds[i] * 3.2f;
        }
    }
}
