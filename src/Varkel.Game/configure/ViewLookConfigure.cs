namespace Varkel.Game.Configure;

/// <summary>What a look key stands for: a flat picture, or the view of a stall, adornment, person or fixed building.</summary>
public enum ViewLookKind
{
    Image = 0,
    Stall = 1,
    Adornment = 2,
    Person = 3,
    Building = 4,
}

/// <summary>Basic outline of a procedural look.</summary>
public enum ViewLookShape
{
    Rect = 0,
    RoundRect = 1,
    Circle = 2,
    Diamond = 3,
    Hexagon = 4,
    Triangle = 5,
    Star = 6,
    Capsule = 7,

    /// <summary>A triangle with its point down (an arrow pointing down).</summary>
    TriangleDown = 8,

    /// <summary>No outline: the icon alone.</summary>
    Icon = 9,
}

/// <summary>
/// A look that an image or a view template key resolves to: the host draws the shape in the colour,
/// with the accent as trim and the icon (a picture of the icon atlases) in the middle; a view shows
/// its icon on its sign.
/// </summary>
public class ViewLookInfo
{
    public string key = string.Empty;

    public ViewLookKind kind;

    public ViewLookShape shape;

    public ColorRgba colour = ColorRgba.white;

    /// <summary>Trim colour (roof, frame, clothes); the main colour when absent.</summary>
    public ColorRgba? accent;

    /// <summary>
    /// Width and height: pixels at 1× for images; for views, the height in world units (y) and the width of a
    /// person (x). Stall and adornment views take their ground size from the footprint.
    /// </summary>
    public float[] size = [64f, 64f];

    /// <summary>The key of the look's picture in the icon atlas table; empty for a plain frame or backdrop.</summary>
    public string icon = string.Empty;
}

public interface IViewLookConfigure
{
    IReadOnlyList<ViewLookInfo> lookList { get; }

    ViewLookInfo? GetLook(string key);
}

public sealed class ViewLookConfigure : ConfigureAsset, IViewLookConfigure
{
    public List<ViewLookInfo> looks = new();

    private readonly Dictionary<string, ViewLookInfo> lookDict = new(StringComparer.Ordinal);

    IReadOnlyList<ViewLookInfo> IViewLookConfigure.lookList => looks;

    public override void OnEnable()
    {
        lookDict.Clear();
        for (var i = 0; i < looks.Count; i++)
        {
            AddToIndex(lookDict, looks, i, nameof(looks), "key", l => l.key);
        }
    }

    public ViewLookInfo? GetLook(string key) => key is null ? null : lookDict.GetValueOrDefault(key);
}
