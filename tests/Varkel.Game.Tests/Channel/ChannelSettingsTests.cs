/*
 * Follows the channel settings from their defaults through a settings file in a temporary folder
 * into the TapTap and Umeng setting objects built from it.
 */
using Varkel.Game.Channel;
using Varkel.Game.Configure;

namespace Varkel.Game.Tests.Channel;

public sealed class ChannelSettingsTests
{
    [Fact]
    public void The_channel_settings_are_read_from_the_build_settings_file_and_are_empty_by_default()
    {
        var defaults = new ClientBuildSetting();
        // The endpoint defaults to null while the keys default to empty strings, so a test for an
        // unset value differs between them.
        Assert.Null(defaults.cloudParamUrl);
        Assert.All(new[] { defaults.tapTapClientID, defaults.tapTapClientToken, defaults.tapTapServerURL, defaults.tapTapAppID, defaults.umengAppKey }, Assert.Empty);

        var folder = Directory.CreateTempSubdirectory("varkel-settings").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, ClientBuildSetting.FileName), """
                {
                  "channel": "taptap",
                  "cloudParamUrl": "https://cloud.example.invalid",
                  "tapTapClientID": "abcdefghij01234567",
                  "tapTapClientToken": "secret-token",
                  "tapTapServerURL": "https://tap.example.invalid",
                  "tapTapAppID": "123456",
                  "umengAppKey": "0123456789abcdef01234567"
                }
                """);

            var read = ClientBuildSetting.Load(folder);

            Assert.Equal("https://cloud.example.invalid", read.cloudParamUrl);
            var tap = TapTapAccountServer.Setting.FromBuildSetting(read);
            Assert.Equal(("abcdefghij01234567", "secret-token", "https://tap.example.invalid", "123456"), (tap.clientID, tap.clientToken, tap.serverURL, tap.appID));
            // The setting's text form must leave out the client token, so that printing the
            // setting does not reveal it.
            Assert.DoesNotContain("secret-token", tap.ToString(), StringComparison.Ordinal);
            Assert.Equal("0123456789abcdef01234567", UmengSetting.FromBuildSetting(read).appKey);
        }
        finally
        {
            // Runs even when an assertion fails, and deletes the folder together with the settings
            // file in it.
            Directory.Delete(folder, true);
        }
    }
}
