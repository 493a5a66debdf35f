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

    /// <summary>Why a picture cannot be written at the name (its folder is missing; no folder is made), or null.</summary>
    public static string? FolderProblem(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        return string.IsNullOrEmpty(dir) || Directory.Exists(dir) ? null : $"the folder '{dir}' does not exist";
    }

    /// <summary>
    /// Writes the frame drawn so far as a PNG; false (after a line on the error output) when it
    /// cannot. The picture is written to a new file beside the name and renamed over it, so a link
    /// at the name is replaced, never written through; a missing folder is an error, not made.
    /// </summary>
    public static bool Write(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            if (FolderProblem(full) is { } problem)
            {
                Console.Error.WriteLine($"Varkel Market: could not write the screenshot '{full}': {problem}");
                return false;
            }

            var temp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileNameWithoutExtension(full) + "-" + Guid.NewGuid().ToString("N") + ".png");
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, temp);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                File.Delete(temp);
                Console.Error.WriteLine($"Varkel Market: could not write the screenshot '{full}'");
                return false;
            }

            File.Move(temp, full, overwrite: true);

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
