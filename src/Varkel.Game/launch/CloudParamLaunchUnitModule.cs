using Varkel.Game.Channel;

namespace Varkel.Game.Launch;

/// <summary>
/// The launch step that waits for the cloud parameters: done as soon as the cloud-parameter
/// request has ended (whatever its outcome), so the game clock follows the server time before
/// the player signs in.
/// </summary>
public sealed class CloudParamLaunchUnitModule : BaseLaunchUnitModule
{
    public ICloudSetMgr? cloudSet;

    protected override void OnStartLaunch() => CheckCloudSet();

    protected override void Update() => CheckCloudSet();

    private void CheckCloudSet()
    {
        if (isStart && !isDone && cloudSet is { IsInit: true })
        {
            LaunchComplete();
        }
    }
}
