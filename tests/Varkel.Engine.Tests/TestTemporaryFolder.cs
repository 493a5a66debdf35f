using System.Runtime.CompilerServices;

namespace Varkel.Engine.Tests;

/// <summary>
/// Every temporary file and folder of a test run (and of the processes it starts) is made in one
/// folder of its own, removed when the run ends, so a run leaves nothing in the temporary folder.
/// </summary>
internal static class TestTemporaryFolder
{
#pragma warning disable CA2255 // the test assembly's own start: it runs before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Use()
    {
        var root = Path.Combine(Path.GetTempPath(), "varkel-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Environment.SetEnvironmentVariable("TMPDIR", root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file still held by a process the run started; the folder is small.
            }
        };
    }
}
