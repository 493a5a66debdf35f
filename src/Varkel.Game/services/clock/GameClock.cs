using System.Globalization;
using Varkel.Engine.Logging;

namespace Varkel.Game.Services.Clock;

/// <summary>
/// The game clock every timestamp comes from: the instant the run started plus the real time
/// since then. It starts from the device's clock and, once the server time arrives, follows
/// the server and ignores later changes of the device clock.
/// </summary>
public sealed class GameClock
{
    /// <summary>A server time further ahead of the device than this is reported (one hour).</summary>
    public const long ClientTimeToleranceTicks = 36_000_000_000L;

    private readonly IDeviceClock device;
    private readonly Func<double> realSeconds;

    /// <param name="device">The device's UTC time and time zone.</param>
    /// <param name="realSeconds">Real seconds since the run started.</param>
    public GameClock(IDeviceClock device, Func<double> realSeconds)
    {
        this.device = device;
        this.realSeconds = realSeconds;
        var deviceUtc = device.UtcNow;
        serverTimestamp = deviceUtc.ToUnixTimeSeconds();
        startup = TimeZoneInfo.ConvertTime(deviceUtc, device.LocalZone) - TimeSpan.FromSeconds(realSeconds());
    }

    /// <summary>The last server time received (Unix seconds); the device's time until then.</summary>
    public long serverTimestamp { get; private set; }

    /// <summary>The instant the run started, on the game clock.</summary>
    public DateTimeOffset startup { get; private set; }

    public DateTimeOffset UtcNow => (startup + TimeSpan.FromSeconds(realSeconds())).ToUniversalTime();

    public DateTimeOffset Now => TimeZoneInfo.ConvertTime(UtcNow, device.LocalZone);

    public long GetTimetamp() => Now.ToUnixTimeSeconds();

    public void SetServerTimestamp(long timestamp)
    {
        serverTimestamp = timestamp;
        var serverInstant = DateTimeOffset.FromUnixTimeSeconds(timestamp);
        var old = startup;
        startup = serverInstant - TimeSpan.FromSeconds(realSeconds());

        var ahead = serverInstant - device.UtcNow;
        if (ahead.Ticks > ClientTimeToleranceTicks)
        {
            GameLog.LogError(string.Format(CultureInfo.InvariantCulture, "Client time exception: offset-({0})", (long)ahead.TotalSeconds));
        }

        GameLog.Log(string.Format(CultureInfo.InvariantCulture, "FixStartTime: old-({0}), new-({1})", old, Now));
    }

    public long GetLocalTodayTimestamp()
    {
        var now = Now;
        var midnight = now.Date;
        var zone = device.LocalZone;
        var offset = zone.IsInvalidTime(midnight) ? now.Offset : zone.GetUtcOffset(midnight);
        return new DateTimeOffset(midnight, offset).ToUnixTimeSeconds();
    }

    /// <summary>Local calendar days from the start's date to the end's date.</summary>
    public int CalcLocalDayOffset(long startTimestamp, long endTimestamp)
    {
        var start = LocalDate(startTimestamp);
        var end = LocalDate(endTimestamp);
        return (int)Math.Round((end - start).TotalDays, MidpointRounding.ToEven);
    }

    private DateTime LocalDate(long timestamp) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeSeconds(timestamp), device.LocalZone).Date;
}
