namespace Flapzor.Engine;

/// <summary>
/// The wall clock the game's timers compare stored dates with (energy refill, daily reward,
/// free gift, loot). Hosts pass <see cref="SystemClock"/>; tests pass a <see cref="SettableClock"/>.
/// </summary>
public interface IClock
{
    /// <summary>The current local time (<see cref="DateTimeKind.Local"/>).</summary>
    DateTime Now { get; }

    /// <summary>The current time in UTC (<see cref="DateTimeKind.Utc"/>).</summary>
    DateTime UtcNow { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>Another clock shifted by a fixed amount (a debug run that starts hours later or earlier).</summary>
public sealed class OffsetClock : IClock
{
    private readonly IClock inner;

    public OffsetClock(IClock inner, TimeSpan offset)
    {
        this.inner = inner ?? throw new ArgumentNullException(nameof(inner));
        Offset = offset;
    }

    public TimeSpan Offset { get; }

    public DateTime Now => inner.Now + Offset;

    public DateTime UtcNow => inner.UtcNow + Offset;
}

/// <summary>
/// A clock that only moves when told to. Local time is UTC plus a fixed <see cref="UtcOffset"/>
/// (zero unless given), so results do not depend on the machine's time zone.
/// </summary>
public sealed class SettableClock : IClock
{
    /// <summary>The start time used when none is given: 2024-01-01 12:00:00 UTC.</summary>
    public static readonly DateTime DefaultStartUtc = new(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private DateTime utcNow;

    public SettableClock()
        : this(DefaultStartUtc)
    {
    }

    /// <param name="start">Start time; a UTC value is taken as is, a local or unspecified one as local time.</param>
    /// <param name="utcOffset">Local time minus UTC; zero when null.</param>
    public SettableClock(DateTime start, TimeSpan? utcOffset = null)
    {
        UtcOffset = utcOffset ?? TimeSpan.Zero;
        Set(start);
    }

    public TimeSpan UtcOffset { get; }

    public DateTime UtcNow => utcNow;

    public DateTime Now => DateTime.SpecifyKind(utcNow + UtcOffset, DateTimeKind.Local);

    /// <summary>Sets the time; a UTC value is taken as is, a local or unspecified one as local time.</summary>
    public void Set(DateTime time)
    {
        utcNow = time.Kind == DateTimeKind.Utc
            ? time
            : DateTime.SpecifyKind(time - UtcOffset, DateTimeKind.Utc);
    }

    /// <summary>Moves the clock by <paramref name="delta"/> (which may be negative, like a user changing the device time).</summary>
    public void Advance(TimeSpan delta) => utcNow += delta;
}
