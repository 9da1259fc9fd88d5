/*
 * Runs both fuzzers in turn with the same input count and seed, printing tallies and memory use
 * for each. A fault in the first does not keep the second from running.
 */
using System.Diagnostics;

// Fuzz run of the player card decoder and the stored-value decoder: dotnet run -c Release --project bench/Fuzz [inputs] [seed]
long inputs = args.Length > 0 ? long.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
int seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
int failures = 0;
foreach (var (name, run) in new (string, Func<MutationFuzzer.Report>)[]
{
    ("player card", () => MutationFuzzer.FuzzPlayerCard(inputs, seed)),
    ("stored value", () => MutationFuzzer.FuzzStoredValue(inputs, seed)),
})
{
    // Cumulative over all threads, including memory already collected, so the difference shows
    // allocation volume, not memory held.
    long before = GC.GetTotalAllocatedBytes(true);
    var sw = Stopwatch.StartNew();
    var r = run();
    sw.Stop();
    long allocated = GC.GetTotalAllocatedBytes(true) - before;
    Console.WriteLine($"{name}: {r.Inputs} inputs in {sw.Elapsed.TotalSeconds:F1} s, accepted {r.Accepted}, rejected {r.Rejected}, " +
                      $"allocated {allocated / (1024 * 1024)} MiB in total, peak working set {Environment.WorkingSet / (1024 * 1024)} MiB");
    if (r.FirstFault != null)
    {
        Console.WriteLine("  FAULT: " + r.FirstFault);
        failures++;
    }
}
// The exit code is the number of decoders that faulted, so 0 means neither did.
return failures;
