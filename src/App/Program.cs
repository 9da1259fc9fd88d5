using System.Diagnostics;
using System.Runtime.InteropServices;
using Ironvale.App;
using Ironvale.Engine;
using Ironvale.Engine.Raylib;
using Ironvale.Engine.Rendering.Software;
using Ironvale.Server.Hosting;

return GameHost.Run(args);

namespace Ironvale.App
{
    /// <summary>Starts the game: reads the switches, builds the world, runs the loop in a window or headless.</summary>
    static class GameHost
    {
        const double HeadlessFrame = 1.0 / 60.0;

        public static int Run(string[] args)
        {
            RunSwitches sw;
            try { sw = RunSwitches.Parse(args); }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("Ironvale: " + e.Message);
                Console.Error.WriteLine(RunSwitches.Usage);
                return 2;
            }
            if (sw.DataFolder != null) DataFolder.Override(sw.DataFolder);
            if (sw.Serve) return Serve();
            if (sw.Seed is int seed) Rand.Seed(seed);

            InputScript? script = null;
            if (sw.InputFile != null)
            {
                try { script = InputScript.Load(sw.InputFile); }
                catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("Ironvale: " + e.Message);
                    return 2;
                }
            }

            StartScene.Register();
            ShowcaseScene.Register();
            GameScenes.RegisterAll();
            UnitGalleryScene.Register();
            FrontendScenes.RegisterAll();
            if (!SceneManager.Registry.Has(sw.Scene))
            {
                Console.Error.WriteLine($"Ironvale: no scene named '{sw.Scene}' (scenes: {string.Join(", ", SceneManager.Registry.Names.Order(StringComparer.Ordinal))})");
                return 2;
            }

            TextMeasure.Width = StrokeFont.Measure;
            // Saves during play do not hold up a frame for the disk; what is still waiting is written at exit.
            Prefs.SaveInBackground = ProtectedPrefs.SaveInBackground = true;
            var world = new World { Headless = sw.Headless, DeveloperMode = sw.Developer }.MakePrimary();
            var online = sw.StartsServices ? OnlineServices.Start(DataFolder.Path) : null;
            try
            {
                world.LoadScene(sw.Scene);
                return sw.Headless ? RunHeadless(world, sw, script) : RunWindow(world, sw, script);
            }
            finally
            {
                Prefs.SaveInBackground = ProtectedPrefs.SaveInBackground = false;
                Prefs.Save();
                online?.Dispose();
                world.Release();
            }
        }

        /// <summary>`--serve`: the online services without a window, until Ctrl+C or SIGTERM.</summary>
        static int Serve()
        {
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
            try
            {
                ServiceHost.RunServerAsync(DataFolder.Path, stop.Token, started: _ =>
                    Console.WriteLine("serving: 127.0.0.1 gateway " + ServiceHostOptions.DefaultGatewayPort + ", data in " + DataFolder.Path))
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

        static int RunHeadless(World world, RunSwitches sw, InputScript? script)
        {
            bool stop = false;
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop = true; };
            // Without a frame count the run keeps real-time pace until interrupted.
            var clock = sw.Frames == null ? Stopwatch.StartNew() : null;
            for (long frame = 1; !stop && (sw.Frames == null || frame <= sw.Frames); frame++)
            {
                script?.Apply(world.Input.Next, frame * HeadlessFrame, world.Screen.Width, world.Screen.Height);
                // Nothing is shown headless: only the frame a screenshot is taken of builds its draw list.
                world.DrawingEnabled = sw.Screenshot != null && frame == sw.Frames;
                world.Frame(HeadlessFrame);
                if (clock != null)
                {
                    double ahead = frame * HeadlessFrame - clock.Elapsed.TotalSeconds;
                    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
            if (sw.Screenshot != null)
            {
                var canvas = SoftwareRenderer.Render(world);
                return Report(Save(sw.Screenshot, canvas));
            }
            return 0;
        }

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
            using var backend = new RaylibBackend();
            if (!backend.Open()) return 1;
            using var audioOut = new Ironvale.Engine.Raylib.RaylibAudioOutput();
            var audio = world.System<AudioSystem>();
            audio.Output = audioOut;
            try { return WindowLoop(world, sw, script, backend); }
            finally { audio.Output = new NullAudioOutput(); }
        }

        static int WindowLoop(World world, RunSwitches sw, InputScript? script, RaylibBackend backend)
        {
            var clock = Stopwatch.StartNew();
            double last = 0, elapsed = 0;
            int frame = 0;
            ScreenshotInfo? shot = null;
            while (true)
            {
                double now = clock.Elapsed.TotalSeconds;
                double dt = frame == 0 ? 1.0 / Math.Max(1, world.Screen.TargetFrameRate) : now - last;
                last = now;
                elapsed += dt;
                frame++;

                bool closing = backend.CloseRequested;
                backend.PollInput(world);
                script?.Apply(world.Input.Next, elapsed, world.Screen.Width, world.Screen.Height);
                world.Frame(dt);

                bool lastFrame = closing || (sw.Frames is int n && frame >= n);
                // The frame just drawn is shown at once when there is time to spare; when the GL runs behind it is
                // shown after the next world frame, which runs while the GL is still filling it in.
                try
                {
                    backend.Draw(world);
                    if (lastFrame) shot = backend.Show(sw.Screenshot);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine("Ironvale: could not write the screenshot: " + e.Message);
                    return 1;
                }
                if (lastFrame) break;

                double budget = 1.0 / Math.Max(1, world.Screen.TargetFrameRate);
                double spare = budget - (clock.Elapsed.TotalSeconds - now);
                if (backend.ShowFits(spare))
                {
                    backend.Show();
                    spare = budget - (clock.Elapsed.TotalSeconds - now);
                }
                if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
            return sw.Screenshot != null ? Report(shot) : 0;
        }
    }
}
