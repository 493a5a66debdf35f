/*
 * Tests the game clock in DateUtil and the text and byte helpers in StringUtil and ByteUtil. For
 * the clock, the constructor hands DateUtil a device clock set by hand, a test may then set a
 * server time, and frames run on the host move the time on. xUnit builds a new instance for each
 * test case, so each has its own host and device clock, while DateUtil is static and has to be
 * pointed at the new clock each time. The text tests compare inputs with fixed results, with null,
 * empty and malformed input among them.
 */
using System.Text;
using Varkel.Engine.Hosting;
using Varkel.Engine.Logging;
using Varkel.Game.Configure;
using Varkel.Game.Services.Clock;
using Varkel.Game.Services.Util;

namespace Varkel.Game.Tests.Services;

public sealed class ClockAndTextTests : IDisposable
{
    /// <summary>
    /// A fixed +8 zone without daylight saving rules, so local results do not depend on the
    /// machine's own zone.
    /// </summary>
    private static readonly TimeZoneInfo Beijing = TimeZoneInfo.CreateCustomTimeZone("test+08", TimeSpan.FromHours(8), "test+08", "test+08");
    /// <summary>
    /// 10:00 UTC is 18:00 on the same day in the test zone, which is where the expected hour of 18
    /// comes from.
    /// </summary>
    private static readonly DateTimeOffset DeviceStart = new(2026, 12, 22, 10, 0, 0, TimeSpan.Zero);

    private readonly GameHost host = new();
    private readonly ManualDeviceClock device = new(DeviceStart, Beijing);

    public ClockAndTextTests()
    {
        // Some host time has passed before the clock is attached. If it were counted, the
        // one-millisecond check on UtcNow would fail.
        host.RunFrames(3);
        DateUtil.UseDeviceClock(device);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Turns a local time in December 2026 at +8 into Unix seconds: Unix(22, 0, 0) is 16:00 UTC on
    /// the 21st.
    /// </summary>
    private static long Unix(int day, int hour, int minute) =>
        new DateTimeOffset(2026, 12, day, hour, minute, 0, TimeSpan.FromHours(8)).ToUnixTimeSeconds();

    [Fact]
    public void The_clock_starts_from_the_device_and_runs_on_real_time()
    {
        Assert.Equal(DeviceStart.ToUnixTimeSeconds(), DateUtil.serverTimestamp);
        Assert.Equal(DeviceStart.ToUnixTimeSeconds(), DateUtil.GetTimetamp());
        Assert.Equal(TimeSpan.FromHours(8), DateUtil.Now.Offset);
        Assert.Equal(18, DateUtil.Now.Hour);

        // 60 frames make two seconds of host time, so a frame lasts 1/30 second.
        host.RunFrames(60);
        Assert.Equal(DeviceStart.ToUnixTimeSeconds() + 2, DateUtil.GetTimetamp());
        Assert.Equal(DeviceStart.AddSeconds(2), DateUtil.UtcNow, TimeSpan.FromMilliseconds(1));
        Assert.Equal(Unix(22, 0, 0), DateUtil.GetLocalTodayTimestamp());
    }

    [Fact]
    public void A_server_time_half_an_hour_ahead_moves_the_clock_quietly_and_device_changes_are_ignored()
    {
        using var log = LogCapture.Start();
        // 1800 seconds ahead is accepted with a plain log line, while 7200 in the next test logs
        // an error as well.
        var server = DeviceStart.ToUnixTimeSeconds() + 1800;
        DateUtil.SetServerTimestamp(server);
        Assert.Equal(server, DateUtil.serverTimestamp);
        Assert.Equal(server, DateUtil.GetTimetamp());
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.StartsWith("Client time exception"));
        Assert.Contains(log.Messages(LogLevel.Log), m => m.StartsWith("FixStartTime: old-(") && m.Contains("), new-("));

        // The device clock jumps back three days, but the 30 frames after it add just one second:
        // the time runs on from the server's value.
        device.UtcNow = device.UtcNow.AddDays(-3);
        host.RunFrames(30);
        Assert.Equal(server + 1, DateUtil.GetTimetamp());
    }

    [Fact]
    public void A_server_time_two_hours_ahead_of_the_device_is_reported()
    {
        using var log = LogCapture.Start();
        DateUtil.SetServerTimestamp(DeviceStart.ToUnixTimeSeconds() + 7200);
        Assert.Contains("Client time exception: offset-(7200)", log.Messages(LogLevel.Error));
        // The error is only a report; the server time is still taken over.
        Assert.Equal(DeviceStart.ToUnixTimeSeconds() + 7200, DateUtil.GetTimetamp());
    }

    /// <summary>
    /// Rows give day, hour and minute of two local times, then the signed difference in calendar
    /// days. Two minutes across midnight count as 1, while 23 hours 59 minutes within one day count
    /// as 0. From noon on the 1st to 07:00 on the 31st is less than 30 full days but still gives
    /// 30.
    /// </summary>
    [Theory]
    [InlineData(22, 23, 59, 23, 0, 1, 1)]
    [InlineData(22, 0, 0, 22, 23, 59, 0)]
    [InlineData(23, 0, 1, 22, 23, 59, -1)]
    [InlineData(1, 12, 0, 31, 7, 0, 30)]
    public void Day_offsets_count_local_calendar_days(int d1, int h1, int m1, int d2, int h2, int m2, int expected) =>
        Assert.Equal(expected, DateUtil.CalcLocalDayOffset(Unix(d1, h1, m1), Unix(d2, h2, m2)));

    /// <summary>
    /// The largest unit does not wrap: 3725 seconds are 1 h 2 min 5 s, or 62 min 5 s, and 360,000
    /// seconds are 100 hours rather than four days and four hours. Negative durations are written
    /// as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05", "62:05")]
    [InlineData(0, "00:00:00", "00:00")]
    [InlineData(59, "00:00:59", "00:59")]
    [InlineData(360_000, "100:00:00", "6000:00")]
    [InlineData(-5, "00:00:00", "00:00")]
    public void Durations_are_written_as_hours_or_minutes_with_seconds(long seconds, string hms, string ms)
    {
        Assert.Equal(hms, DateUtil.ConvertSecondToTimeFormat(seconds));
        Assert.Equal(ms, DateUtil.ConvertSecondToTimeFormat_MinSec(seconds));
    }

    [Fact]
    public void Date_texts_parse_or_answer_false()
    {
        Assert.True(DateUtil.TryConvertDateTime("2026-12-22 08:30:00", out var date));
        Assert.Equal(new DateTime(2026, 12, 22, 8, 30, 0), date);
        Assert.False(DateUtil.TryConvertDateTime("next tuesday", out _));
        Assert.False(DateUtil.TryConvertDateTime(null, out _));
    }

    /// <summary>
    /// "tRue" is refused although "true", "True" and "TRUE" are accepted, so the match must not
    /// simply ignore case.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("TRUE", true)]
    [InlineData("Yes", true)]
    [InlineData("yes", true)]
    [InlineData("YES", true)]
    [InlineData("Y", false)]
    [InlineData("tRue", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void String2bool_knows_exactly_the_listed_words(string? text, bool expected) =>
        Assert.Equal(expected, StringUtil.String2bool(text));

    /// <summary>
    /// Case is ignored, but "3" and "Rare,SuperRare" must give the default. Enum.TryParse accepts
    /// numbers and comma lists, so relying on it alone would break these rows.
    /// </summary>
    [Theory]
    [InlineData("superrare", Rarity.SuperRare)]
    [InlineData("RARE", Rarity.Rare)]
    [InlineData("3", Rarity.Normal)]
    [InlineData("Rare,SuperRare", Rarity.Normal)]
    [InlineData("Legendary", Rarity.Normal)]
    [InlineData("", Rarity.Normal)]
    [InlineData(null, Rarity.Normal)]
    public void ToEnum_matches_member_names_only(string? text, Rarity expected) =>
        Assert.Equal(expected, StringUtil.ToEnum(text, Rarity.Normal));

    [Fact]
    public void Base64_round_trips_utf8_and_passes_empty_texts_through()
    {
        var encoded = StringUtil.Base64Encode("Varkel-PlayerSave-1767000000-0012");
        Assert.Equal("VmFya2VsLVBsYXllclNhdmUtMTc2NzAwMDAwMC0wMDEy", encoded);
        Assert.Equal("摊位", StringUtil.Base64Decode(StringUtil.Base64Encode("摊位")));
        Assert.Equal("", StringUtil.Base64Encode(""));
        Assert.Null(StringUtil.Base64Decode(null));
        // Malformed input answers null instead of throwing.
        Assert.Null(StringUtil.Base64Decode("not base64!"));
    }

    [Fact]
    public void Gzip_round_trips_and_a_failure_is_logged_as_null()
    {
        using var log = LogCapture.Start();
        var text = string.Concat(Enumerable.Repeat("coins ", 200));
        var packed = ByteUtil.Compress(ByteUtil.StringToByte(text))!;
        // 1200 characters of one repeated word must shrink, which shows that the bytes were really
        // compressed.
        Assert.True(packed.Length < text.Length);
        Assert.Equal(text, ByteUtil.ByteToString(ByteUtil.Decompress(packed)!));

        // These bytes lack the gzip header, so unpacking fails; the caller sees null and the
        // reason goes to the error log.
        Assert.Null(ByteUtil.Decompress(Encoding.UTF8.GetBytes("plain text, not gzip")));
        Assert.Null(ByteUtil.Compress(null));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("[ByteUtil] Decompress:"));
    }
}
