using System.Globalization;

namespace Ironvale.App;

/// <summary>The switches the game was started with, gathered in one place.</summary>
public sealed class RunSwitches
{
    public const string DefaultScene = FrontendScenes.FirstScene;

    public bool Developer { get; private set; }
    public bool Headless { get; private set; }
    public bool Serve { get; private set; }
    /// <summary>With --serve: print the analytics report of the services folder and exit.</summary>
    public bool Report { get; private set; }
    /// <summary>Run the content check and exit: 0 when it finds no error.</summary>
    public bool Check { get; private set; }
    /// <summary>Headless runs stay offline unless asked; a windowed run always goes online.</summary>
    public bool Online { get; private set; }
    /// <summary>Whether this run starts (or joins) the online services beside the game.</summary>
    public bool StartsServices => !Serve && (Online || !Headless);
    public int? Seed { get; private set; }
    public string? DataFolder { get; private set; }
    /// <summary>The machine's services folder (state and keys of the online services); null for the default beside the data folder.</summary>
    public string? ServicesFolder { get; private set; }
    public string Scene { get; private set; } = DefaultScene;
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? InputFile { get; private set; }
    /// <summary>Draw at twice the window's size and filter down instead of feathering edges at its own size (to compare).</summary>
    public bool Supersample { get; private set; }
    /// <summary>The window's size at start (headless: the picture's), in pixels.</summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>Developer: the level the battle scene opens on (the battle scene then opens first).</summary>
    public string? Level { get; private set; }
    /// <summary>Developer: when this game hosts the services, fill the league boards with this many made-up players.</summary>
    public int SeedBoard { get; private set; }
    /// <summary>Developer: F9 cuts the connection to the realtime services for this many seconds (0: no key).</summary>
    public int CutConnection { get; private set; }

    public const string Usage =
        "usage: Ironvale [--headless] [--scene NAME] [--frames N] [--screenshot FILE.png] [--data DIR] [--seed N] [--dev] [--input FILE] [--size WxH] [--online] [--serve [--report]] [--services DIR] [--check] [--supersample] [--dev --level NAME] [--dev --cut-connection SECONDS]";

    /// <summary>Parses the command line; a bad or unknown switch throws an <see cref="ArgumentException"/> saying which.</summary>
    public static RunSwitches Parse(IReadOnlyList<string> args)
    {
        var s = new RunSwitches();
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{flag} needs a value");
                return args[++i];
            }
            int Number(int min)
            {
                var v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{flag} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not '{v}'");
                return n;
            }
            switch (flag)
            {
                case "--dev": s.Developer = true; break;
                case "--headless": s.Headless = true; break;
                case "--serve": s.Serve = true; break;
                case "--online": s.Online = true; break;
                case "--report": s.Report = true; break;
                case "--supersample": s.Supersample = true; break;
                case "--seed": s.Seed = Number(int.MinValue); break;
                case "--frames": s.Frames = Number(1); break;
                case "--data": s.DataFolder = Value(); break;
                case "--services": s.ServicesFolder = Value(); break;
                case "--scene": s.Scene = Value(); break;
                case "--screenshot":
                    s.Screenshot = Value();
                    if (!s.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new ArgumentException("--screenshot writes a PNG: give a file name ending in .png");
                    break;
                case "--input": s.InputFile = Value(); break;
                case "--size":
                    var size = Value().Split('x');
                    if (size.Length != 2 || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 320 || h < 180 || w > 8192 || h > 8192)
                        throw new ArgumentException("--size needs a width and height in pixels such as 1280x720, from 320x180 up");
                    (s.Width, s.Height) = (w, h);
                    break;
                case "--level": s.Level = Value(); break;
                case "--check": s.Check = true; break;
                case "--seed-board": s.SeedBoard = Number(1); break;
                case "--cut-connection": s.CutConnection = Number(1); break;
                default: throw new ArgumentException($"unknown switch '{flag}'");
            }
        }
        if (s.Report && !s.Serve) throw new ArgumentException("--report reads the services' analytics: use it with --serve");
        if (s.SeedBoard > 0 && !s.Developer) throw new ArgumentException("--seed-board is a developer switch: add --dev");
        if (s.CutConnection > 0 && !s.Developer) throw new ArgumentException("--cut-connection is a developer switch: add --dev");
        if (s.Level != null)
        {
            if (!s.Developer) throw new ArgumentException("--level is a developer switch: add --dev");
            if (!args.Contains("--scene")) s.Scene = "Game";
        }
        return s;
    }
}
