/*
 * Checks two launch steps, the TapTap sign-in with its anti-addiction follow-up and the wait for
 * the cloud settings, on a test host whose frames the tests advance by hand. FakeTapTapSdk
 * replaces the platform layer: its awaited calls finish a frame later, and it keeps the
 * anti-addiction callbacks so that a test can fire them through Report and Fail. A test prepares
 * the fake, starts the step, runs frames, and then compares the recorded calls, the log and the
 * quit flag. The cloud tests work the same way with a flag that tells when the request has ended.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Channel;
using Varkel.Game.Configure;
using Varkel.Game.Launch;

namespace Varkel.Game.Tests.Channel;

/// <summary>A TapTap layer that records its calls and answers as told; its awaited calls finish in a later frame.</summary>
internal sealed class FakeTapTapSdk(ChannelTestHost fixture) : ITapTapSdk
{
    /// <summary>
    /// Holds the calls in the order they were made, which lets the tests compare whole sequences;
    /// StartupAntiAddiction also writes its arguments, as in "Startup(True,user-1)".
    /// </summary>
    public readonly List<string> calls = new();
    public TapTapUser? currentUser;
    public Func<TapTapUser>? login;
    public TapTapConfig? config;
    public AntiAddictionConfig? antiAddictionConfig;
    private Action<AntiAddictionMessage>? onMessage;
    private Action<string>? onException;

    public void Init(TapTapConfig config)
    {
        calls.Add("Init");
        this.config = config;
    }

    public async Task<TapTapUser?> GetCurrentUser()
    {
        calls.Add("GetCurrentUser");
        await fixture.host.NextFrame();
        return currentUser;
    }

    /// <summary>
    /// Runs the test's login function after the frame wait, so a function that throws faults the
    /// returned task one frame later. The function has no default, so a test whose launch gets as
    /// far as login must set it.
    /// </summary>
    public async Task<TapTapUser> LoginWithTapTap()
    {
        calls.Add("Login");
        await fixture.host.NextFrame();
        var user = login!();
        // A successful login is remembered, so the GetCurrentUser call that follows finds the
        // user; without this the second lookup would still return null.
        currentUser = user;
        return user;
    }

    public void InitAntiAddiction(AntiAddictionConfig config, Action<AntiAddictionMessage> onMessage, Action<string> onException)
    {
        calls.Add("InitAntiAddiction");
        antiAddictionConfig = config;
        this.onMessage = onMessage;
        this.onException = onException;
    }

    public void StartupAntiAddiction(bool useTapLogin, string userIdentifier) => calls.Add("Startup(" + useTapLogin + "," + userIdentifier + ")");

    public void EnterGame() => calls.Add("EnterGame");

    public void LeaveGame() => calls.Add("LeaveGame");

    public void LogoutAntiAddiction() => calls.Add("Logout");

    /// <summary>
    /// Delivers a code through the callback stored by InitAntiAddiction, inside a host frame, so
    /// the launch must have got that far before a test calls it.
    /// </summary>
    public void Report(int code) => fixture.host.RunInFrame(() => onMessage!(new AntiAddictionMessage(code, "extra")));

    public void Fail(string text) => fixture.host.RunInFrame(() => onException!(text));
}

public sealed class TapTapLaunchTests : IDisposable
{
    private const string ClientToken = "tokenTOKENtoken0123456789tokenTOKENtoken";

    private readonly ChannelTestHost fixture = new();
    private readonly FakeTapTapSdk sdk;
    private readonly ClientBuildSetting setting = new()
    {
        tapTapClientID = "abcdefghij01234567",
        tapTapClientToken = ClientToken,
        tapTapServerURL = "https://tap.example.invalid",
        tapTapAppID = "123456",
    };

    public TapTapLaunchTests() => sdk = new FakeTapTapSdk(fixture);

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Assigns the setting and the layer before StartLaunch runs, so the step has them from its
    /// first frame. A null layer makes the step use DesktopTapTapSdk, as the desktop test shows.
    /// </summary>
    private TapTapLaunchUnitModule StartStep(ITapTapSdk? layer)
    {
        var step = fixture.root.AddComponent<TapTapLaunchUnitModule>();
        step.clientSetting = setting;
        step.sdk = layer;
        fixture.host.RunInFrame(step.StartLaunch);
        return step;
    }

    private void AssertTokenNeverLogged() =>
        Assert.DoesNotContain(fixture.log.Lines, l => l.Message.Contains(ClientToken, StringComparison.Ordinal));

    [Fact]
    public void A_remembered_user_signs_in_without_login_and_starts_anti_addiction()
    {
        sdk.currentUser = new TapTapUser("user-1");

        var step = StartStep(sdk);
        fixture.host.RunFrames(3);

        Assert.True(step.isDone);
        // One lookup decides whether a login is needed and a second one follows either way; with a
        // remembered user no Login stands between them.
        Assert.Equal(["Init", "GetCurrentUser", "GetCurrentUser", "InitAntiAddiction", "Startup(True,user-1)"], sdk.calls);
        Assert.Equal((setting.tapTapClientID, ClientToken, setting.tapTapServerURL, TapTapRegion.China),
            (sdk.config!.clientID, sdk.config.clientToken, sdk.config.serverURL, sdk.config.region));
        Assert.Equal(new AntiAddictionConfig(setting.tapTapClientID, true, false, false), sdk.antiAddictionConfig);
        Assert.True(step.server!.hasInit);
        // The whole Log-level output is compared in order, so a new, missing or reworded message
        // fails here, odd spellings included.
        Assert.Equal(
            ["[TT] TapTapAccountServer.Initialize", "[TT] TapTapAccountServer.CheckIDFA CB", "[TT] TapTapAccountServer.LoginHadnleAsync", "TapTap login sucess:TapTapUser(objectId-user-1)"],
            fixture.log.Messages(LogLevel.Log));
        AssertTokenNeverLogged();
    }

    [Fact]
    public void Without_a_remembered_user_the_player_logs_in_and_the_step_completes()
    {
        // currentUser stays null, so the first lookup finds nobody and the step goes on to Login,
        // which takes an extra frame.
        sdk.login = () => new TapTapUser("user-2");

        var step = StartStep(sdk);
        fixture.host.RunFrames(5);

        Assert.True(step.isDone);
        Assert.Equal(["Init", "GetCurrentUser", "Login", "GetCurrentUser", "InitAntiAddiction", "Startup(True,user-2)"], sdk.calls);
        Assert.Contains("[TT] TapTapAccountServer.InitTDSUserLoginAsync Complete", fixture.log.Messages(LogLevel.Log));
        // The success line appears twice on this path, but once when the user was remembered.
        Assert.Equal(2, fixture.log.Messages(LogLevel.Log).Count(m => m == "TapTap login sucess:TapTapUser(objectId-user-2)"));
    }

    /// <summary>
    /// Both codes stop the step before anti-addiction starts. With 80002 a quit is requested and
    /// the not-found error stays out of the log; with 80001 there is no quit and that error is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData(80002, true)]
    [InlineData(80001, false)]
    public void A_login_error_holds_the_launch_and_code_80002_quits(int code, bool quits)
    {
        sdk.login = () => throw new TapTapException(code, "refused");

        var step = StartStep(sdk);
        fixture.host.RunFrames(5);

        Assert.False(step.isDone);
        Assert.Equal(quits, fixture.host.IsQuitRequested);
        Assert.Contains("TapTapAccountServer.InitTDSUserLoginAsync: login error. refused", fixture.log.Messages(LogLevel.Error));
        Assert.Contains("TapTap login encounter exception:" + code + ", message:refused", fixture.log.Messages(LogLevel.Log));
        Assert.Equal(!quits, fixture.log.Messages(LogLevel.Error).Contains("TapTapAccountServer: LoginHandleAsync Not Found TDUser"));
        Assert.DoesNotContain("InitAntiAddiction", sdk.calls);
    }

    [Fact]
    public void Anti_addiction_enters_the_game_once_per_report_and_code_9002_quits_after_leaving_the_game()
    {
        sdk.currentUser = new TapTapUser("user-1");
        StartStep(sdk);
        fixture.host.RunFrames(3);
        sdk.calls.Clear();

        sdk.Report(500);
        sdk.Report(500);
        // Code 1030 and the failure are only logged: the call list still holds just the two
        // EnterGame entries from the two reports of 500.
        sdk.Report(1030);
        sdk.Fail("network down");
        Assert.Equal(["EnterGame", "EnterGame"], sdk.calls);
        Assert.False(fixture.host.IsQuitRequested);
        Assert.Contains("TapTap antiAddiction msg: code-1030, msg:extra", fixture.log.Messages(LogLevel.Log));
        Assert.Contains("TapTap antiAddiction encounter exception:network down", fixture.log.Messages(LogLevel.Error));

        sdk.Report(9002);
        Assert.True(fixture.host.IsQuitRequested);
        // Leaving comes before logging out, and both have happened by the time Report returns.
        Assert.Equal(["EnterGame", "EnterGame", "LeaveGame", "Logout"], sdk.calls);
    }

    [Fact]
    public void Quitting_before_anyone_signed_in_leaves_anti_addiction_alone()
    {
        sdk.login = () => throw new TapTapException(80001, "refused");
        StartStep(sdk);
        fixture.host.RunFrames(5);

        // The failed login left no current user, so quitting must not call into an anti-addiction
        // layer that was never started.
        fixture.host.Quit();

        Assert.DoesNotContain("LeaveGame", sdk.calls);
        Assert.DoesNotContain("Logout", sdk.calls);
    }

    [Fact]
    public async Task The_desktop_layer_signs_the_local_account_in_at_once_with_an_id_kept_per_data_folder()
    {
        var step = StartStep(null);
        fixture.host.RunFrames(2);

        Assert.True(step.isDone);
        var server = step.server!;
        var desktop = Assert.IsType<DesktopTapTapSdk>(server.sdk);
        Assert.Equal(1, desktop.enterGameCount);
        Assert.True(desktop.isPlaying);
        // A second layer on the same data folder gives the same id, which shows that the id
        // outlives the instance, while another folder gives a different one.
        Assert.Equal((await new DesktopTapTapSdk(fixture.host.DataDirectory).GetCurrentUser())!.objectId, server.curUser!.objectId);
        Assert.NotEqual((await new DesktopTapTapSdk(fixture.host.DataDirectory + "-other").GetCurrentUser())!.objectId, server.curUser.objectId);
        Assert.Contains("TapTap antiAddiction msg: code-500, msg:desktop", fixture.log.Messages(LogLevel.Log));
        AssertTokenNeverLogged();

        fixture.host.Quit();
        Assert.False(desktop.isPlaying);
    }
}

public sealed class CloudParamLaunchUnitModuleTests : IDisposable
{
    private readonly ChannelTestHost fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Only IsInit can be read; the other members throw, so a step that asked for a setting value
    /// would fail the test.
    /// </summary>
    private sealed class FakeCloudSet : ICloudSetMgr
    {
        public bool IsInit { get; set; }

        public bool TryGetADWeight(out Dictionary<string, int> adWeight) => throw new NotSupportedException();

        public bool TryGetCloseGiftCode(out bool isClose) => throw new NotSupportedException();

        public bool TryGetDisableChannel(out bool isDisable) => throw new NotSupportedException();

        public bool TryGetEnablePopupAD(out bool isEnable) => throw new NotSupportedException();

        public bool TryGetLastVersion(out string lastVersion) => throw new NotSupportedException();

        public bool TryGetPopupADInterval(out int interval) => throw new NotSupportedException();

        public bool TryGetServerTimestamp(out long timestamp) => throw new NotSupportedException();
    }

    [Fact]
    public void The_step_completes_at_start_when_the_request_has_ended_else_in_the_first_frame_after()
    {
        var ready = fixture.root.AddComponent<CloudParamLaunchUnitModule>();
        ready.cloudSet = new FakeCloudSet { IsInit = true };
        fixture.host.RunInFrame(ready.StartLaunch);
        Assert.True(ready.isDone);

        var cloudSet = new FakeCloudSet();
        var step = fixture.root.AddComponent<CloudParamLaunchUnitModule>();
        step.cloudSet = cloudSet;
        fixture.host.RunInFrame(step.StartLaunch);
        fixture.host.RunFrames(3);
        Assert.False(step.isDone);

        // The step looks at the flag again in later frames, so one frame after the change is
        // enough to finish it.
        cloudSet.IsInit = true;
        fixture.host.RunFrames(1);
        Assert.True(step.isDone);
        Assert.Equal(1f, step.progress);
    }

    [Fact]
    public void A_manager_without_endpoint_lets_the_step_complete_in_the_first_frame()
    {
        var mgr = fixture.root.AddComponent<CloudSetMgr>();
        mgr.InitDP(new ClientBuildSetting());
        var step = fixture.root.AddComponent<CloudParamLaunchUnitModule>();
        step.cloudSet = mgr;
        fixture.host.RunInFrame(step.StartLaunch);

        fixture.host.RunFrames(1);

        Assert.True(step.isDone);
    }
}
