/*
 * Converts times for storage; UtcDay drops the offset first, so 00:30 at +02:00 counts as the
 * previous day.
 */
namespace Zelvo.Server.Storage;

internal static class UnixTime
{
    public static long ToMilliseconds(DateTimeOffset time) => time.ToUnixTimeMilliseconds();

    public static DateTimeOffset FromMilliseconds(long milliseconds) => DateTimeOffset.FromUnixTimeMilliseconds(milliseconds);

    public static DateOnly UtcDay(DateTimeOffset time) => DateOnly.FromDateTime(time.UtcDateTime);
}
