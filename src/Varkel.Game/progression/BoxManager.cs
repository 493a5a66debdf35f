using Varkel.Engine.Logging;
using Varkel.Game.Configure;
using Varkel.Game.Services.Util;

namespace Varkel.Game.Progression;

/// <summary>Draws the contents of blind boxes; grants nothing itself.</summary>
public interface IBoxManager
{
    /// <summary>Raised after every opening with the number of draws asked for.</summary>
    event Action<int>? onUnpackEvent;

    /// <summary>
    /// Opens a box <paramref name="count"/> times: that many independent weighted draws, in draw order.
    /// An unknown box gives an empty list; the event is raised either way.
    /// </summary>
    List<RewardInfo> OpenBox(string boxID, int count);
}

/// <summary>
/// The blind-box draw. Each draw picks one entry of the box's reward table with the chance
/// rate ÷ rateSum; draws are independent and nothing is remembered between them.
/// </summary>
public sealed class BoxManager : IBoxManager
{
    private readonly IBoxConfigure boxConfigure;
    private readonly IRandomSource random;

    /// <summary>Draws with the bound random source, or with an unseeded one when none is bound.</summary>
    public BoxManager(IBoxConfigure boxConfigure, IRandomSource? random = null)
    {
        this.boxConfigure = boxConfigure;
        this.random = random ?? new RandomSource();
    }

    public event Action<int>? onUnpackEvent;

    public List<RewardInfo> OpenBox(string boxID, int count)
    {
        var result = new List<RewardInfo>();
        var box = boxConfigure.GetBoxInfo(boxID);
        if (box is null)
        {
            GameLog.LogWarning("[BoxManager] OpenBox: not find box info(" + boxID + ")");
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                result.Add(DrawBoxReward(box));
            }
        }

        onUnpackEvent?.Invoke(count);
        return result;
    }

    /// <summary>One weighted draw by cumulative sum; the empty reward when the box has no weight.</summary>
    private RewardInfo DrawBoxReward(BoxInfo boxInfo)
    {
        return PickEntry(boxInfo, boxInfo.rateSum <= 0 ? -1 : random.Next(boxInfo.rateSum)) is { } entry
            ? new RewardInfo(entry.rewardType, entry.count, entry.id)
            : new RewardInfo();
    }

    /// <summary>
    /// The entry that a drawn value <paramref name="r"/> (0 ≤ r &lt; rateSum) falls on: the first
    /// whose running sum of rates exceeds r. Null for a negative r or when the walk ends without one.
    /// </summary>
    internal static BoxRewardInfo? PickEntry(BoxInfo boxInfo, int r)
    {
        if (r < 0)
        {
            return null;
        }

        long sum = 0;
        foreach (var entry in boxInfo.boxRewards)
        {
            if (entry is null || entry.rate <= 0)
            {
                continue;
            }

            sum += entry.rate;
            if (sum > r)
            {
                return entry;
            }
        }

        return null;
    }
}
