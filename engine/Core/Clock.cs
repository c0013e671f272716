namespace Engine;

/// <summary>Where "now" comes from: the system, or a manual clock in tests.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
    DateTime ToLocal(DateTime utc);
}

public sealed class SystemClock : IClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
    public DateTime ToLocal(DateTime utc) => utc.Kind == DateTimeKind.Local ? utc : DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToLocalTime();
}

/// <summary>A clock that moves only when told; local time is UTC plus a fixed offset.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime utcNow, TimeSpan localOffset = default)
    {
        Utc = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        LocalOffset = localOffset;
    }

    public DateTime Utc { get; set; }
    public TimeSpan LocalOffset { get; set; }
    public DateTime UtcNow => Utc;
    public DateTime Now => DateTime.SpecifyKind(Utc + LocalOffset, DateTimeKind.Local);
    public DateTime ToLocal(DateTime utc) => DateTime.SpecifyKind(utc + LocalOffset, DateTimeKind.Local);
    public void Advance(TimeSpan by) => Utc += by;
    public void AdvanceSeconds(double s) => Utc = Utc.AddSeconds(s);
}

/// <summary>The game's one clock for calendar time.</summary>
public static class Clock
{
    public static IClock Current { get; set; } = new SystemClock();
    public static DateTime UtcNow => Current.UtcNow;
    public static DateTime Now => Current.Now;
    /// <summary>Today's local midnight.</summary>
    public static DateTime Today => Current.Now.Date;
    public static DateTime ToLocal(DateTime utc) => Current.ToLocal(utc);
}
