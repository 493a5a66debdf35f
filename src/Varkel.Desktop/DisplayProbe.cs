using System.Runtime.InteropServices;

namespace Varkel.Desktop;

/// <summary>
/// Checks, before a window is made, that an X display can be opened: the window library is
/// built for X11 only, and without a display it would fail deep inside its start-up.
/// </summary>
internal static partial class DisplayProbe
{
    public const string HowToRunHeadless = "run it under a virtual display: xvfb-run -a dotnet run --project src/Varkel.Desktop";

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display can be opened; otherwise the one line that says what is missing.</summary>
    public static string? Check()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            var why = string.IsNullOrEmpty(wayland)
                ? "no display: DISPLAY is not set"
                : "no X display: DISPLAY is not set (Wayland alone is not enough, the window needs X or Xwayland)";
            return $"Varkel Market: {why}; {HowToRunHeadless}";
        }

        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"Varkel Market: cannot open the X display '{display}'; {HowToRunHeadless}";
            }

            XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return $"Varkel Market: libX11.so.6 is missing (apt-get install libx11-6); {HowToRunHeadless}";
        }
        catch (EntryPointNotFoundException)
        {
            return $"Varkel Market: libX11.so.6 has no XOpenDisplay; {HowToRunHeadless}";
        }
    }
}
