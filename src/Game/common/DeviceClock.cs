/// <summary>
/// The device's wall clock, for the features that follow the calendar (daily chest, daily gift). The one place
/// that reads the system clock; tests replace <see cref="Now"/>.
/// </summary>
public static class DeviceClock
{
    /// <summary>The device's local date and time.</summary>
    public static Func<DateTime> Now = SystemNow;

    public static DateTime UtcNow => Now().ToUniversalTime();

    static DateTime SystemNow() => TimeProvider.System.GetLocalNow().LocalDateTime;

    internal static void ResetForTests() => Now = SystemNow;
}
