using System.Globalization;
using System.Text;

namespace Varkel.Desktop;

/// <summary>
/// The frame log (<c>--frame-log FILE</c>): every frame's number, time in milliseconds and whether
/// the left button was down, written to the file when the window closes.
/// </summary>
internal sealed class FrameLog(string file)
{
    private readonly StringBuilder text = new("# frame ms left\n");

    public void FrameEnded(int frame, double milliseconds, bool leftHeld) =>
        text.Append(CultureInfo.InvariantCulture, $"{frame} {milliseconds:F2} {(leftHeld ? 1 : 0)}\n");

    /// <summary>Writes the log; false (after a line on the error output) when the file cannot be written.</summary>
    public bool Write()
    {
        try
        {
            File.WriteAllText(file, text.ToString());
            Console.WriteLine($"frame log: {Path.GetFullPath(file)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Varkel Market: could not write the frame log '{file}': {e.Message}");
            return false;
        }
    }
}
