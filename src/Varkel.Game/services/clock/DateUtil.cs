using System.Globalization;
using Varkel.Engine.Hosting;

namespace Varkel.Game.Services.Clock;

/// <summary>
/// The game clock of the running host (see <see cref="GameClock"/>), started on first use
/// from the device clock, and time-text helpers.
/// </summary>
public static class DateUtil
{
    public const long DaySecond = 86400;

    /// <summary>The current host's clock (the one the project context binds), started on first use.</summary>
    public static GameClock Clock
    {
        get => GameHost.CurrentService(static h => NewClock(h, SystemDeviceClock.Instance));
    }

    public static long serverTimestamp => Clock.serverTimestamp;

    public static DateTimeOffset startup => Clock.startup;

    public static DateTimeOffset UtcNow => Clock.UtcNow;

    public static DateTimeOffset Now => Clock.Now;

    /// <summary>
    /// Starts the current host's clock again on the given device clock (tests and tools fix
    /// the device's time and zone with it). Any server time received before is forgotten.
    /// </summary>
    public static void UseDeviceClock(IDeviceClock deviceClock) => GameHost.RegisterService(h => NewClock(h, deviceClock));

    /// <summary>The game's current timestamp (Unix seconds).</summary>
    public static long GetTimetamp() => Clock.GetTimetamp();

    public static void SetServerTimestamp(long timestamp) => Clock.SetServerTimestamp(timestamp);

    public static long GetLocalTodayTimestamp() => Clock.GetLocalTodayTimestamp();

    public static int CalcLocalDayOffset(long startTimestamp, long endTimestamp) => Clock.CalcLocalDayOffset(startTimestamp, endTimestamp);

    /// <summary>"hh:mm:ss" with the total whole hours; a negative duration shows as zero.</summary>
    public static string ConvertSecondToTimeFormat(long duration)
    {
        var d = Math.Max(0, duration);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", d / 3600, d % 3600 / 60, d % 60);
    }

    /// <summary>"mm:ss" with the total whole minutes; a negative duration shows as zero.</summary>
    public static string ConvertSecondToTimeFormat_MinSec(long duration)
    {
        var d = Math.Max(0, duration);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", d / 60, d % 60);
    }

    /// <summary>Reads a date-time text (invariant culture, ISO 8601 and the common forms); false when it cannot.</summary>
    public static bool TryConvertDateTime(string? dateStr, out DateTime dateTime)
    {
        if (string.IsNullOrWhiteSpace(dateStr))
        {
            dateTime = default;
            return false;
        }

        return DateTime.TryParse(dateStr, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out dateTime);
    }

    private static GameClock NewClock(GameHost host, IDeviceClock deviceClock) => new(deviceClock, host.Clock.GetSeconds);
}
