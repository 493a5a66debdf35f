using System.Runtime.InteropServices;
using Raylib_cs;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// Hands what is drawn so far to the graphics driver, so it starts on those pixels while the rest of
/// the frame is still being prepared. A software renderer otherwise begins only at the end of the
/// frame and the window waits for both halves one after the other. Where the OpenGL library or its
/// glFlush cannot be found, this does nothing and the frame is drawn as before.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    /// <summary>Whether glFlush was found.</summary>
    public static bool available => flush != null;

    /// <summary>Sends raylib's pending batch and then everything queued to the driver.</summary>
    public static void Now()
    {
        if (flush == null)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
            {
                return (delegate* unmanaged<void>)address;
            }
        }

        return null;
    }
}
