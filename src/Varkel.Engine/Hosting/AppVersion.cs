using System.Reflection;

namespace Varkel.Engine.Hosting;

/// <summary>
/// The game's version, one for every program and library of the build (set once in
/// Directory.Build.props), and the commit it was built from, which the build adds to the
/// informational version after a '+'.
/// </summary>
public static class AppVersion
{
    public const string ProductName = "Varkel Market";

    private static readonly (string version, string? commit) parts = Split(
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3));

    /// <summary>"0.9.0": the version without the commit.</summary>
    public static string Version => parts.version;

    /// <summary>The commit the build was made from; null when it was built outside a git work tree.</summary>
    public static string? Commit => parts.commit;

    /// <summary>"Varkel Market 0.9.0 (commit 1a2b3c…)": what <c>--version</c> prints.</summary>
    public static string Line => $"{ProductName} {Version} (commit {Commit ?? "unknown"})";

    /// <summary>"0.9.0+1a2b3c…", or the version alone when the commit is not known.</summary>
    public static string Full => Commit == null ? Version : $"{Version}+{Commit}";

    internal static (string version, string? commit) Split(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return ("0.0.0", null);
        }

        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, null);
        }

        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length == 0 ? null : commit);
    }
}
