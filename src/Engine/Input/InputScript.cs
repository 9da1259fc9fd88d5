using System.Globalization;
using System.Numerics;

namespace Ironvale.Engine;

public enum ScriptedInputKind { Click, Key, Hold, Press }

/// <summary>One timed input: a left click at a point (1280x720 pixels, origin top left), a key press, a key held
/// down for <see cref="Seconds"/>, or the left button held down at a point for <see cref="Seconds"/>.</summary>
public readonly record struct ScriptedInput(double Time, ScriptedInputKind Kind, Vector2 Position = default, Key Key = Key.None, double Seconds = 0);

/// <summary>
/// Timed input replayed into the engine, one event a line: <c>time click x y</c>, <c>time key NAME</c>,
/// <c>time hold NAME SECONDS</c> or <c>time press x y SECONDS</c> (seconds; window pixels at 1280x720 with the origin at the top left, as a screenshot
/// reads; key names as in <see cref="Key"/>). Blank lines and lines starting with '#' are skipped. A click or key
/// press lasts one frame and is released on the next; a held key is down on every frame before its time plus SECONDS
/// and released on the first frame at or after it; a press keeps the left button down the same way, and clicks due
/// meanwhile wait for its release.
/// </summary>
public sealed class InputScript
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    readonly List<ScriptedInput> events;
    int next;
    bool clickHeld, clickCooling;
    double pressUntil = double.NegativeInfinity;
    readonly HashSet<Key> keysHeld = new(), keysCooling = new();
    readonly Dictionary<Key, double> holds = new();
    Vector2? pointer;

    public IReadOnlyList<ScriptedInput> Events => events;
    /// <summary>True once every event has been pressed and released.</summary>
    public bool Finished => next >= events.Count && !clickHeld && keysHeld.Count == 0 && holds.Count == 0;

    InputScript(List<ScriptedInput> events) => this.events = events;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Parses a script; a bad line throws a <see cref="FormatException"/> naming its line number.</summary>
    public static InputScript Parse(string text)
    {
        var list = new List<ScriptedInput>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            list.Add(ParseLine(line, i + 1));
        }
        // Stable: events at the same time keep their order in the file.
        var sorted = list.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(sorted);
    }

    static ScriptedInput ParseLine(string line, int number)
    {
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        FormatException Bad(string why) => new($"input line {number}: {why}: \"{line}\"");
        if (parts.Length < 2) throw Bad("expected 'time click x y', 'time key NAME', 'time hold NAME SECONDS' or 'time press x y SECONDS'");
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
            throw Bad("time must be a number of seconds, 0 or more");
        switch (parts[1])
        {
            case "click":
                if (parts.Length != 4) throw Bad("click takes x and y");
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x) ||
                    !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y))
                    throw Bad("click position must be two numbers");
                return new ScriptedInput(time, ScriptedInputKind.Click, new Vector2(x, y));
            case "press":
                if (parts.Length != 5) throw Bad("press takes x, y and seconds");
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float px) || !float.IsFinite(px) ||
                    !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float py) || !float.IsFinite(py))
                    throw Bad("press position must be two numbers");
                if (!double.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out double pressSeconds) || !double.IsFinite(pressSeconds) || pressSeconds <= 0)
                    throw Bad("press seconds must be a number above 0");
                return new ScriptedInput(time, ScriptedInputKind.Press, new Vector2(px, py), Seconds: pressSeconds);
            case "key":
                if (parts.Length != 3) throw Bad("key takes one name");
                return new ScriptedInput(time, ScriptedInputKind.Key, Key: KeyNamed(parts[2]));
            case "hold":
                if (parts.Length != 4) throw Bad("hold takes a key name and seconds");
                var held = KeyNamed(parts[2]);
                if (!double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds) || seconds <= 0)
                    throw Bad("hold seconds must be a number above 0");
                return new ScriptedInput(time, ScriptedInputKind.Hold, Key: held, Seconds: seconds);
            default:
                throw Bad("unknown action " + parts[1]);
        }

        Key KeyNamed(string name)
        {
            if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse(name, ignoreCase: true, out Key key) || key == Key.None)
                throw Bad("unknown key name " + name);
            return key;
        }
    }

    /// <summary>Converts a script position (1280x720, top left origin) to engine pixels (bottom left origin) of a window.</summary>
    public static Vector2 ToScreen(Vector2 scriptPosition, int width, int height) =>
        new(scriptPosition.X * width / ReferenceWidth, (ReferenceHeight - scriptPosition.Y) * height / ReferenceHeight);

    /// <summary>
    /// Writes the input of the frame that runs at <paramref name="time"/> seconds into <paramref name="snapshot"/>:
    /// releases what the previous frame pressed, then presses what is due. A click or key pressed again before its
    /// release has been seen waits a frame.
    /// </summary>
    public void Apply(InputSnapshot snapshot, double time, int width, int height)
    {
        clickCooling = false;
        keysCooling.Clear();
        if (clickHeld && time + 1e-9 < pressUntil)
        {
            // A press still running keeps the button down; events due meanwhile wait for its release.
            snapshot.MouseButtons[0] = true;
        }
        else if (clickHeld)
        {
            snapshot.MouseButtons[0] = false;
            clickHeld = false;
            clickCooling = true;
        }
        foreach (var k in keysHeld)
        {
            snapshot.KeysDown.Remove(k);
            keysCooling.Add(k);
        }
        keysHeld.Clear();
        foreach (var (k, until) in holds.ToList())
        {
            if (time + 1e-9 < until) continue;
            snapshot.KeysDown.Remove(k);
            keysCooling.Add(k);
            holds.Remove(k);
        }

        while (next < events.Count && events[next].Time <= time + 1e-9)
        {
            var e = events[next];
            if (e.Kind is ScriptedInputKind.Click or ScriptedInputKind.Press)
            {
                if (clickHeld || clickCooling) break;
                pointer = ToScreen(e.Position, width, height);
                snapshot.MouseButtons[0] = true;
                clickHeld = true;
                pressUntil = e.Kind == ScriptedInputKind.Press ? e.Time + e.Seconds : double.NegativeInfinity;
            }
            else
            {
                if (keysHeld.Contains(e.Key) || keysCooling.Contains(e.Key) || holds.ContainsKey(e.Key)) break;
                snapshot.KeysDown.Add(e.Key);
                if (e.Kind == ScriptedInputKind.Hold) holds[e.Key] = e.Time + e.Seconds;
                else keysHeld.Add(e.Key);
            }
            next++;
        }
        if (pointer is { } p) snapshot.MousePosition = p;
    }
}
