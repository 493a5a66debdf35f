using ProtoBuf;
using Varkel.Engine.Mathematics;
using Varkel.Game.Configure;

namespace Varkel.Game.Account;

/// <summary>The market layout: the layout in use and further stored layouts.</summary>
[ProtoContract]
public class MarketLayoutData
{
    /// <summary>The layout in use; null until the layout manager first starts.</summary>
    [ProtoMember(1)]
    public BuildLayoutData? buildLayer;

    /// <summary>Further stored layouts.</summary>
    [ProtoMember(2)]
    public List<BuildLayoutData> buildLayerTemplateList = new();
}

/// <summary>One layout: its placed entities in order of placement.</summary>
[ProtoContract]
public class BuildLayoutData
{
    [ProtoMember(1)]
    public string? name;

    /// <summary>Set to the current timestamp whenever an entity is added, moved, rotated or removed.</summary>
    [ProtoMember(2)]
    public long modifyTimestamp;

    [ProtoMember(3)]
    public List<BuildEntityPositionData> buildEntityList = new();
}

/// <summary>One placed stall or adornment.</summary>
[ProtoContract]
public class BuildEntityPositionData
{
    /// <summary>Entity id of the owned stall or adornment.</summary>
    [ProtoMember(1)]
    public uint entityId;

    [ProtoMember(2)]
    public string? templateId;

    /// <summary><see cref="EntityType.Stall"/> or <see cref="EntityType.Adnornment"/>.</summary>
    [ProtoMember(3)]
    public EntityType entityType;

    /// <summary>Grid cell of the entity on the layout grid.</summary>
    [ProtoMember(4)]
    public PBVector2Int? pos;

    /// <summary>Rotation in degrees: 0, 90, 180 or 270.</summary>
    [ProtoMember(5)]
    public int rotate;
}

/// <summary>An integer pair as stored in the save.</summary>
[ProtoContract]
public class PBVector2Int
{
    [ProtoMember(1)]
    public int x;

    [ProtoMember(2)]
    public int y;

    public PBVector2Int()
    {
    }

    public PBVector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static explicit operator Vector2Int(PBVector2Int value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new Vector2Int(value.x, value.y);
    }

    public static explicit operator PBVector2Int(Vector2Int value) => new(value.x, value.y);

    public override string ToString() => $"({x},{y})";
}

/// <summary>Running state of the market: its level and the uncollected income.</summary>
[ProtoContract]
public class MapOperationData
{
    /// <summary>The market map this state belongs to.</summary>
    [ProtoMember(1)]
    public string? mapId { get; set; }

    /// <summary>Uncollected income of the map's fixed buildings.</summary>
    [ProtoMember(2)]
    public List<MapFixedShopData> fixedShopDataList = new();

    [ProtoMember(3)]
    public uint marketLevel;

    /// <summary>Uncollected income of the placed stalls.</summary>
    [ProtoMember(4)]
    public List<StallOperationData> stllOperationDataList = new();
}

/// <summary>Uncollected income of one fixed building.</summary>
[ProtoContract]
public class MapFixedShopData
{
    [ProtoMember(1)]
    public string? fixedShopId;

    [ProtoMember(2)]
    public uint coins;
}

/// <summary>Uncollected income of one placed stall.</summary>
[ProtoContract]
public class StallOperationData
{
    [ProtoMember(1)]
    public uint entityId;

    [ProtoMember(2)]
    public uint coins;
}
