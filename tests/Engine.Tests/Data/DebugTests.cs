/*
 * Checks the static Debug log: level prefixes, capture sinks and the bounded tail. Sinks receive
 * lines from any thread while their capture is open, so the first test marks its lines with a
 * unique id and ignores the rest. The second pits captures against a thread that logs without
 * pause.
 */
namespace Ironvale.Engine.Tests.Data;

public class DebugTests
{
    [Fact]
    public void Lines_carry_their_level_reach_captures_and_the_tail_keeps_the_last_200()
    {
        string id = Guid.NewGuid().ToString("N");
        var seen = new List<string>();
        // This sink throws on each line and is registered first; the sink after it must still get
        // its lines, and the logging calls must not throw.
        using (Debug.Capture(_ => throw new InvalidOperationException("a faulty sink")))
        using (Debug.Capture(l => { if (l.Contains(id)) lock (seen) seen.Add(l); }))
        {
            Debug.Log("info " + id);
            Debug.LogWarning("warn " + id);
            Debug.LogError("error " + id);
            Debug.LogError(new InvalidOperationException("boom " + id));
            // The casts pick the overload. Null must be accepted, and these lines carry no id, so
            // the count stays at four.
            Debug.LogError((string)null!);
            Debug.LogError((Exception)null!);
        }
        Debug.Log("after dispose " + id);

        Assert.Equal(4, seen.Count);
        Assert.StartsWith("[info] info", seen[0]);
        Assert.StartsWith("[warn] warn", seen[1]);
        Assert.StartsWith("[error] error", seen[2]);
        Assert.StartsWith("[error] System.InvalidOperationException: boom", seen[3]);

        for (int i = 0; i < 250; i++) Debug.Log($"fill {id} {i}");
        var tail = Debug.Tail;
        Assert.Equal(Debug.TailCapacity, tail.Count);
        Assert.Contains($"[info] fill {id} 249", tail);
        Assert.DoesNotContain($"[info] fill {id} 0", tail);
    }

    [Fact]
    public async Task A_capture_that_has_ended_is_never_written_to_by_another_thread_s_log()
    {
        using var stop = new CancellationTokenSource();
        var other = Task.Run(() => { while (!stop.IsCancellationRequested) Debug.Log("from another thread"); });
        try
        {
            for (int round = 0; round < 200; round++)
            {
                var lines = new List<string>();
                // The list is passed without a lock on purpose: disposing the capture must itself
                // guarantee that no write is still under way.
                using (Debug.Capture(lines.Add)) Debug.Log("mine");
                int count = lines.Count;
                // An unsynchronised late write would change the list under this enumeration.
                Assert.Contains("[info] mine", lines);
                Assert.Equal(count, lines.Count);
            }
        }
        finally
        {
            // Runs even when an assertion fails, so the logging thread does not outlive the test.
            await stop.CancelAsync();
            await other;
        }
    }
}
