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

/// <summary>Whether the window has the keyboard focus; a windowed host sets it every frame, headless it stays true.</summary>
public sealed class WindowFocus
{
    public bool focused { get; set; } = true;

    public static WindowFocus Of(GameHost host) => host.Services.GetOrAdd(() => new WindowFocus());
}
