using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varkel.Game.Configure;

public enum BuildTypeEnum
{
    Alpha = 0,
    Beta = 1,
    GA = 2,
}

public enum RemoteResDownloadType
{
    AllUpdate = 0,
    PartUpdate = 1,
}

/// <summary>The settings of one build: channel, build type and how resources are found.</summary>
public sealed class ClientBuildSetting
{
    public const string FileName = "build_setting.json";

    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Distribution channel name (analytics, cloud parameters).</summary>
    public string channel = "desktop";

    public BuildTypeEnum buildType = BuildTypeEnum.GA;

    public RemoteResDownloadType resDownloadType = RemoteResDownloadType.AllUpdate;

    /// <summary>
    /// Whether the launch updates the content from a remote pack (<see cref="remoteResManifestUrl"/>).
    /// Off: the game runs on the shipped content and makes no request.
    /// </summary>
    public bool enableRemoteRes;

    /// <summary>Address (http or https) of the remote content pack's manifest; its files are fetched relative to it.</summary>
    public string? remoteResManifestUrl;

    /// <summary>Seconds the content server may send nothing before a fetch counts as failed.</summary>
    public double remoteResStallSeconds = 15;

    /// <summary>The largest content pack accepted, in bytes (all files together).</summary>
    public long remoteResMaxBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Base address (http or https) of the cloud-parameter service; the request goes to its path
    /// "/release/cloudparam". Empty: no request is made and the game runs on its defaults and the device clock.
    /// </summary>
    public string? cloudParamUrl;

    /// <summary>TapTap client id of the game (18 letters and digits); also the game identifier for anti-addiction.</summary>
    public string tapTapClientID = string.Empty;

    /// <summary>TapTap client token (40 letters and digits). A secret: never logged.</summary>
    public string tapTapClientToken = string.Empty;

    /// <summary>Base address of the game's TapTap-side service endpoint.</summary>
    public string tapTapServerURL = string.Empty;

    /// <summary>TapTap app id (6 decimal digits).</summary>
    public string tapTapAppID = string.Empty;

    /// <summary>Analytics app key of the Umeng service (24 hexadecimal digits). A secret: never logged nor written.</summary>
    public string umengAppKey = string.Empty;

    public string GetChannel() => channel;

    public BuildTypeEnum GetBuildType() => buildType;

    public RemoteResDownloadType GetResDownloadType() => resDownloadType;

    public bool GetRemoteResSwitch() => enableRemoteRes;

    /// <summary>The application's own version.</summary>
    public string GetVersion() => Varkel.Engine.Hosting.AppVersion.Version;

    /// <summary>Reads the settings of a content folder's <c>build_setting.json</c>; the defaults when there is none.</summary>
    public static ClientBuildSetting Load(string? contentRoot)
    {
        var path = contentRoot == null ? null : Path.Combine(contentRoot, FileName);
        if (path == null || !File.Exists(path))
        {
            return new ClientBuildSetting();
        }

        try
        {
            return JsonSerializer.Deserialize<ClientBuildSetting>(Varkel.Engine.Storage.SafeFile.ReadAllText(path), jsonOptions)
                ?? throw new InvalidDataException($"{FileName}: empty");
        }
        catch (Varkel.Engine.Storage.SafeFileException ex)
        {
            throw new InvalidDataException($"{FileName}: {ex.problem}", ex);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{FileName}: {ex.Message}", ex);
        }
    }
}
