using System.Globalization;
using System.Text.Json;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Game.Configure;
using Varkel.Game.Services.Clock;

namespace Varkel.Game.Channel;

/// <summary>The analytics app keys of the distribution. Secrets: never shown.</summary>
public struct UmengSetting
{
    /// <summary>The app key of the Android build (24 hexadecimal digits).</summary>
    public string androidKey;

    /// <summary>The key of an iOS build; null in this game.</summary>
    public string? iosKey;

    public readonly string appKey => androidKey;

    public static UmengSetting FromBuildSetting(ClientBuildSetting clientSetting) => new() { androidKey = clientSetting.umengAppKey };

    public override readonly string ToString() => "UmengSetting(keys hidden)";
}

/// <summary>The analytics calls the game makes.</summary>
public interface IUmengSdk
{
    void SetLogEnabled(bool enabled);

    void Start(string appKey, string channel);

    void ProfileSignIn(string userId);

    void ProfileSignOff();

    void Event(string eventId, IReadOnlyDictionary<string, string> attributes, int value);
}

/// <summary>
/// The desktop's analytics: every report is appended as one JSON object per line to
/// "analytics.jsonl" in the data folder; nothing leaves the machine. The app key is not
/// written. A file that cannot be written (a full disk, a link at its name) is reported once in
/// the log and nothing more is written to it in the run.
/// </summary>
public sealed class JsonlUmengSdk : IUmengSdk
{
    public const string FILE_NAME = "analytics.jsonl";

    private readonly Func<long> now;
    private bool writeFailed;

    /// <param name="dataDirectory">The folder of the file (the host's data folder).</param>
    /// <param name="now">The timestamp of each line; the game clock when null.</param>
    public JsonlUmengSdk(string dataDirectory, Func<long>? now = null)
    {
        path = Path.Combine(dataDirectory, FILE_NAME);
        this.now = now ?? DateUtil.GetTimetamp;
    }

    public string path { get; }

    public void SetLogEnabled(bool enabled)
    {
    }

    public void Start(string appKey, string channel) => Append("start", new Dictionary<string, object?> { ["channel"] = channel });

    public void ProfileSignIn(string userId) => Append("profile_sign_in", new Dictionary<string, object?> { ["userId"] = userId });

    public void ProfileSignOff() => Append("profile_sign_off", new Dictionary<string, object?>());

    public void Event(string eventId, IReadOnlyDictionary<string, string> attributes, int value) =>
        Append("event", new Dictionary<string, object?> { ["eventId"] = eventId, ["attributes"] = attributes, ["value"] = value });

    private void Append(string type, Dictionary<string, object?> fields)
    {
        var line = new Dictionary<string, object?> { ["type"] = type, ["time"] = now() };
        foreach (var (key, value) in fields)
        {
            line[key] = value;
        }

        if (writeFailed)
        {
            return;
        }

        try
        {
            // Never through a link planted at the name; a full disk stops the record, not the game.
            using var stream = Varkel.Engine.Storage.SafeFile.OpenAppend(path);
            stream.Write(System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(line) + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeFailed = true;
            GameLog.LogWarning("[JsonlUmengSdk] cannot write the analytics file; no more reports are written this run. path-(" + path + ") " + e.Message);
        }
    }
}

/// <summary>Reports usage to the analytics service: the start, profile sign-in and sign-out, and counted events.</summary>
public sealed class UmengUserBehaviorUpload
{
    private readonly IUmengSdk sdk;

    public UmengSetting setting;
    public ClientBuildSetting clientSetting;
    public int userCreatedDayNum;
    public int userLv;
    public int curLevel;

    /// <summary>Reports to the desktop's analytics file in the current host's data folder.</summary>
    public UmengUserBehaviorUpload(UmengSetting setting, ClientBuildSetting clientSetting)
        : this(setting, clientSetting, new JsonlUmengSdk(GameHost.CurrentDataDirectory))
    {
    }

    public UmengUserBehaviorUpload(UmengSetting setting, ClientBuildSetting clientSetting, IUmengSdk sdk)
    {
        this.setting = setting;
        this.clientSetting = clientSetting;
        this.sdk = sdk;
    }

#if DEBUG
    private static readonly bool isDebugBuild = true;
#else
    private static readonly bool isDebugBuild = false;
#endif

    public void Init()
    {
        GameLog.Log("UmengUserBehaviorUpload.Init: channel(" + clientSetting.channel + ")");
        sdk.SetLogEnabled(true);
        sdk.Start(setting.appKey ?? string.Empty, clientSetting.channel);
    }

    public void ProfileSignIn(string userId)
    {
        sdk.ProfileSignIn(userId);
        if (isDebugBuild)
        {
            GameLog.Log("[TT] UmengUserBehaviour.ProfileSignIn: " + userId);
        }
    }

    public void ProsileSignOut()
    {
        sdk.ProfileSignOff();
        if (isDebugBuild)
        {
            GameLog.Log("[TT] UmengUserBehaviour.ProsileSignOut");
        }
    }

    public Dictionary<string, string> GetCommonAttributes() =>
        new() { ["create_day_num"] = userCreatedDayNum.ToString(CultureInfo.InvariantCulture) };

    public void NumberEvent(string eventId, Dictionary<string, string> attributes, int value) => sdk.Event(eventId, attributes, value);
}
