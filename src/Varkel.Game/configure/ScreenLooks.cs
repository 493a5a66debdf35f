/*
 * Gives look keys fixed names, so callers pass a constant rather than a literal to a lookup such
 * as ViewLookConfigure.GetLook. Keys that depend on a box id are built by Box instead: a null or
 * empty id gives box.NormalBox.icon.
 */
namespace Varkel.Game.Configure;

/// <summary>The looks the screens ask for by key (currencies, rewards, buttons); the content must have each, with an icon.</summary>
public static class ScreenLooks
{
    /// <summary>
    /// GetLook compares keys ordinally, so each value must match the content's key exactly, case
    /// included; a mismatch yields null, not an error.
    /// </summary>
    public const string Coin = "icon.coin";
    public const string Diamond = "icon.diamond";
    public const string Fragment = "icon.fragment";
    public const string Ticket = "icon.ticket";
    public const string Player = "icon.player";
    /// <summary>
    /// A key separate from Coin, so the two can have different looks.
    /// </summary>
    public const string HudCoin = "hud.coin";
    public const string Shop = "button.shop";
    public const string Construct = "button.construct";
    public const string Growth = "button.growth";
    public const string Mission = "button.mission";
    public const string Settings = "button.settings";
    public const string Close = "button.close";
    public const string Pause = "button.pause";
    public const string Play = "button.play";
    public const string Fast = "button.fast";
    public const string Undo = "button.undo";
    public const string Redo = "button.redo";
    public const string Rotate = "button.rotate";
    public const string Store = "button.store";
    public const string Confirm = "button.confirm";
    public const string Clear = "button.clear";
    /// <summary>
    /// The key is shortened to prev, unlike the constant's name.
    /// </summary>
    public const string Previous = "button.prev";
    public const string Next = "button.next";
    public const string Volume = "button.volume";
    public const string Mute = "button.mute";
    public const string Lock = "button.lock";
    public const string MarketLevel = "button.marketLevel";
    public const string Star = "icon.star";
    public const string Service = "icon.service";

    /// <summary>The look of a box's picture: <c>box.ID.icon</c>; the plain box when none is named.</summary>
    public static string Box(string? boxId) => $"box.{(string.IsNullOrEmpty(boxId) ? "NormalBox" : boxId)}.icon";

    /// <summary>
    /// Filled by hand: a constant added above is missing here until it is listed too. Keys from Box
    /// are not included.
    /// </summary>
    public static readonly IReadOnlyList<string> all =
    [
        Coin, Diamond, Fragment, Ticket, Player, HudCoin, Shop, Construct, Growth, Mission, Settings, Close, Pause, Play, Fast,
        Undo, Redo, Rotate, Store, Confirm, Clear, Previous, Next, Volume, Mute, Lock, MarketLevel, Star, Service,
    ];
}
