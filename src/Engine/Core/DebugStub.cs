/*
 * Writes messages to standard error behind a level prefix; the overload taking an exception
 * appends its full text after the message.
 */
namespace Ironvale.Engine;

// Temporary until the logging file lands.
public static class Debug
{
    public static void Log(string m) => Console.Error.WriteLine("[info] " + m);
    public static void LogWarning(string m) => Console.Error.WriteLine("[warn] " + m);
    public static void LogError(string m) => Console.Error.WriteLine("[error] " + m);
    public static void LogError(string m, Exception e) => Console.Error.WriteLine("[error] " + m + ": " + e);
}
