using System.Diagnostics;
using Ironvale.App;

namespace Ironvale.App.Tests;

/// <summary>The game as a process: its data folder, a second game on it, and the signals that end it.</summary>
public class GameProcessTests
{
    static string AppDll => typeof(GameHost).Assembly.Location;

    /// <summary>A fresh folder under the system temp folder, deleted on dispose.</summary>
    sealed class TempFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ironvale-app-" + Guid.NewGuid().ToString("N"));
        public TempFolder() => Directory.CreateDirectory(Path);
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
    }

    static Process Start(params string[] args)
    {
        // A test run started in the background inherits an ignored SIGINT, and a game started so keeps ignoring it;
        // env gives the game the default handling of the signals the tests send.
        var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--default-signal=INT,TERM");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(AppDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    static (int code, string output, string errors) Finish(Process p)
    {
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, output.Result, errors.Result);
    }

    public static TheoryData<string, string> BadFolders => new()
    {
        { "empty", "" },
        { "a file", "FILE" },
        { "under a missing folder", "MISSING/data" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void A_bad_data_folder_is_a_clear_error(string name, string folder)
    {
        _ = name;
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("file"), "x");
        folder = folder.Replace("FILE", tmp.File("file")).Replace("MISSING", tmp.File("missing"));
        using var errors = new StringWriter();
        int code = GameHost.Run(["--headless", "--frames", "1", "--data", folder], errors);
        Assert.Equal(2, code);
        Assert.StartsWith("Ironvale: --data", errors.ToString());
        Assert.DoesNotContain("   at ", errors.ToString());
        Assert.False(Directory.Exists(tmp.File("missing")));
    }

    [Fact]
    public void A_second_game_on_a_folder_in_use_refuses_and_leaves_its_files_alone()
    {
        using var tmp = new TempFolder();
        const string saved = "{\"first\":\"game\"}";
        File.WriteAllText(tmp.File(KeyValueStore.DefaultFileName), saved);
        using (var first = DataFolder.TryLock(tmp.Path))
        {
            Assert.NotNull(first);
            var (code, _, errors) = Finish(Start("--headless", "--frames", "5", "--data", tmp.Path));
            Assert.Equal(2, code);
            Assert.Contains("another game is running", errors);
            Assert.Contains("--data", errors);
            Assert.Equal(saved, File.ReadAllText(tmp.File(KeyValueStore.DefaultFileName)));
            Assert.Equal([DataFolder.LockFileName, KeyValueStore.DefaultFileName],
                Directory.GetFiles(tmp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        // Once the first one is gone the folder is free again.
        using var again = DataFolder.TryLock(tmp.Path);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_the_game_cleanly_after_saving(string signal)
    {
        using var tmp = new TempFolder();
        var game = Start("--headless", "--data", tmp.Path);
        try
        {
            // It says so once it runs, and from then on a signal asks it to quit.
            string? line;
            do line = game.StandardOutput.ReadLine(); while (line != null && !line.StartsWith("headless: running", StringComparison.Ordinal));
            Assert.NotNull(line);
            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            var (code, _, errors) = Finish(game);
            Assert.True(code == 0, "exit code " + code + ": " + errors);
            Assert.True(File.Exists(tmp.File(KeyValueStore.DefaultFileName)), "the store was not saved");
            using var free = DataFolder.TryLock(tmp.Path);
            Assert.NotNull(free);
        }
        finally { if (!game.HasExited) game.Kill(); }
    }
}
