using Raylib_cs;
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// Loads the content's shader programs. A program whose files are missing or do not compile
/// (or link) is reported once, when it is loaded, and the default shader is drawn with instead:
/// raylib hands back a program without its uniform locations then, and drawing with it crashes.
/// </summary>
internal static class ShaderLoader
{
    /// <summary>
    /// The program of the two files (the default vertex shader when <paramref name="vs"/> is null), or
    /// the default shader. <paramref name="tails"/> are added after the shaders' texts (the functions
    /// they declare and call, such as the light map's).
    /// </summary>
    public static Shader Load(string? vs, string fs, string owner, ShaderTails? tails = null)
    {
        if ((vs != null && !File.Exists(vs)) || !File.Exists(fs))
        {
            GameLog.LogError($"[{owner}] LoadShader: shader file missing, drawing with the default shader. ({fs})");
            return Default();
        }

        return TryLoad(vs, fs, owner, out var shader, tails) ? shader : Default();
    }

    /// <summary>Compiles and links the program; false (with the problem logged) when it does not compile.</summary>
    public static bool TryLoad(string? vs, string fs, string owner, out Shader shader, ShaderTails? tails = null)
    {
        string? vsCode = null;
        string fsCode;
        try
        {
            // Read here with a bound (regular files only), not by raylib, which would follow a pipe or a device.
            vsCode = vs == null ? null : SafeFile.ReadAllText(vs) + tails?.vertex;
            fsCode = SafeFile.ReadAllText(fs) + tails?.fragment;
        }
        catch (SafeFileException e)
        {
            GameLog.LogError($"[{owner}] LoadShader: {e.Message}; drawing with the default shader.");
            shader = default;
            return false;
        }

        shader = Raylib.LoadShaderFromMemory(vsCode, fsCode);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            return true;
        }

        var files = vs == null ? fs : $"{vs}, {fs}";
        GameLog.LogError($"[{owner}] LoadShader: shader does not compile, drawing with the default shader. ({files})");
        shader = default;
        return false;
    }

    /// <summary>
    /// An optional program of the content, drawn without when it cannot be had: false, with the
    /// problem logged once, when its files are missing (naming <paramref name="without"/>, what is
    /// drawn in its place) or it does not compile.
    /// </summary>
    public static bool TryLoadOptional(string vs, string fs, string owner, string without, out Shader shader, ShaderTails? tails = null)
    {
        if (!File.Exists(vs) || !File.Exists(fs))
        {
            GameLog.LogError($"[{owner}] LoadShader: shader file missing, {without}. ({vs}, {fs})");
            shader = default;
            return false;
        }

        return TryLoad(vs, fs, owner, out shader, tails);
    }

    /// <summary>raylib's default shader; unloading it does nothing.</summary>
    public static Shader Default() => Raylib.LoadShaderFromMemory((string?)null, (string?)null);
}

/// <summary>Text added after a program's vertex and fragment shaders when it is loaded.</summary>
internal sealed record ShaderTails(string vertex, string fragment);
