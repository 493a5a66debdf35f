using Raylib_cs;
using Varkel.Desktop.Rendering;
using Varkel.Game.Configure;

namespace Varkel.Desktop;

/// <summary>
/// Compiles the content's shader programs the way the window loads them, in a hidden window
/// (<c>Varkel.Desktop --check-shaders</c>). It needs an X display; without one the check is left
/// out and said so.
/// </summary>
internal static class ShaderCompileCheck
{
    /// <summary>
    /// Adds a problem line for every program that does not compile or link. Answers the line that
    /// says what was checked.
    /// </summary>
    public static string Run(string contentFolder, List<string> problems)
    {
        if (DisplayProbe.Check() is { } why)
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
        Raylib.InitWindow(64, 64, "check-shaders");
        if (!Raylib.IsWindowReady())
        {
            return "shaders not compiled: no window could be opened on the display";
        }

        try
        {
            // The fragment shaders take in the light map's fog function, as the window loads them;
            // without it (or with one that does not compile) they take in the plain stand-in.
            var fog = QXLightMapRenderPassFeature.AsFunction(QXLightMapRenderPassFeature.PlainFunction);
            var lightMap = Path.Combine(folder, ContentChecker.LIGHT_MAP_SHADER);
            if (File.Exists(lightMap) && Read(lightMap, ContentChecker.LIGHT_MAP_SHADER, problems) is { } source)
            {
                var function = QXLightMapRenderPassFeature.AsFunction(source);
                if (QXLightMapRenderPassFeature.Compiles(function))
                {
                    fog = function;
                }
                else
                {
                    problems.Add($"{ContentChecker.SHADER_FOLDER}/{ContentChecker.LIGHT_MAP_SHADER}: the light map's functions do not compile or link with shaders that call them (the driver's message is above)");
                }
            }

            foreach (var (vertex, fragment) in programs)
            {
                var vsText = vertex is null ? null : Read(Path.Combine(folder, vertex), vertex, problems);
                var fsText = Read(Path.Combine(folder, fragment), fragment, problems);
                if ((vertex != null && vsText == null) || fsText == null)
                {
                    continue;
                }

                var shader = Raylib.LoadShaderFromMemory(vsText + (vsText is null ? null : fog.vertex), fsText + fog.fragment);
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

    /// <summary>A shader file's text, read with a bound; null (a problem added) when it cannot be read.</summary>
    private static string? Read(string path, string name, List<string> problems)
    {
        try
        {
            return Varkel.Engine.Storage.SafeFile.ReadAllText(path);
        }
        catch (Varkel.Engine.Storage.SafeFileException e)
        {
            problems.Add($"{ContentChecker.SHADER_FOLDER}/{name}: {e.problem}");
            return null;
        }
    }

    /// <summary>
    /// <c>--check-shaders</c>: compiles the programs of <paramref name="contentFolder"/>, prints every
    /// one that fails and then the line that says what was checked. Exit code 1 when one fails, 3
    /// without a display.
    /// </summary>
    public static int Check(string contentFolder, TextWriter output, TextWriter errors)
    {
        if (!Directory.Exists(Path.Combine(contentFolder, ContentChecker.SHADER_FOLDER)))
        {
            errors.WriteLine($"Varkel Market: no {ContentChecker.SHADER_FOLDER} folder in the content folder '{contentFolder}'; pass --content-dir");
            return 2;
        }

        if (DisplayProbe.Check() is { } missing)
        {
            errors.WriteLine(missing);
            return 3;
        }

        var problems = new List<string>();
        var line = Run(contentFolder, problems);
        foreach (var problem in problems)
        {
            output.WriteLine(problem);
        }

        if (problems.Count > 0)
        {
            errors.WriteLine($"{problems.Count} shader problem(s) in {contentFolder}");
            return 1;
        }

        output.WriteLine(line);
        return 0;
    }
}
