/*
 * Holds compile-time strings, among them the keys by which LaunchControl opens and later closes
 * its screens.
 */
namespace Varkel.Game.Launch;

/// <summary>Texts and screen names of the launch.</summary>
public static class LaunchConstant
{
    public const string PopupErrorTitle = "启动错误";
    public const string Error1000_UpdateResource = "更新资源失败:ERROR-1000";
    public const string Error1001_DownloadFail = "下载资源失败:ERROR-1001";
    public const string Error1002_ClientConfigure = "客户端配置错误:ERROR-1002";
    public const string Error1003_LoadingScene = "客户端异常:ERROR-1003";
    /// <summary>
    /// Shares its wording with 1003, so only the code tells them apart; LaunchControl appends the
    /// stalled step's launchName on a second line.
    /// </summary>
    public const string Error1004_Other = "客户端异常:Error-1004";
    public const string LogoUI = "LogoUI";
    public const string LaunchUI = "LaunchUI";
    public const string PopupTipsUI = "LaunchPopupTips";
    public const string PrivacyUI = "PrivacyUI";
}
