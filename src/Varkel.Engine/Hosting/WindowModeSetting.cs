namespace Varkel.Engine.Hosting;

/// <summary>
/// The window mode the game asks for (windowed or full screen). The game sets it; a windowed host
/// reads it every frame and brings its window in line. Headless it is only a value.
/// </summary>
public sealed class WindowModeSetting
{
    /// <summary>True for full screen, false for a window.</summary>
    public bool fullScreen { get; set; }

    public static WindowModeSetting Of(GameHost host) => host.Services.GetOrAdd(() => new WindowModeSetting());
}
