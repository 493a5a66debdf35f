/*
 * Gives the fixed reasons an act's Query returns to refuse; null there lets the act go ahead.
 * ActionRunner logs the reason and passes it on unchanged in the record and result. The text
 * itself is the lookup key, so rewording one means updating its English term too.
 */
using Varkel.Game.Account;

namespace Varkel.Game.Actions;

/// <summary>The reasons an act is refused, as the text keys the screens show (each has its English term).</summary>
public static class ActionTexts
{
    public const string NO_TAKINGS = "没有可收取的金币.";
    /// <summary>
    /// Takes the repository's constant, so both report the same key.
    /// </summary>
    public const string STALL_NOT_FOUND = Repository.MSG_STALL_NOT_FOUND;
    public const string ITEM_NOT_FOUND = "未找到该服务项目.";
    public const string ITEM_MAX_LEVEL = "已达到最高等级.";
    /// <summary>
    /// BuyBoxesWithCoins refuses only below the total: at price 50 and count 10, 499 coins fail and
    /// 500 pass.
    /// </summary>
    public const string COINS_SHORT = "金币不足.";
    public const string DIAMONDS_SHORT = "钻石不足.";
    public const string LEVEL_NOT_FOUND = "没有该等级.";
    public const string LEVEL_CLAIMED = "该等级已领取.";
    public const string LEVEL_NOT_NEXT = "请先领取前面的等级.";
    public const string LEVEL_TARGET_NOT_MET = "未达到升级目标.";
    public const string MISSION_NOT_COMPLETE = "任务尚未完成.";
    /// <summary>
    /// BuyBoxesWithCoins also returns this for a coin price of 0 or a total that would overflow
    /// ulong.
    /// </summary>
    public const string GOODS_NOT_FOUND = "没有该商品.";
    public const string BOX_CANNOT_DRAW = "该盲盒无法抽取.";
    public const string PRICE_INVALID = "该商品价格无效.";
    /// <summary>
    /// The wording spells out the allowed counts, so it must change with the check in
    /// BuyBoxesWithCoins.Query.
    /// </summary>
    public const string BOX_COUNT_INVALID = "只能购买1个或10个.";
    public const string FREE_NOT_READY = "尚未到领取时间.";
    public const string NO_OFFLINE_INCOME = "没有离线收益.";
    public const string NOT_LAYOUT_MODE = "未开启编辑模式.";
    public const string LAYOUT_MODE_ON = "已在编辑模式中.";
    public const string NOT_FOCUS = "未聚焦到对象.";
    public const string BUILD_NOT_OWNED = "未拥有该建筑.";
    public const string BUILD_ON_MAP = "该建筑已存在.";
    public const string BUILD_NOT_FOUND = "未找到该建筑.";
    public const string BUILD_HELD = "请先确认或取消手上的建筑.";
    public const string NOTHING_TO_UNDO = "没有可撤销的修改.";
    public const string NOTHING_TO_REDO = "没有可重做的修改.";
    public const string SPEED_INVALID = "无效的游戏速度.";
    public const string SETTING_INVALID = "无效的设置.";
    public const string LANGUAGE_INVALID = "不支持该语言.";
    public const string GAME_NOT_READY = "游戏尚未就绪.";
}
