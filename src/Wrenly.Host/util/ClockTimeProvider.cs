using Wrenly.Engine.Time;

namespace Wrenly.Host.Utilities;

/// <summary>
/// Wall-clock time driven by an engine clock: a fixed starting instant plus the clock's seconds, in a chosen
/// time zone. With a <see cref="ManualClock"/> it makes every date and calendar function deterministic.
/// </summary>
public sealed class ClockTimeProvider(IClock clock, DateTimeOffset start, TimeZoneInfo zone) : TimeProvider
{
    private readonly double _origin = clock.Now;

    public override TimeZoneInfo LocalTimeZone => zone;

    public override DateTimeOffset GetUtcNow() =>
        start.ToUniversalTime().AddTicks((long)Math.Round((clock.Now - _origin) * TimeSpan.TicksPerSecond));
}
