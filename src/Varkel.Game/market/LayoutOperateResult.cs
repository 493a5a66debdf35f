using Varkel.Engine.Mathematics;

namespace Varkel.Game.Market;

/// <summary>
/// The answer of a layout operation. Results are pooled: take one with <see cref="Spawn"/> and
/// hand it back with <see cref="Despawn"/> when done with it; a result that is never handed back
/// is simply not reused. The pool belongs to the thread (the game uses the main thread only).
/// </summary>
public sealed class LayoutOperateResult
{
    [ThreadStatic]
    private static List<LayoutOperateResult>? pool;

    /// <summary>Whether the operation was applied.</summary>
    public bool success;

    /// <summary>User text of the failure; null on success.</summary>
    public string? errorStr;

    /// <summary>For a rejected placement: every footprint cell (fx, fy) that lies off the map, on a non-platform cell or on another build.</summary>
    public readonly List<Vector2Int> invalidPosArr = new();

    /// <summary>For a rejected placement: the entity ids of the builds it would overlap.</summary>
    public readonly List<uint> overlapEntityList = new();

    /// <summary>For a rejected placement: a footprint cell lies off the market's platform.</summary>
    public bool outsideMarket;

    /// <summary>Entity ids that became unreachable by this operation.</summary>
    public readonly List<uint> newForbindBuildList = new();

    /// <summary>Entity ids that became reachable again by this operation.</summary>
    public readonly List<uint> newPassableBuildList = new();

    private bool pooled;

    /// <summary>The last pooled result, or a new one.</summary>
    public static LayoutOperateResult Spawn()
    {
        var list = pool;
        if (list is { Count: > 0 })
        {
            var last = list[^1];
            list.RemoveAt(list.Count - 1);
            last.pooled = false;
            return last;
        }

        return new LayoutOperateResult();
    }

    /// <summary>Clears the result and puts it back into the pool. A result handed back twice is pooled once.</summary>
    public static void Despawn(LayoutOperateResult? target)
    {
        if (target is null || target.pooled)
        {
            return;
        }

        target.success = false;
        target.errorStr = null;
        target.invalidPosArr.Clear();
        target.overlapEntityList.Clear();
        target.outsideMarket = false;
        target.newForbindBuildList.Clear();
        target.newPassableBuildList.Clear();
        target.pooled = true;
        (pool ??= new List<LayoutOperateResult>()).Add(target);
    }

    public LayoutOperateResult SetResult(bool success, string? errorStr)
    {
        this.success = success;
        this.errorStr = errorStr;
        return this;
    }

    public override string ToString() => success ? "success" : "fail: " + errorStr;
}
