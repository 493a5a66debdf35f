using System.Runtime.CompilerServices;
using Xunit.Abstractions;
using Xunit.Sdk;

// Linked into every test project; each names the framework in its own TestFramework.cs.
namespace Varkel.Tests;

/// <summary>
/// Every temporary file and folder of a test run (and of the processes it starts) is made in one
/// folder of its own, removed when the run ends, so a run leaves nothing in the temporary folder.
/// </summary>
internal static class TestTemporaryFolder
{
    public static string root { get; private set; } = string.Empty;

#pragma warning disable CA2255 // the test assembly's own start: it runs before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Use()
    {
        RemoveThoseOfEndedRuns();
        root = Path.Combine(Path.GetTempPath(), "varkel-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Environment.SetEnvironmentVariable("TMPDIR", root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove();
    }

    /// <summary>Folders of runs whose process is gone (one killed before it could clean up) go at the next start.</summary>
    private static void RemoveThoseOfEndedRuns()
    {
        foreach (var folder in Directory.EnumerateDirectories(Path.GetTempPath(), "varkel-tests-*"))
        {
            if (!int.TryParse(Path.GetFileName(folder)["varkel-tests-".Length..], out var pid) || IsRunning(pid))
            {
                continue;
            }

            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Tried again at the next start.
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static void Remove()
    {
        // A process the run killed may still be going away: a few tries a moment apart.
        for (var attempt = 0; attempt < 10 && Directory.Exists(root); attempt++)
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Thread.Sleep(100);
            }
        }
    }
}

/// <summary>The test framework, removing the run's temporary folder once every test has run.</summary>
public sealed class CleaningTestFramework : XunitTestFramework
{
    public CleaningTestFramework(IMessageSink messageSink)
        : base(messageSink)
    {
        DisposalTracker.Add(new Cleanup());
    }

    private sealed class Cleanup : IDisposable
    {
        public void Dispose() => TestTemporaryFolder.Remove();
    }
}
