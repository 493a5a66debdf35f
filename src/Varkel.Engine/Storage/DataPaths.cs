namespace Varkel.Engine.Storage;

/// <summary>
/// The game's persistent data folder, where the saves, the local store and the logs (its
/// <c>logs/</c>) live, after each platform's convention:
/// Linux <c>$XDG_DATA_HOME/varkel-market</c>, else <c>~/.local/share/varkel-market</c>;
/// macOS <c>~/Library/Application Support/varkel-market</c>;
/// Windows <c>%LOCALAPPDATA%\varkel-market</c>. <c>--data-dir</c> overrides it.
/// </summary>
public static class DataPaths
{
    public const string FolderName = "varkel-market";

    /// <summary>The folder of the log files inside a data folder.</summary>
    public const string LogFolderName = "logs";

    public static string DefaultDataDirectory() => DefaultDataDirectory(
        OperatingSystem.IsMacOS() ? DataPlatform.MacOS : OperatingSystem.IsWindows() ? DataPlatform.Windows : DataPlatform.Unix,
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string DefaultDataDirectory(DataPlatform platform, string? xdgDataHome, string home, string localAppData)
    {
        switch (platform)
        {
            case DataPlatform.MacOS:
                return Path.Combine(home, "Library", "Application Support", FolderName);
            case DataPlatform.Windows:
                return Path.Combine(localAppData, FolderName);
            default:
                // XDG asks for an absolute path; a relative one is ignored as if unset.
                return !string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
                    ? Path.Combine(xdgDataHome, FolderName)
                    : Path.Combine(home, ".local", "share", FolderName);
        }
    }

    /// <summary>Reads <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> from command-line arguments.</summary>
    public static string? FromArgs(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count)
            {
                return args[i + 1];
            }

            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                return args[i]["--data-dir=".Length..];
            }
        }

        return null;
    }

    /// <summary>A new, empty folder for one test or tool run.</summary>
    public static string NewTemporaryDirectory(string prefix = "varkel")
    {
        var path = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(path);
        return path;
    }
}

/// <summary>The platform conventions the data folder follows.</summary>
public enum DataPlatform
{
    Unix,
    MacOS,
    Windows,
}
