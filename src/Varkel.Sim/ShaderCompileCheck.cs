using System.Runtime.InteropServices;
using Raylib_cs;
using Varkel.Game.Configure;

namespace Varkel.Sim;

/// <summary>
/// Compiles the content's shader programs the way the window loads them, in a hidden window.
/// It needs an X display; without one the check is left out and said so.
/// </summary>
public static partial class ShaderCompileCheck
{
    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can be made; else why not. The window library fails hard without an X display.</summary>
    private static string? NoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display (DISPLAY is not set; xvfb-run compiles them too)";
        }

        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"the X display '{display}' cannot be opened";
            }

            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "libX11.so.6 is missing";
        }
    }

    /// <summary>
    /// Adds a problem line for every program that does not compile or link. Answers the line that
    /// says what was checked.
    /// </summary>
    public static string Run(string contentFolder, List<string> problems)
    {
        if (NoDisplay() is { } why)
        {
            return "shaders not compiled: " + why;
        }

        var folder = Path.Combine(contentFolder, ContentChecker.SHADER_FOLDER);
        var programs = ContentChecker.shaderPrograms
            .Where(p => File.Exists(Path.Combine(folder, p.fragment)) && (p.vertex is null || File.Exists(Path.Combine(folder, p.vertex))))
            .ToList();
        if (programs.Count == 0)
        {
            return "shaders not compiled: none present";
        }

        // The driver's own message for a shader that does not compile is a warning of raylib's.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "check-content");
        if (!Raylib.IsWindowReady())
        {
            return "shaders not compiled: no window could be opened on the display";
        }

        try
        {
            foreach (var (vertex, fragment) in programs)
            {
                var shader = Raylib.LoadShader(vertex is null ? null : Path.Combine(folder, vertex), Path.Combine(folder, fragment));
                if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
                {
                    Raylib.UnloadShader(shader);
                    continue;
                }

                var with = vertex is null ? "the default vertex shader" : $"{ContentChecker.SHADER_FOLDER}/{vertex}";
                problems.Add($"{ContentChecker.SHADER_FOLDER}/{fragment}: the shader does not compile or link with {with} (the driver's message is above)");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return $"shaders compiled: {programs.Count} programs";
    }
}
