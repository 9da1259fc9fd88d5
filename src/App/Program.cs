/*
 * Turns the command line into one run of the game and its exit code. GameHost.Run parses the
 * switches and settles the data folder, then either hands over to the server, report or content
 * check, or locks the folder, registers the scenes and builds the world. RunHeadless or RunWindow
 * then drives that world until a quit or the frame count, and QuitSignals feeds process signals
 * into the same quit request. Whatever ends the loop, the finally block in Run saves the
 * preferences and shuts the services down before the folder lock is released.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ironvale.App;
using Ironvale.Engine;
using Ironvale.Engine.Raylib;
using Ironvale.Engine.Rendering.Software;
using Ironvale.Server.Analytics;
using Ironvale.Services;
using Ironvale.Services.Analytics;
using Ironvale.Server.Hosting;

return GameHost.Run(args);

namespace Ironvale.App
{
    /// <summary>Starts the game: reads the switches, builds the world, runs the loop in a window or headless.</summary>
    public static class GameHost
    {
        /// <summary>
        /// Simulated seconds per headless frame. It is fixed, so game time depends on the frame
        /// number and not on the machine's speed.
        /// </summary>
        const double HeadlessFrame = 1.0 / 60.0;

        /// <summary>
        /// Returns 0 on success, 1 when the chosen work fails (content errors, services, window or
        /// screenshot) and 2 when the start is refused for its switches, data folder, input file or
        /// scene. Only those refusals go to the errors writer; the later steps write to
        /// Console.Error themselves.
        /// </summary>
        public static int Run(string[] args, TextWriter? errors = null)
        {
            errors ??= Console.Error;
            RunSwitches sw;
            try { sw = RunSwitches.Parse(args); }
            catch (ArgumentException e)
            {
                errors.WriteLine("Ironvale: " + e.Message);
                errors.WriteLine(RunSwitches.Usage);
                return 2;
            }
            // Must come before anything that uses DataFolder.Path, such as the lock, the services
            // and the analytics file below.
            if (sw.DataFolder != null)
            {
                if (DataFolder.Problem(sw.DataFolder) is string problem)
                {
                    errors.WriteLine($"Ironvale: --data {sw.DataFolder}: {problem}");
                    return 2;
                }
                DataFolder.Override(sw.DataFolder);
            }
            // Serving and checking return before the lock is taken, so either can run while a game
            // holds the data folder. With both switches given, --serve wins.
            if (sw.Serve) return sw.Report ? AnalyticsReport(sw.ServicesFolder) : Serve(sw.ServicesFolder);
            if (sw.Check) return Check();

            // Nothing in the data folder is read or written before it is ours.
            using var folderLock = DataFolder.TryLock();
            // The lock is a using variable of Run, so it is let go only after the finally block
            // below has saved everything.
            if (folderLock == null)
            {
                errors.WriteLine($"Ironvale: another game is running on the data folder {DataFolder.Path}; close it, " +
                    "or start this one on another folder with --data DIR");
                return 2;
            }
            // Zero and negative seeds count as given; only a missing switch leaves the generator
            // unseeded here.
            if (sw.Seed is int seed) Rand.Seed(seed);

            InputScript? script = null;
            if (sw.InputFile != null)
            {
                try { script = InputScript.Load(sw.InputFile); }
                catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
                {
                    errors.WriteLine("Ironvale: " + e.Message);
                    return 2;
                }
            }

            StartScene.Register();
            ShowcaseScene.Register();
            GameScenes.RegisterAll();
            UnitGalleryScene.Register();
            FrontendScenes.RegisterAll();
            // Works only after the registrations above. An unknown name is refused here, before a
            // world or any service exists.
            if (!SceneManager.Registry.Has(sw.Scene))
            {
                errors.WriteLine($"Ironvale: no scene named '{sw.Scene}' (scenes: {string.Join(", ", SceneManager.Registry.Names.Order(StringComparer.Ordinal))})");
                return 2;
            }

            // Has to be set before LoadScene. The switch parser has already chosen the Game scene
            // unless --scene named another.
            if (sw.Level != null) Game.levelToLoad = sw.Level;
            TextMeasure.Width = StrokeFont.Measure;
            Localization.RestoreChoice();
            // Saves during play do not hold up a frame for the disk; what is still waiting is written at exit.
            Prefs.SaveInBackground = ProtectedPrefs.SaveInBackground = true;
            var world = new World { Headless = sw.Headless, DeveloperMode = sw.Developer }.MakePrimary();
            world.Screen.Width = sw.Width;
            world.Screen.Height = sw.Height;
            // Ctrl+C, SIGTERM and a closed terminal end the loop like the close button: the game saves and quits.
            using var signals = QuitSignals.Register(world);
            // Null for a headless run without --online. Start returns at once, and the services'
            // address is set later from the main thread, which is why analytics below takes a
            // function and not a fixed address.
            var online = sw.StartsServices ? OnlineServices.Start(DataFolder.Path, sw.ServicesFolder, sw.SeedBoard) : null;
            // Events go to the services host once it answers; until then, and offline, they wait in the data folder.
            var analytics = new AnalyticsService(Path.Combine(DataFolder.Path, AnalyticsService.FileName), () => ServicesAddress.Current);
            AnalyticsService.Use(analytics);
            analytics.Start();
            try
            {
                world.LoadScene(sw.Scene);
                if (sw.CutConnection > 0) ConnectionCutKey.Install(sw.CutConnection);
                return sw.Headless ? RunHeadless(world, sw, script) : RunWindow(world, sw, script);
            }
            finally
            {
                // Background saving is turned off first, so the two saves below are done before
                // the shutdown goes on.
                Prefs.SaveInBackground = ProtectedPrefs.SaveInBackground = false;
                Prefs.Save();
                ProtectedPrefs.Save();
                // Goes before the services are disposed: that clears ServicesAddress.Current,
                // where analytics gets its address, and stops the services when they are hosted
                // here.
                analytics.DisposeAsync().AsTask().GetAwaiter().GetResult();
                online?.Dispose();
                world.Release();
            }
        }

        /// <summary>`--check`: the content check over the packaged assets (and the sources, when run inside the
        /// repository), one compiler-style line per finding; exits 1 when there is an error.</summary>
        static int Check()
        {
            // Keeps engine log lines out of the findings on the console. The full name is needed
            // because System.Diagnostics also has a Debug class.
            Ironvale.Engine.Debug.WriteToConsole = false;
            string assets = Path.Combine(AppContext.BaseDirectory, "assets");
            // Looks from the working directory first, then from the program's own folder. Null is
            // allowed and only narrows the check.
            string? sources = ContentCheck.FindSourceRoot(Environment.CurrentDirectory) ?? ContentCheck.FindSourceRoot(AppContext.BaseDirectory);
            var world = new World { Headless = true }.MakePrimary();
            try
            {
                var findings = ContentCheck.Run(assets, sources);
                foreach (var f in findings) Console.WriteLine(f);
                // Only errors decide the exit code: three findings of which one is a warning give
                // two errors and exit code 1, while warnings alone give 0.
                int errors = findings.Count(f => !f.Warning);
                Console.WriteLine($"check: {errors} error(s), {findings.Count - errors} warning(s)" +
                    (sources == null ? "; sources not found, the code's references were not checked" : ""));
                return errors == 0 ? 0 : 1;
            }
            finally
            {
                world.Release();
            }
        }

        /// <summary>`--serve`: the online services without a window, until Ctrl+C or SIGTERM.</summary>
        static int Serve(string? servicesFolder)
        {
            using var stop = new CancellationTokenSource();
            // Cancelling the default action keeps the process alive, so the server can end through
            // the token. SIGTERM below uses the same token.
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
            try
            {
                var options = OnlineServices.Options(servicesFolder);
                // GetResult rethrows the original exception, not an AggregateException, so the
                // cancellation catch below can match a normal stop.
                ServiceHost.RunServerAsync(options, stop.Token, started: s =>
                    Console.WriteLine("serving: " + s.Address + " , services in " + options.ServicesFolder))
                    .GetAwaiter().GetResult();
                Console.WriteLine("serving: stopped");
                return 0;
            }
            catch (OperationCanceledException) { return 0; }
            catch (Exception e)
            {
                Console.Error.WriteLine("Ironvale: could not start the online services: " + e.GetBaseException().Message);
                return 1;
            }
        }

        /// <summary>`--serve --report`: the analytics events the services have stored, counted per day and name.</summary>
        static int AnalyticsReport(string? servicesFolder)
        {
            var options = OnlineServices.Options(servicesFolder);
            var file = options.DatabaseFile ?? Path.Combine(options.ServicesFolder, ServicesDatabase.FileName);
            // Checked before the database is opened, so a folder without one gives a plain message
            // and exit code 0.
            if (!File.Exists(file))
            {
                Console.WriteLine("no analytics events yet (no services database in " + options.ServicesFolder + ")");
                return 0;
            }
            var db = new ServicesDatabase(file);
            try { Console.Write(AnalyticsStore.Format(new AnalyticsStore(db).Report())); }
            finally { db.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
            return 0;
        }

        static int RunHeadless(World world, RunSwitches sw, InputScript? script)
        {
            // Without a frame count the run keeps real-time pace until interrupted.
            long? start = sw.Frames == null ? TimeProvider.System.GetTimestamp() : null;
            if (start != null) Console.WriteLine("headless: running until Ctrl+C or SIGTERM, data in " + DataFolder.Path);
            // Frames count from 1, so frame times HeadlessFrame is the game time at the end of the
            // frame, and --frames 3 runs frames 1 to 3. A quit request ends the loop earlier.
            for (long frame = 1; !world.QuitRequested && (sw.Frames == null || frame <= sw.Frames); frame++)
            {
                script?.Apply(world.Input.Next, frame * HeadlessFrame, world.Screen.Width, world.Screen.Height);
                // Nothing is shown headless: only the frame a screenshot is taken of builds its draw list.
                world.DrawingEnabled = sw.Screenshot != null && frame == sw.Frames;
                world.Frame(HeadlessFrame);
                if (start is long t0)
                {
                    // Measured from the start of the run, so sleep errors do not add up. At frame
                    // 120 the game is at 2.0 s; if 1.99 s have passed, it sleeps about 10 ms. When
                    // behind, the value is negative and frames run without a pause until they
                    // catch up.
                    double ahead = frame * HeadlessFrame - TimeProvider.System.GetElapsedTime(t0).TotalSeconds;
#pragma warning disable RS0030 // a headless run without a frame count keeps real-time pace
                    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
#pragma warning restore RS0030
                }
            }
            if (sw.Screenshot != null)
            {
                var canvas = SoftwareRenderer.Render(world);
                return Report(Save(sw.Screenshot, canvas));
            }
            return 0;
        }

        /// <summary>
        /// Returns null when the file cannot be written, which Report turns into exit code 1. Other
        /// exceptions pass through.
        /// </summary>
        static ScreenshotInfo? Save(string path, SoftwareCanvas canvas)
        {
            try
            {
                PngWriter.Write(path, canvas.Width, canvas.Height, canvas.Pixels);
                return new ScreenshotInfo(path, canvas.Width, canvas.Height, PngWriter.DistinctColours(canvas.Pixels));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Ironvale: could not write the screenshot: " + e.Message);
                return null;
            }
        }

        static int Report(ScreenshotInfo? shot)
        {
            if (shot == null) return 1;
            Console.WriteLine(shot.Value.ToString());
            return 0;
        }

        static int RunWindow(World world, RunSwitches sw, InputScript? script)
        {
            // Using variables are disposed in reverse order, so the audio output closes before the
            // window backend.
            using var backend = new RaylibBackend { Supersample = sw.Supersample ? 2 : 1 };
            if (!backend.Open(width: sw.Width, height: sw.Height)) return 1;
            using var audioOut = new Ironvale.Engine.Raylib.RaylibAudioOutput();
            var audio = world.System<AudioSystem>();
            audio.Output = audioOut;
            try
            {
                var loop = new DesktopLoop(world, backend) { Script = script, Frames = sw.Frames, Screenshot = sw.Screenshot };
                var shot = loop.Run();
                // Without --screenshot the loop's result does not matter and a normal end is 0.
                return sw.Screenshot != null ? Report(shot) : 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Ironvale: could not write the screenshot: " + e.Message);
                // Run's finally block still saves the game after this return.
                return 1;
            }
            finally { audio.Output = new NullAudioOutput(); }
        }
    }

    /// <summary>Turns the signals that ask a process to end into a quit request of the world, so it ends after saving.</summary>
    static class QuitSignals
    {
        /// <summary>
        /// The caller must keep the result until the loop is over: disposing it gives the signals
        /// back their default effect, which ends the process without the save.
        /// </summary>
        public static IDisposable Register(World world)
        {
            var regs = new List<PosixSignalRegistration>();
            foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
            {
                // Cancel stops the default termination, and the loop then sees the quit request.
                // Each signal has its own try, so one the platform lacks does not cost the others.
                try { regs.Add(PosixSignalRegistration.Create(signal, c => { c.Cancel = true; world.Quit(); })); }
                catch (PlatformNotSupportedException) { }
            }
            return new Registrations(regs);
        }

        /// <summary>
        /// Also keeps the registrations referenced, since one that is garbage collected stops
        /// handling its signal.
        /// </summary>
        sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
        {
            public void Dispose()
            {
                foreach (var r in regs) r.Dispose();
            }
        }
    }
}
