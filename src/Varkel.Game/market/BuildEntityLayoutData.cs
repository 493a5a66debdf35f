using Varkel.Engine.Mathematics;
using Varkel.Game.Configure;

namespace Varkel.Game.Market;

/// <summary>One build placed on the layout grid.</summary>
public sealed class BuildEntityLayoutData
{
    /// <summary>Build index, unique within its core, given out from 10 upwards and never reused.</summary>
    public uint index;

    /// <summary>The player's stall or adornment.</summary>
    public uint entityId;

    /// <summary>Rotation in degrees: 0, 90, 180 or 270.</summary>
    public int rotate;

    /// <summary>Layout coordinate of the footprint's centre cell.</summary>
    public Vector2Int pos;

    public IBuildEntityInfo info;

    /// <summary>Layout coordinates of the build's door cells at its current placement.</summary>
    public readonly List<Vector2Int> doorArr = new();

    /// <summary>Platform-map indices of <see cref="doorArr"/>, for the reachability pass.</summary>
    internal readonly List<int> doorIndexArr = new();

    /// <summary>Number of the last passability computation that found the build unreachable.</summary>
    internal uint forbindStamp;

    /// <summary>Number of the computation before which the build was unreachable.</summary>
    internal uint wasForbindStamp;

    public BuildEntityLayoutData(uint index, uint entityId, Vector2Int pos, int rotate, IBuildEntityInfo info)
    {
        this.index = index;
        this.entityId = entityId;
        this.pos = pos;
        this.rotate = rotate;
        this.info = info;
    }

    /// <summary>Makes the record a new build again (a trial of the same entity takes the one it had), its door lists kept for their room.</summary>
    internal void Renew(uint newIndex, Vector2Int newPos, int newRotate, IBuildEntityInfo newInfo)
    {
        index = newIndex;
        pos = newPos;
        rotate = newRotate;
        info = newInfo;
        doorArr.Clear();
        doorIndexArr.Clear();
        forbindStamp = 0;
        wasForbindStamp = 0;
    }

    public override string ToString() => $"build {index} entity {entityId} {info.templateId} at {pos} rotate {rotate}";
}
