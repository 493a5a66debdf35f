namespace Varkel.Game.Services.Clock;

/// <summary>The device's wall clock and time zone, behind a seam so tests and tools can fix them.</summary>
public interface IDeviceClock
{
    DateTimeOffset UtcNow { get; }

    TimeZoneInfo LocalZone { get; }
}

/// <summary>The machine's clock and time zone.</summary>
public sealed class SystemDeviceClock : IDeviceClock
{
    public static readonly SystemDeviceClock Instance = new();

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
}

/// <summary>A device clock that shows what it is told: a fixed instant and zone, moved by hand.</summary>
public sealed class ManualDeviceClock(DateTimeOffset utcNow, TimeZoneInfo localZone) : IDeviceClock
{
    public DateTimeOffset UtcNow { get; set; } = utcNow.ToUniversalTime();

    public TimeZoneInfo LocalZone { get; set; } = localZone;
}
