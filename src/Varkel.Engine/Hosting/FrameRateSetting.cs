namespace Varkel.Engine.Hosting;

/// <summary>
/// The frame rate and vertical sync the player asks for. The game sets them; a windowed host reads
/// them every frame and brings its window in line, and says whether the machine holds 60 frames a
/// second. Headless they are only values.
/// </summary>
public sealed class FrameRateSetting
{
    /// <summary>The rates the player can choose.</summary>
    public static readonly IReadOnlyList<int> Choices = [30, 60];

    /// <summary>The rate the player chose; null for the automatic choice (60 where the machine holds it, else 30).</summary>
    public int? chosen { get; set; }

    /// <summary>Wait for the screen's refresh before showing a frame.</summary>
    public bool vsync { get; set; }

    /// <summary>Whether this machine draws a frame in time for 60 a second; null until the window has measured it.</summary>
    public bool? holds60 { get; set; }

    /// <summary>The rate to run at: the chosen one, else 60 unless the machine was found too slow for it.</summary>
    public int framesPerSecond => chosen ?? (holds60 == false ? 30 : 60);

    public static FrameRateSetting Of(GameHost host) => host.Services.GetOrAdd(() => new FrameRateSetting());
}
