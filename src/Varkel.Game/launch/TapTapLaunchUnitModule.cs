using Varkel.Game.Channel;
using Varkel.Game.Configure;

namespace Varkel.Game.Launch;

/// <summary>
/// The launch step of the TapTap sign-in: starts a <see cref="TapTapAccountServer"/> on its own
/// object with the distribution's TapTap settings and is done when a TapTap user is signed in.
/// </summary>
public sealed class TapTapLaunchUnitModule : BaseLaunchUnitModule
{
    /// <summary>The build settings the TapTap settings are read from.</summary>
    public ClientBuildSetting? clientSetting;

    /// <summary>The TapTap layer handed to the server; the desktop's own when null.</summary>
    public ITapTapSdk? sdk;

    public TapTapAccountServer? server { get; private set; }

    protected override void OnStartLaunch()
    {
        server = gameObject.AddComponent<TapTapAccountServer>();
        server.setting = TapTapAccountServer.Setting.FromBuildSetting(clientSetting ?? new ClientBuildSetting());
        server.sdk = sdk;
        server.OnInitCompleteEvent += LaunchComplete;
        server.Initialize();
    }
}
