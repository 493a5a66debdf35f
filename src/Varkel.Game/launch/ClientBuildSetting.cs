using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varkel.Game;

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

    /// <summary>Whether resources come through the content catalogue (false: a build that can load nothing).</summary>
    public bool enableRemoteRes = true;

    public string GetChannel() => channel;

    public BuildTypeEnum GetBuildType() => buildType;

    public RemoteResDownloadType GetResDownloadType() => resDownloadType;

    public bool GetRemoteResSwitch() => enableRemoteRes;

    /// <summary>The application's own version.</summary>
    public string GetVersion() =>
        typeof(ClientBuildSetting).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(ClientBuildSetting).Assembly.GetName().Version?.ToString()
        ?? "0.0.0";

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
            return JsonSerializer.Deserialize<ClientBuildSetting>(File.ReadAllText(path), jsonOptions)
                ?? throw new InvalidDataException($"{FileName}: empty");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{FileName}: {ex.Message}", ex);
        }
    }
}
