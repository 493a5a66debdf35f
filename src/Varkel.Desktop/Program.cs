/*
 * Refuses whatever can be refused before a window opens, then runs the desktop app and turns the
 * outcome into an exit code. Requests that need no window (help, version, shader check) answer and
 * return first. After them come the screenshot path, the input script, the data folder, the
 * content and the display, in that order, each stopping the start with a message on the error
 * output. The parsed options and the script, read in advance, are what the app receives.
 */
namespace Varkel.Desktop;

/// <summary>The desktop host of Varkel Market.</summary>
public static class Program
{
    /// <summary>
    /// Exit codes: 0 for help and version, 1 when the app throws, 2 for arguments, files or folders
    /// that cannot be used, 3 when the display probe reports a problem. The shader check and a
    /// normal run return their own result.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Varkel Market: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.showHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        if (options.showVersion)
        {
            Console.WriteLine(Varkel.Engine.Hosting.AppVersion.Line);
            return 0;
        }

        // Returns before the data folder is created and the display is probed, so shaders can be
        // checked on a machine without either.
        if (options.checkShaders)
        {
            var content = options.contentDir != null ? Path.GetFullPath(options.contentDir) : DesktopApp.FindContentDir();
            return ShaderCompileCheck.Check(content, Console.Out, Console.Error);
        }

        if (options.screenshotFile != null && !options.screenshotFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine("Varkel Market: --screenshot writes PNG pictures; give a file name ending in .png");
            return 2;
        }

        if (options.screenshotFile != null && Screenshots.FolderProblem(options.screenshotFile) is { } folderProblem)
        {
            Console.Error.WriteLine($"Varkel Market: cannot write the screenshot '{options.screenshotFile}': {folderProblem}");
            return 2;
        }

        // A script that cannot be read is said before anything opens.
        InputScript? script = null;
        if (options.inputScriptFile != null)
        {
            try
            {
                script = InputScript.Load(options.inputScriptFile);
            }
            catch (Varkel.Engine.Storage.SafeFileException e)
            {
                Console.Error.WriteLine($"Varkel Market: cannot read the input script '{options.inputScriptFile}': {e.problem}");
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Varkel Market: cannot read the input script '{options.inputScriptFile}': {e.Message}");
                return 2;
            }
            catch (InputScriptException e)
            {
                Console.Error.WriteLine($"Varkel Market: input script '{options.inputScriptFile}' {e.Message}");
                return 2;
            }
        }

        // The game benchmark plays on a new data folder unless one is given, so no player's save is touched.
        if (options.benchGame >= 0 && options.dataDir == null)
        {
            // The copy replaces options, so the app built below gets the same folder that is
            // created here. The GUID keeps two benchmark runs from sharing one.
            options = options with { dataDir = Path.Combine(Path.GetTempPath(), "varkel-bench-game-" + Guid.NewGuid().ToString("N")) };
        }

        // The data folder first: a folder that cannot be used is said plainly, display or not.
        var dataDir = Path.GetFullPath(options.dataDir ?? Varkel.Engine.Storage.DataPaths.DefaultDataDirectory());
        try
        {
            // An existing folder is no error, so this both creates the folder and tests its path.
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"Varkel Market: cannot use the data folder '{dataDir}': {e.Message}");
            return 2;
        }

        // Then the content: a folder that is missing or not whole is named before any window.
        var contentDir = options.contentDir != null ? Path.GetFullPath(options.contentDir) : DesktopApp.FindContentDir();
        if (ContentCheck.Problem(contentDir, options.contentDir != null) is { } damaged)
        {
            Console.Error.WriteLine(damaged);
            return 2;
        }

        var missing = DisplayProbe.Check();
        if (missing != null)
        {
            Console.Error.WriteLine(missing);
            return 3;
        }

        try
        {
            // The constructor runs inside the try as well, so a failure while setting up is logged
            // and returns 1 just like one during the run.
            return new DesktopApp(options, script).Run();
        }
        catch (Exception e)
        {
            Varkel.Engine.Logging.GameLog.LogException("[Desktop] the window stopped on an error:", e);
            return 1;
        }
    }
}
