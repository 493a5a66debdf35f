/*
 * Runs one launch step as a chain of awaited loops that poll the resource system frame by frame.
 * InitDP has to supply the UI control and build settings before the step starts, since the popups
 * and the remote branch read them. OnStartLaunchAsync first waits for initialisation, then hands
 * over to UpdateRemoteAsync if remote content is enabled, and calls LaunchComplete last. Failures
 * reported by status go through Popup and repeat the loop, while an exception leaves the chain
 * before LaunchComplete.
 */
using System.Globalization;
using Varkel.Engine.Logging;
using Varkel.Game.Configure;
using Varkel.Game.Services.Resources;
using Varkel.Game.UI;

namespace Varkel.Game.Launch;

/// <summary>
/// Makes sure the resource system is ready and, with remote content on, that the content is the
/// remote pack's: checks the catalogue (retried after the player confirms a failure), then
/// downloads what changed, showing the bytes as they arrive (retried the same way).
/// </summary>
public sealed class UpdateResourceLaunchUnitModule : BaseLaunchUnitModule
{
    public const string UpdatingTips = "正在更新资源";
    /// <summary>
    /// {0} takes the downloaded bytes and {1} the total, both as raw byte counts.
    /// </summary>
    public const string DownloadingTips = "正在下载资源({0}/{1})";

    private IUIControl uiCtl = null!;
    private ClientBuildSetting buildSetting = null!;

    public void InitDP(IUIControl uiCtl, ClientBuildSetting buildSetting)
    {
        this.uiCtl = uiCtl;
        this.buildSetting = buildSetting;
    }

    protected override void OnStartLaunch() => StartupErrors.Run(OnStartLaunchAsync, uiCtl, "[UpdateResourceLaunchUnitModule]");

    private async Task OnStartLaunchAsync()
    {
        GameLog.Log("[UpdateResourceLaunchUnitModule] StartLaunch");
        // The error text is read again on each pass, so if the popup closes while initialisation
        // is still pending with an error, it opens again a frame later.
        while (!ResourceUtil.hasInit)
        {
            if (!string.IsNullOrEmpty(ResourceUtil.initErrorStr))
            {
                GameLog.Log("[UpdateResourceLaunchUnitModule]: initErrorStr-(" + ResourceUtil.initErrorStr + ")");
                await Popup(UIExtendByConfirmPopupWindow.Style.HideAll, ResourceUtil.initErrorStr);
            }

            await host.NextFrame();
        }

        GameLog.Log("[UpdateResourceLaunchUnitModule]: init resource module success.");
        if (buildSetting.enableRemoteRes)
        {
            await UpdateRemoteAsync();
        }

        LaunchComplete();
        GameLog.Log("[UpdateResourceLaunchUnitModule]: success.");
    }

    private async Task UpdateRemoteAsync()
    {
        GameLog.Log("[UpdateResourceLaunchUnitModule]: start init remote resource.");
        while (true)
        {
            tips = UpdatingTips;
            var catalog = ResourceUtil.UpdateRemoteResCatalog();
            if (catalog != null)
            {
                await host.WaitUntil(() => catalog.isDone);
            }

            // A null catalogue operation also ends the loop: null?.status is null, which differs
            // from Fail, so having nothing to check counts as success.
            if (catalog?.status != Status.Fail)
            {
                break;
            }

            GameLog.LogError("[UpdateResourceLaunchUnitModule]: Update catalog fail");
            await Popup(UIExtendByConfirmPopupWindow.Style.OnlyConfirm, LaunchConstant.Error1000_UpdateResource);
            await host.DelayRealtime(1);
        }

        GameLog.Log("[UpdateResourceLaunchUnitModule]: init remote resource success.");
        if (buildSetting.resDownloadType != RemoteResDownloadType.AllUpdate)
        {
            GameLog.LogError(string.Format(CultureInfo.InvariantCulture, "[UpdateResourceLaunchUnitModule]: remote update type not supper. downloadType-({0})", buildSetting.resDownloadType));
            await Popup(UIExtendByConfirmPopupWindow.Style.HideAll, LaunchConstant.Error1002_ClientConfigure);
            return;
        }

        GameLog.Log("[UpdateResourceLaunchUnitModule]: start update all remote asset.");
        while (true)
        {
            // Each attempt asks for a new operation, so a retry does not poll the one that failed.
            var download = ResourceUtil.DownloadAllResource();
            // The pattern is false for null as well as for a finished operation, so a null
            // download skips the progress display and passes the status test below.
            while (download is { isDone: false })
            {
                SetTipsFormat(DownloadingTips, download.DownloadedBytes, download.TotalBytes);
                // Capped so the bar cannot show full while the operation is still running: a
                // Progress of 1.0 gives 0.99, and 0.5 stays 0.5.
                progress = Math.Min(0.99f, download.Progress);
                await host.NextFrame();
            }

            if (download?.status != Status.Fail)
            {
                GameLog.Log("[UpdateResourceLaunchUnitModule]: update all remote asset success.");
                return;
            }

            GameLog.LogError("[UpdateResourceLaunchUnitModule]: Download Res fail.");
            await Popup(UIExtendByConfirmPopupWindow.Style.OnlyConfirm, LaunchConstant.Error1001_DownloadFail);
            await host.Delay(1);
        }
    }

    private async Task Popup(UIExtendByConfirmPopupWindow.Style style, string content)
    {
        isWaitingForPlayer = true;
        try
        {
            await UIExtendByConfirmPopupWindow.OpenConfirmPopupWindowsAsync(uiCtl, style, LaunchConstant.PopupErrorTitle, content);
        }
        finally
        {
            // Cleared in finally so that a popup that throws does not leave the step marked as
            // waiting.
            isWaitingForPlayer = false;
        }
    }
}
