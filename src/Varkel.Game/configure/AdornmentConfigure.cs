using System.Text.Json.Serialization;
using Varkel.Engine.Mathematics;

namespace Varkel.Game.Configure;

/// <summary>Per-level values of an adornment (none yet).</summary>
public sealed class AdornmentDynamicInfo
{
}

/// <summary>A decoration the player places on the market grid for build points.</summary>
public class AdornmentInfo : IBuildEntityInfo
{
    /// <summary>A per-level record of an adornment (no fields yet).</summary>
    public sealed class DynamicInfo
    {
    }

    [JsonInclude]
    public string templateId { get; set; } = string.Empty;

    public string? name;

    [JsonInclude]
    public Vector2Int size { get; set; } = Vector2Int.one;

    [JsonInclude]
    public Vector2Int center { get; set; } = Vector2Int.zero;

    public string? desc;

    /// <summary>Look key of the icon.</summary>
    public string? icon;

    public Rarity rarity;

    /// <summary>Build points the adornment adds when placed.</summary>
    public int buildPoint;

    /// <summary>Look key of the adornment's view.</summary>
    public string? viewTemplate;

    [JsonInclude]
    public MapLayoutFlag[] buildLayoutData { get; set; } = [MapLayoutFlag.Wall];

    [JsonInclude]
    internal DynamicInfo[] dynamicInfoArr = [];

    public EntityType entityType => EntityType.Adnornment;

    public int maxStart => dynamicInfoArr.Length - 1;

    public AdornmentDynamicInfo GetDynamicInfo(int level) => new();
}

public interface IAdornmentConfigure
{
    IReadOnlyList<AdornmentInfo> adornmentList { get; }

    AdornmentInfo? GetAdornmentInfo(string templateId);
}

public sealed class AdornmentConfigure : ConfigureAsset, IAdornmentConfigure
{
    public List<AdornmentInfo> adornmentList = new();

    /// <summary>Created with the table and not cleared at load.</summary>
    private readonly Dictionary<string, AdornmentInfo> adornmentDict = new(StringComparer.Ordinal);

    IReadOnlyList<AdornmentInfo> IAdornmentConfigure.adornmentList => adornmentList;

    public override void OnEnable()
    {
        for (var i = 0; i < adornmentList.Count; i++)
        {
            AddToIndex(adornmentDict, adornmentList, i, nameof(adornmentList), "templateId", a => a.templateId);
        }
    }

    public AdornmentInfo? GetAdornmentInfo(string templateId) => templateId is null ? null : adornmentDict.GetValueOrDefault(templateId);
}
