namespace Ironvale.Engine;

/// <summary>Engine log: stderr with a level prefix, an in-memory tail for the developer overlay,
/// and a capture hook for tests. Never throws.</summary>
public static class Debug
{
    public const int TailCapacity = 200;

    static readonly object Gate = new();
    static readonly object SinkGate = new();
    static readonly Queue<string> TailLines = new();
    static Action<string>? _capture;

    /// <summary>Whether lines also go to stderr (the app may turn this off; tests keep it on).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The last ~200 lines, oldest first.</summary>
    public static IReadOnlyList<string> Tail
    {
        get { lock (Gate) return TailLines.ToArray(); }
    }

    public static void Log(string message) => Write("[info] ", message);
    public static void LogWarning(string message) => Write("[warn] ", message);
    public static void LogError(string message) => Write("[error] ", message);

    public static void LogError(Exception exception) =>
        Write("[error] ", exception?.ToString() ?? "(null exception)");

    public static void LogError(string message, Exception exception) =>
        Write("[error] ", message + ": " + (exception?.ToString() ?? "(null exception)"));

    /// <summary>Calls <paramref name="sink"/> with every line (prefix included) until the returned handle is disposed.
    /// Captures are process-wide; tests filter the lines they look for.</summary>
    public static IDisposable Capture(Action<string> sink)
    {
        lock (Gate) _capture += sink;
        return new Unsubscriber(sink);
    }

    /// <summary>Empties the tail.</summary>
    public static void ClearTail()
    {
        lock (Gate) TailLines.Clear();
    }

    static void Write(string prefix, string? message)
    {
        try
        {
            string line = prefix + (message ?? "");
            Action<string>? capture;
            lock (Gate)
            {
                TailLines.Enqueue(line);
                while (TailLines.Count > TailCapacity) TailLines.Dequeue();
                capture = _capture;
            }
#pragma warning disable RS0030 // the log is the one writer to the console outside the app
            if (WriteToConsole) Console.Error.WriteLine(line);
#pragma warning restore RS0030
            if (capture != null)
            {
                // One line at a time, and never to a sink whose capture has ended: tests on other threads log too.
                lock (SinkGate)
                {
                    lock (Gate) capture = _capture;
                    foreach (var d in capture?.GetInvocationList() ?? [])
                    {
                        try { ((Action<string>)d)(line); } catch { /* a faulty sink must not break logging */ }
                    }
                }
            }
        }
        catch
        {
            // logging never throws
        }
    }

    sealed class Unsubscriber(Action<string> sink) : IDisposable
    {
        int _done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (SinkGate)
                lock (Gate) _capture -= sink;
        }
    }
}
