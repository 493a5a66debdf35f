/*
 * Checks when changes to the player reach the save file and how the exit time carries over to the
 * next start. Tests that use the player call Init on the host with a player id first and
 * player.Init second, then judge by the write counter or by reading the file back.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Storage;
using Varkel.Game.Account;

namespace Varkel.Game.Tests.Account;

[Collection(AccountHostCollection.Name)]
public class VKPlayerTests
{
    private const string Id = "QUJD";

    [Fact]
    public void ChangesAreWrittenAtOnceButTheSameNameWritesNothing()
    {
        using var t = new AccountTestHost();
        t.Init(Id, needCreated: true);
        // Moves the clock after the save was created, so a login time taken from the creation
        // would be 60 seconds short.
        t.clock.now += 60;
        t.player.Init();
        Assert.Equal(t.clock.now, t.player.loginTimestamp);
        var writes = t.fileWrites;

        t.player.ChangeNickName("老王");
        t.player.ChangeNickName("老王");
        Assert.Equal(writes + 1, t.fileWrites);
        Assert.Contains("\\u8001\\u738B", File.ReadAllText(t.SavePath(Id)));

        t.player.AddOfflineIncome(uint.MaxValue);
        t.player.AddOfflineIncome(2);
        // The sum wraps at 32 bits: 4294967295 + 2 is 4294967297, less 4294967296 leaves 1.
        Assert.Equal(1u, t.player.GetOfflineIncome());
        t.player.ClearOfflineIncome();
        // One write for the name, two for the added income and one for clearing it.
        Assert.Equal(writes + 4, t.fileWrites);
        Assert.Equal(0u, new JsonSaveFormatter().Deserialize(File.ReadAllText(t.SavePath(Id)))!.playerInfo!.offlineCoins);
    }

    [Fact]
    public void LevelRewardIsWrittenBeforeItsEventIsRaised()
    {
        using var t = new AccountTestHost();
        t.Init(Id, needCreated: true);
        t.player.Init();
        var seen = new List<uint>();
        // The handler reads the file while the event is being raised, so it sees 3 only if the
        // save was written first.
        t.player.onUpgradeLevelEvent += () =>
            seen.Add(new JsonSaveFormatter().Deserialize(File.ReadAllText(t.SavePath(Id)))!.playerInfo!.rewardedLevel);

        t.player.SetRewardedLevel(3);

        Assert.Equal([3u], seen);
        Assert.Equal(3u, t.player.GetRewardedLevel());
    }

    [Fact]
    public void QuittingRecordsTheExitTimeForTheNextStart()
    {
        var dataDir = DataPaths.NewTemporaryDirectory("varkel-player-test");
        using (var t = new AccountTestHost(dataDir))
        {
            t.Init(Id, needCreated: true);
            t.player.Init();
            Assert.Equal(0, t.player.lastExitGameTimestamp);
            t.clock.now = 1_700_009_999;
            t.host.Quit();
            Assert.Contains("[Player] OnApplicationQuit", t.log.Messages(LogLevel.Log));
        }

        // Opens the folder after the first host is disposed, with needCreated false, so the exit
        // time can only come from the file.
        using var next = new AccountTestHost(dataDir);
        next.Init(Id, needCreated: false);
        next.player.Init();
        Assert.Equal(1_700_009_999, next.player.lastExitGameTimestamp);
    }

    [Fact]
    public void QuittingBeforeSignInDoesNothing()
    {
        using var t = new AccountTestHost();
        t.host.Quit();
        Assert.DoesNotContain("[Player] OnApplicationQuit", t.log.Messages(LogLevel.Log));
        Assert.Empty(Directory.GetFiles(t.SaveFolder));
    }
}
