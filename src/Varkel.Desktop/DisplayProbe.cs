using System.Runtime.InteropServices;

namespace Varkel.Desktop;

/// <summary>
/// Checks, before a window is made, that an X display can be opened: the window library is
/// built for X11 only, and without a display it would fail deep inside its start-up. What it says
/// depends on who started the program: a player's release names what to install or do, a
/// developer's <c>dotnet run</c> names the virtual display command for the source tree.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when the program runs as a developer's build through the dotnet host, false for a release's own program.</summary>
    public static bool isDeveloperRun { get; } =
        string.Equals(Path.GetFileNameWithoutExtension(Environment.ProcessPath), "dotnet", StringComparison.OrdinalIgnoreCase);

    /// <summary>How to start the program without a desktop, in the words that fit who started it.</summary>
    public static string HowToRunHeadless(bool developer) => developer
        ? "run it under a virtual display: xvfb-run -a dotnet run --project src/Varkel.Desktop"
        : "start it from a desktop session (X11, or Xwayland under Wayland); on a machine without a screen run it under a virtual display: xvfb-run -a ./varkel-market (Debian/Ubuntu: sudo apt install xvfb)";

    /// <summary>What to do when the window cannot be made although a display is there.</summary>
    public static string HowToGetOpenGl(bool developer) => developer
        ? "the window needs OpenGL 3.3; force Mesa's software renderer with LIBGL_ALWAYS_SOFTWARE=1, or " + HowToRunHeadless(true)
        : "the window needs OpenGL 3.3: update the graphics driver, or use Mesa's software renderer: LIBGL_ALWAYS_SOFTWARE=1 ./varkel-market (Debian/Ubuntu: sudo apt install libgl1 libgl1-mesa-dri)";

    /// <summary>Null when a display can be opened; otherwise the one line that says what is missing.</summary>
    public static string? Check() => Check(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), isDeveloperRun);

    internal static string? Check(string? display, string? wayland, bool developer)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var how = HowToRunHeadless(developer);
        if (string.IsNullOrEmpty(display))
        {
            var why = string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY is not set"
                : "no X display: DISPLAY is not set (Wayland alone is not enough, the window needs X or Xwayland)";
            return $"Varkel Market: {why}; {how}";
        }

        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"Varkel Market: cannot open the X display '{display}'; {how}";
            }

            XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return developer
                ? $"Varkel Market: libX11.so.6 is missing (apt-get install libx11-6); {how}"
                : "Varkel Market: the X11 library libX11.so.6 is missing: install it (Debian/Ubuntu: sudo apt install libx11-6 libgl1) and start the game again";
        }
        catch (EntryPointNotFoundException)
        {
            return $"Varkel Market: libX11.so.6 has no XOpenDisplay; {how}";
        }
    }
}
