/*
 * Runs the TapTap sign-in as one chain: settings are stored with InitDP, Initialize starts the
 * TapTap layer, and a background login fills curUser, starts anti-addiction and then raises the
 * completion event. Anti-addiction answers through a callback whose message code either enters
 * play or quits the host. curUser is the state that the steps share: it blocks a second
 * initialisation, supplies the id for anti-addiction and decides whether quitting has a session to
 * close.
 */
using System.Globalization;
using Varkel.Engine.Async;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;

namespace Varkel.Game.Channel;

/// <summary>
/// Signs the player in with TapTap and starts the anti-addiction watch of the session. Raises
/// <see cref="OnInitCompleteEvent"/> once a user is signed in. When the application quits with
/// a user signed in, play is ended and anti-addiction logged out.
/// </summary>
public sealed class TapTapAccountServer : Component
{
    public const int ANTI_ADDICTION_ENTER_GAME = 500;
    public const int ANTI_ADDICTION_QUIT = 9002;

    /// <summary>
    /// Must be filled before Initialize, which copies it into tapConfig; clientID is read again
    /// when anti-addiction starts.
    /// </summary>
    public Setting setting;

    public TapTapConfig? tapConfig;

    public TapTapUser? curUser;

    /// <summary>True: <see cref="Initialize"/> goes on to log in.</summary>
    public bool isInitializeAndLogin = true;

    /// <summary>The TapTap layer; the desktop's own when none is set before <see cref="Initialize"/>.</summary>
    public ITapTapSdk? sdk;

    /// <summary>
    /// Keeps the quit handler subscribed once when Initialize runs again before a user is signed
    /// in, and tells OnDestroy whether there is a subscription to remove.
    /// </summary>
    private bool quitHooked;

    /// <summary>Raised once a user is signed in and anti-addiction has been started.</summary>
    public event Action? OnInitCompleteEvent;

    /// <summary>
    /// Turns true before OnInitCompleteEvent is raised, because curUser is assigned ahead of the
    /// anti-addiction start.
    /// </summary>
    public bool hasInit => curUser != null;

    public void InitDP(Setting setting) => this.setting = setting;

    public void Initialize()
    {
        if (curUser != null)
        {
            return;
        }

        sdk ??= new DesktopTapTapSdk(host.DataDirectory);
        if (!quitHooked)
        {
            quitHooked = true;
            host.Quitting += OnApplicationQuit;
        }

        GameLog.Log("[TT] TapTapAccountServer.Initialize");
        tapConfig = new TapTapConfig
        {
            clientID = setting.clientID,
            clientToken = setting.clientToken,
            serverURL = setting.serverURL,
            region = TapTapRegion.China,
        };
        GameLog.Log("[TT] TapTapAccountServer.CheckIDFA CB");
        sdk.Init(tapConfig);
        // When false, the layer is started but no login follows, so curUser is not set here and no
        // completion event is raised.
        if (isInitializeAndLogin)
        {
            LoginHandleAsync().Forget("[TT] TapTapAccountServer.LoginHadnleAsync:");
        }
    }

    /// <summary>Starts anti-addiction for the signed-in user.</summary>
    public void LoginSuccess() => InitAntiAddiction();

    protected override void OnDestroy()
    {
        if (quitHooked)
        {
            host.Quitting -= OnApplicationQuit;
        }
    }

    private async Task LoginHandleAsync()
    {
        GameLog.Log("[TT] TapTapAccountServer.LoginHadnleAsync");
        var tap = sdk!;
        // A remembered user skips the login; DesktopTapTapSdk always returns its local user, so it
        // takes this shortcut.
        if (await tap.GetCurrentUser() == null)
        {
            await InitTDSUserLoginAsync();
            GameLog.Log("[TT] TapTapAccountServer.InitTDSUserLoginAsync Complete");
            // The login helper catches its own failures and returns normally, so a requested quit
            // has to be checked here before going on.
            if (host.IsQuitRequested)
            {
                return;
            }
        }

        // Asks the layer again, since the helper only logs the user it receives. After a failed
        // login this can be null, which ends in the error below without the event.
        curUser = await tap.GetCurrentUser();
        if (curUser != null)
        {
            GameLog.Log(string.Format(CultureInfo.InvariantCulture, "TapTap login sucess:{0}", curUser));
            InitAntiAddiction();
            OnInitCompleteEvent?.Invoke();
        }
        else
        {
            GameLog.LogError("TapTapAccountServer: LoginHandleAsync Not Found TDUser");
        }
    }

    private async Task InitTDSUserLoginAsync()
    {
        try
        {
            var user = await sdk!.LoginWithTapTap();
            GameLog.Log(string.Format(CultureInfo.InvariantCulture, "TapTap login sucess:{0}", user));
        }
        catch (Exception e)
        {
            GameLog.LogError(string.Format(CultureInfo.InvariantCulture, "TapTapAccountServer.InitTDSUserLoginAsync: login error. {0}", e.Message));
            GameLog.LogException("[TT] TapTapAccountServer.InitTDSUserLoginAsync:", e);
            // Only TapTapException carries a code. CODE_QUIT (80002) ends the application; other
            // failures are just logged.
            if (e is TapTapException tapError)
            {
                GameLog.Log(string.Format(CultureInfo.InvariantCulture, "TapTap login encounter exception:{0}, message:{1}", tapError.code, tapError.Message));
                if (tapError.code == TapTapException.CODE_QUIT)
                {
                    host.Quit();
                }
            }
        }
    }

    private void InitAntiAddiction()
    {
        var config = new AntiAddictionConfig(setting.clientID, useTimeLimit: true, usePaymentLimit: false, showSwitchAccount: false);
        // The callback is registered before startup because a layer may answer inside that call:
        // the desktop one sends code 500 at once, so EnterGame has run before OnInitCompleteEvent
        // is raised. Needs curUser to be set.
        sdk!.InitAntiAddiction(config, OnAntiAddictionCB, text => GameLog.LogError("TapTap antiAddiction encounter exception:" + text));
        sdk.StartupAntiAddiction(useTapLogin: true, curUser!.objectId);
    }

    private void EnterGame() => sdk!.EnterGame();

    private void OnAntiAddictionCB(AntiAddictionMessage data)
    {
        GameLog.Log(string.Format(CultureInfo.InvariantCulture, "TapTap antiAddiction msg: code-{0}, msg:{1}", data.code, data.extras));
        // Codes other than 500 and 9002 are logged above and change nothing.
        switch (data.code)
        {
            case ANTI_ADDICTION_ENTER_GAME:
                EnterGame();
                break;
            case ANTI_ADDICTION_QUIT:
                host.Quit();
                break;
        }
    }

    private void OnApplicationQuit()
    {
        // Without a signed-in user there is no session to close, for example when quitting during
        // login.
        if (curUser == null || sdk == null)
        {
            return;
        }

        sdk.LeaveGame();
        sdk.LogoutAntiAddiction();
    }

    /// <summary>The TapTap settings of the distribution. <see cref="clientToken"/> is a secret and never shown.</summary>
    public struct Setting
    {
        public string clientID;
        public string clientToken;
        public string serverURL;
        public string appID;

        public static Setting FromBuildSetting(ClientBuildSetting clientSetting) => new()
        {
            clientID = clientSetting.tapTapClientID,
            clientToken = clientSetting.tapTapClientToken,
            serverURL = clientSetting.tapTapServerURL,
            appID = clientSetting.tapTapAppID,
        };

        /// <summary>
        /// Leaves clientToken out, so the text can be logged without exposing it.
        /// </summary>
        public override readonly string ToString() => "Setting(clientID-" + clientID + ", serverURL-" + serverURL + ", appID-" + appID + ")";
    }
}
