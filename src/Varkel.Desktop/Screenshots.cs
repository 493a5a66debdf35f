using Raylib_cs;

namespace Varkel.Desktop;

/// <summary>
/// Screenshots: the one of <c>--screenshot FILE</c>, written once <c>--frames N</c> frames are drawn,
/// and those an input script asks for. A picture is taken of the finished frame before it is shown.
/// </summary>
internal sealed class Screenshots(string? file, int frames)
{
    /// <summary>Frames to draw before the window closes; every frame when no screenshot is asked.</summary>
    public int wantedFrames => file != null ? frames : int.MaxValue;

    /// <summary>The file to write after frame <paramref name="frame"/> (from 1), or null.</summary>
    public string? ShotAfter(int frame, string? scripted) => scripted ?? (file != null && frame >= frames ? file : null);

    /// <summary>Writes the frame drawn so far as a PNG; false (after a line on the error output) when it cannot.</summary>
    public static bool Write(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                Console.Error.WriteLine($"Varkel Market: could not write the screenshot '{full}'");
                return false;
            }

            Console.WriteLine($"screenshot: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Varkel Market: could not write the screenshot '{file}': {e.Message}");
            return false;
        }
    }
}
