namespace Glix.Framework.Tests.Support;

/// <summary>A clock that stands still at a given local time (its time zone is UTC, so local equals UTC).</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
