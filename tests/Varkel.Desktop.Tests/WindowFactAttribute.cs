namespace Varkel.Desktop.Tests;

/// <summary>
/// A test that opens a real window. On a developer machine with neither an X display nor Xvfb it
/// is skipped with the reason, so <c>dotnet test</c> passes on a fresh machine with only the SDK;
/// under CI (<c>CI=true</c>) it always runs, and a missing display fails it with a clear message.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!XDisplayFixture.CanHaveDisplay && !IsCi)
        {
            Skip = "no X display and no Xvfb on this machine (apt-get install -y xvfb); CI runs the window tests under xvfb-run";
        }
    }

    private static bool IsCi =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
}

/// <summary>The same for a theory: a window test run once per row.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!XDisplayFixture.CanHaveDisplay && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Skip = "no X display and no Xvfb on this machine (apt-get install -y xvfb); CI runs the window tests under xvfb-run";
        }
    }
}
