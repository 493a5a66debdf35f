/*
 * Makes three hosts without naming a data folder, fills each one's folder with files, and checks
 * that disposing the host removes it. The count of varkel-host-* folders before and after catches
 * any that the hosts did not report.
 */
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Game.Tests.Account;

namespace Varkel.Game.Tests.Scenes;

/// <summary>Runs alone (the collection is not parallel), so the temporary folder holds only what this test makes.</summary>
[Collection(AccountHostCollection.Name)]
public class TemporaryFolderTests
{
    private static int HostFolders() => Directory.GetDirectories(Path.GetTempPath(), "varkel-host-*").Length;

    [Fact]
    public void Hosts_made_without_a_data_folder_take_their_temporary_folder_with_them()
    {
        var before = HostFolders();
        var made = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // Disposed at the end of each pass; the first also logs to a file, so an open log must
            // not block the deletion.
            using var host = new GameHost(new GameHostOptions { logToFile = i == 0 });
            made.Add(host.DataDirectory);
            GameLog.LogWarning("[Test] a line for the log file");
            File.WriteAllText(Path.Combine(host.DataDirectory, "prefs.json"), "{}");
            Directory.CreateDirectory(Path.Combine(host.DataDirectory, "Saves"));
        }

        Assert.All(made, folder => Assert.False(Directory.Exists(folder), folder + " is left behind"));
        Assert.Equal(before, HostFolders());
    }
}
