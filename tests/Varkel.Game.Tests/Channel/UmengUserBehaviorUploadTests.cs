/*
 * Checks that UmengUserBehaviorUpload turns sign-ins, sign-outs and counted events into JSON lines
 * in one analytics file, and that the app key shows up in neither the file nor the log. The tests
 * call the uploader, which writes through JsonlUmengSdk, and then read the file back line by line.
 * Two further tests make writing impossible, by a missing folder and by a symbolic link, and
 * expect one warning and no exception.
 */
using System.Text.Json;
using Varkel.Engine.Logging;
using Varkel.Game.Channel;
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Channel;

public sealed class UmengUserBehaviorUploadTests : IDisposable
{
    private const string AppKey = "0123456789abcdef01234567";

    private readonly ChannelTestHost fixture = new();
    private readonly ClientBuildSetting setting = new() { channel = "steam", umengAppKey = AppKey };

    public void Dispose() => fixture.Dispose();

    private string FilePath => Path.Combine(fixture.host.DataDirectory, JsonlUmengSdk.FILE_NAME);

    /// <summary>
    /// Parses each line as a JSON document of its own. The file must exist, so a write has to come
    /// first.
    /// </summary>
    private JsonElement[] Lines() => File.ReadAllLines(FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    [Fact]
    public void Init_writes_a_start_line_with_the_channel_and_the_key_appears_nowhere()
    {
        // No layer is passed, so the uploader chooses its own, and the result must still land in
        // FilePath with the host's device time.
        var umeng = fixture.host.RunInFrame(() => new UmengUserBehaviorUpload(UmengSetting.FromBuildSetting(setting), setting));
        fixture.host.RunInFrame(umeng.Init);

        var start = Assert.Single(Lines());
        Assert.Equal("start", start.GetProperty("type").GetString());
        Assert.Equal("steam", start.GetProperty("channel").GetString());
        Assert.Equal(ChannelTestHost.DeviceTime.ToUnixTimeSeconds(), start.GetProperty("time").GetInt64());
        Assert.Contains("UmengUserBehaviorUpload.Init: channel(steam)", fixture.log.Messages(LogLevel.Log));
        // Case is ignored because a hexadecimal key could also be written in capitals.
        Assert.DoesNotContain(AppKey, File.ReadAllText(FilePath), StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(fixture.log.Lines, l => l.Message.Contains(AppKey, StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(AppKey, UmengSetting.FromBuildSetting(setting).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Profiles_and_counted_events_are_appended_one_line_each()
    {
        // The fixed clock of 42 makes the time of each line predictable. Init is not called, so
        // there is no start line before the sign-in.
        var umeng = new UmengUserBehaviorUpload(UmengSetting.FromBuildSetting(setting), setting, new JsonlUmengSdk(fixture.host.DataDirectory, () => 42));
        umeng.userCreatedDayNum = 3;

        umeng.ProfileSignIn("player-7");
        umeng.NumberEvent("unpack", umeng.GetCommonAttributes(), 5);
        umeng.ProsileSignOut();

        var lines = Lines();
        Assert.Equal(["profile_sign_in", "event", "profile_sign_off"], lines.Select(l => l.GetProperty("type").GetString()));
        Assert.Equal("player-7", lines[0].GetProperty("userId").GetString());
        Assert.Equal("unpack", lines[1].GetProperty("eventId").GetString());
        Assert.Equal("3", lines[1].GetProperty("attributes").GetProperty("create_day_num").GetString());
        Assert.Equal(5, lines[1].GetProperty("value").GetInt32());
        Assert.All(lines, l => Assert.Equal(42, l.GetProperty("time").GetInt64()));
        // Asked again after the event, the attributes hold just the day number, so counting left
        // nothing behind in them.
        Assert.Equal(new Dictionary<string, string> { ["create_day_num"] = "3" }, umeng.GetCommonAttributes());
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        // Init and the sign-in both fail to write into this folder, yet one warning is expected
        // for the two.
        var missing = Path.Combine(fixture.host.DataDirectory, "no-such-folder");
        var umeng = new UmengUserBehaviorUpload(UmengSetting.FromBuildSetting(setting), setting, new JsonlUmengSdk(missing, () => 1));

        umeng.Init();
        umeng.ProfileSignIn("player-7");

        Assert.Single(fixture.log.Messages(LogLevel.Warning), m => m.StartsWith("[JsonlUmengSdk] cannot write the analytics file", StringComparison.Ordinal));
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void A_link_planted_as_the_analytics_file_is_not_written_through()
    {
        var outside = Path.Combine(Varkel.Engine.Storage.DataPaths.NewTemporaryDirectory("varkel-outside"), "victim.txt");
        File.WriteAllText(outside, "not the game's\n");
        // The link has the very name the layer writes to, so following it would append JSON to the
        // outside file and change the text compared below.
        File.CreateSymbolicLink(FilePath, outside);
        var umeng = new UmengUserBehaviorUpload(UmengSetting.FromBuildSetting(setting), setting, new JsonlUmengSdk(fixture.host.DataDirectory, () => 1));

        umeng.Init();
        umeng.ProfileSignIn("player-7");

        Assert.Equal("not the game's\n", File.ReadAllText(outside));
        Assert.Single(fixture.log.Messages(LogLevel.Warning), m => m.StartsWith("[JsonlUmengSdk] cannot write the analytics file", StringComparison.Ordinal));
        Directory.Delete(Path.GetDirectoryName(outside)!, recursive: true);
    }
}
