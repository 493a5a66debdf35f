namespace Varkel.Game.Effects;

/// <summary>
/// The light-map setting of a camera's post-processing volume: whether the fog texture is laid
/// over the camera's picture.
/// </summary>
public sealed class QXLightMap
{
    /// <summary>The pass draws only when this is on.</summary>
    public bool enableLightMap;

    /// <summary>The pass blits only when this is on.</summary>
    public bool usePostProcessing = true;

    public bool IsActive() => enableLightMap;

    public bool IsTileCompatible() => false;
}
