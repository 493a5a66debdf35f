namespace Varkel.Desktop;

/// <summary>The desktop host of Varkel Market.</summary>
public static class Program
{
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

        if (options.screenshotFile != null && !options.screenshotFile.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine("Varkel Market: --screenshot writes PNG pictures; give a file name ending in .png");
            return 2;
        }

        var missing = DisplayProbe.Check();
        if (missing != null)
        {
            Console.Error.WriteLine(missing);
            return 3;
        }

        return new DesktopApp(options).Run();
    }
}
