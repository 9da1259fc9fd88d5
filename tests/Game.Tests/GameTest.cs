using System.Reflection;
using Ironvale.Engine;

namespace Ironvale.Game.Tests;

/// <summary>Game tests share static state, so they run one at a time. Online tests share one silo, started on first use.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection : ICollectionFixture<Online.OnlineFixture> { }

/// <summary>
/// Base of game tests: a fresh headless world with an exact clock, a seeded random source, a temporary data folder
/// with fresh stores, and every static class of the game reset (each has an internal static ResetForTests).
/// </summary>
[Collection("Game")]
public abstract class GameTest : IDisposable
{
    protected readonly HeadlessRunner Run;
    protected readonly string DataDir;

    protected World World => Run.World;

    /// <summary>Whether the test's world runs in developer mode (the --dev switch).</summary>
    protected virtual bool DeveloperMode => false;

    protected GameTest()
    {
        ResetStatics();
        DataDir = Path.Combine(Path.GetTempPath(), "ironvale-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Override(DataDir);
        Prefs.Use(new KeyValueStore(DataDir));
        ProtectedPrefs.Use(new ProtectedStore(DataDir));
        Rand.Seed(12345);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "assets");
        Run = new HeadlessRunner(new World { Headless = true, DeveloperMode = DeveloperMode });
        Run.World.MakePrimary();
    }

    /// <summary>Simulates a restart of the game: the stores are flushed and read anew from the same folder.</summary>
    protected void RestartStores()
    {
        Prefs.Save();
        ProtectedPrefs.Save();
        ResetStatics();
        DataFolder.Override(DataDir);
        Prefs.Use(new KeyValueStore(DataDir));
        ProtectedPrefs.Use(new ProtectedStore(DataDir));
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "assets");
    }

    protected void Step(int frames = 1) => Run.Step(frames);
    protected void RunSeconds(double s) => Run.RunSeconds(s);
    protected bool RunUntil(Func<bool> condition, int maxFrames = 100_000) => Run.RunUntil(condition, maxFrames);

    static readonly Lazy<MethodInfo[]> resets = new(() =>
    {
        var list = new List<MethodInfo>();
        foreach (var asm in new[] { typeof(BrakmorAnalytics).Assembly, typeof(World).Assembly, typeof(Ironvale.Services.Analytics.AnalyticsService).Assembly })
            foreach (var t in asm.GetTypes())
            {
                var m = t.GetMethod("ResetForTests", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
                if (m != null && !t.ContainsGenericParameters) list.Add(m);
            }
        return list.ToArray();
    });

    static void ResetStatics()
    {
        foreach (var m in resets.Value)
        {
            // Scene builders are registered once per process; keep them.
            if (m.DeclaringType == typeof(SceneManager)) continue;
            m.Invoke(null, null);
        }
    }

    public virtual void Dispose()
    {
        Run.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
