using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Zupplo.Desktop.Platform;
using Zupplo.Engine;
using Zupplo.Game;

namespace Zupplo.Desktop.Replay;

/// <summary>One input event a host handed to the world between two frames.</summary>
public readonly record struct RecordedEvent(RecordedEventKind Kind, bool Flag, Vector2 Position, NavigationCommand Command);

public enum RecordedEventKind { Pointer, Command, WindowFocus, Minimized }

/// <summary>
/// The house advertisements as a run had them (their settings, and whether its cards closed
/// themselves or counted as watched with nobody at the window), so its replay meets the same cards.
/// </summary>
public sealed record RecordedAds(HouseAdsSettings Settings, bool AutoDismiss, bool Unattended);

/// <summary>
/// A run as it can be replayed: what the game started from (seed, tower, the saved values and the
/// level file) and every input event with each frame's duration. Text, one frame a line, so it is
/// small and a person can read it.
/// <code>
/// zupplo-run 1
/// {"seed":…,"tower":"Generated","ints":{…},"strings":{…},"levelFile":…,"ads":{…}}
/// 0.016666668 d0.5,0.6
/// 0.016666668 u0.5,0.41 n2 f0
/// </code>
/// Events: d/u pointer down/up at x,y; n a navigation command by number; f/m window focus and
/// minimise with 0 or 1. Numbers are written so they read back to the same bits.
/// </summary>
public sealed class RunRecording
{
    public const string Magic = "zupplo-run";
    public const int Version = 1;
    /// <summary>Far above any real run (an hour at 60 frames is 216,000 lines).</summary>
    public const int MaxFrames = 10_000_000;
    const int MaxEventsPerFrame = 64;

    public int Seed { get; init; }
    public TowerSource Tower { get; init; }
    public Dictionary<string, int> Ints { get; init; } = new();
    public Dictionary<string, string> Strings { get; init; } = new();
    public string? LevelFile { get; init; }
    /// <summary>Null in a recording that does not say (the replay then has the configured ones).</summary>
    public RecordedAds? Ads { get; init; }
    public List<(float dt, RecordedEvent[] events)> Frames { get; } = new();

    sealed record Header(int seed, string tower, Dictionary<string, int> ints, Dictionary<string, string> strings, string? levelFile, RecordedAds? ads = null);

    public static string HeaderLines(int seed, TowerSource tower, Dictionary<string, int> ints, Dictionary<string, string> strings, string? levelFile,
        RecordedAds? ads = null) =>
        $"{Magic} {Version}\n" + JsonSerializer.Serialize(new Header(seed, tower.ToString(), ints, strings, levelFile, ads)) + "\n";

    /// <summary>Reads a recording; a damaged, foreign or newer file gives a reason instead.</summary>
    public static bool TryParse(string text, out RunRecording? recording, out string problem)
    {
        recording = null;
        problem = "";
        using var reader = new StringReader(text);
        string? first = reader.ReadLine();
        if (first == null || !first.StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            problem = "not a Zupplo run recording";
            return false;
        }
        if (!int.TryParse(first.AsSpan(Magic.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version != Version)
        {
            problem = $"recording version '{first[(Magic.Length + 1)..]}' is not {Version}";
            return false;
        }
        Header? header;
        try { header = JsonSerializer.Deserialize<Header>(reader.ReadLine() ?? ""); }
        catch (JsonException e) { problem = $"damaged header: {e.Message}"; return false; }
        if (header == null || header.ints == null || header.strings == null ||
            !Enum.TryParse<TowerSource>(header.tower, ignoreCase: false, out var tower) || !Enum.IsDefined(tower) ||
            (header.ads != null && (header.ads.Settings == null || header.ads.Settings.Problem() != null)))
        {
            problem = "damaged header";
            return false;
        }
        var rec = new RunRecording { Seed = header.seed, Tower = tower, Ints = header.ints, Strings = header.strings, LevelFile = header.levelFile, Ads = header.ads };
        var events = new List<RecordedEvent>(8);
        int lineNumber = 2;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            lineNumber++;
            if (line.Length == 0) continue;
            if (rec.Frames.Count == MaxFrames) { problem = $"more than {MaxFrames} frames"; return false; }
            if (!TryParseFrame(line, events, out float dt, out string why))
            {
                problem = $"line {lineNumber}: {why}";
                return false;
            }
            rec.Frames.Add((dt, events.ToArray()));
        }
        recording = rec;
        return true;
    }

    static bool TryParseFrame(string line, List<RecordedEvent> events, out float dt, out string problem)
    {
        events.Clear();
        problem = "";
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!TryFloat(parts[0], out dt) || dt < 0f || dt > 1f) { problem = $"bad frame time '{parts[0]}'"; return false; }
        if (parts.Length - 1 > MaxEventsPerFrame) { problem = "too many events in one frame"; return false; }
        for (int i = 1; i < parts.Length; i++)
        {
            string p = parts[i];
            string body = p[1..];
            switch (p[0])
            {
                case 'd' or 'u':
                    int comma = body.IndexOf(',');
                    if (comma < 0 || !TryFloat(body[..comma], out float x) || !TryFloat(body[(comma + 1)..], out float y) ||
                        !float.IsFinite(x) || !float.IsFinite(y))
                    {
                        problem = $"bad pointer event '{p}'";
                        return false;
                    }
                    events.Add(new RecordedEvent(RecordedEventKind.Pointer, p[0] == 'd', new Vector2(x, y), default));
                    break;
                case 'n':
                    if (!int.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out int c) || !Enum.IsDefined((NavigationCommand)c))
                    {
                        problem = $"bad command '{p}'";
                        return false;
                    }
                    events.Add(new RecordedEvent(RecordedEventKind.Command, false, default, (NavigationCommand)c));
                    break;
                case 'f' or 'm':
                    if (body is not ("0" or "1")) { problem = $"bad window event '{p}'"; return false; }
                    events.Add(new RecordedEvent(p[0] == 'f' ? RecordedEventKind.WindowFocus : RecordedEventKind.Minimized, body == "1", default, default));
                    break;
                default:
                    problem = $"unknown event '{p}'";
                    return false;
            }
        }
        return true;
    }

    static bool TryFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
}

/// <summary>
/// Writes a run's input as it happens: it listens to what the host hands the world (pointer,
/// commands, focus, minimise) and writes one line a frame. Frames allocate nothing.
/// </summary>
public sealed class RunRecorder : IDisposable
{
    readonly World world;
    readonly StreamWriter writer;
    readonly char[] line = new char[4096];
    int length;
    bool wrotePointer, lastDown;
    Vector2 lastPosition;
    readonly Action<bool, Vector2> onPointer;
    readonly Action<NavigationCommand> onCommand;
    readonly Action<bool> onFocus, onMinimize;

    public int FramesWritten { get; private set; }

    public RunRecorder(World world, Stream output, int seed, TowerSource tower, Dictionary<string, int> ints, Dictionary<string, string> strings, string? levelFile,
        RecordedAds? ads = null)
    {
        this.world = world;
        writer = new StreamWriter(output, new UTF8Encoding(false), 1 << 16);
        writer.Write(RunRecording.HeaderLines(seed, tower, ints, strings, levelFile, ads));
        onPointer = (down, p) =>
        {
            // The mouse is written every frame; writing the same state again changes nothing.
            if (wrotePointer && down == lastDown && p == lastPosition) return;
            (wrotePointer, lastDown, lastPosition) = (true, down, p);
            Begin(down ? 'd' : 'u'); Number(p.X); Raw(','); Number(p.Y);
        };
        onCommand = c => { Begin('n'); Number((int)c); };
        onFocus = f => { Begin('f'); Raw(f ? '1' : '0'); };
        onMinimize = m => { Begin('m'); Raw(m ? '1' : '0'); };
        world.Pointer.RawWritten += onPointer;
        world.Navigation.Raised += onCommand;
        world.FocusNotified += onFocus;
        world.PauseNotified += onMinimize;
    }

    /// <summary>Ends the frame's line with its duration (call right before the world steps).</summary>
    public void Frame(float dt)
    {
        Span<char> head = stackalloc char[24];
        dt.TryFormat(head, out int n, "R", CultureInfo.InvariantCulture);
        writer.Write(head[..n]);
        writer.Write(line, 0, length);
        writer.Write('\n');
        length = 0;
        FramesWritten++;
    }

    void Begin(char kind)
    {
        Raw(' ');
        Raw(kind);
    }

    void Raw(char c)
    {
        if (length < line.Length) line[length++] = c;
    }

    void Number(float v)
    {
        if (v.TryFormat(line.AsSpan(length), out int n, "R", CultureInfo.InvariantCulture)) length += n;
    }

    void Number(int v)
    {
        if (v.TryFormat(line.AsSpan(length), out int n, default, CultureInfo.InvariantCulture)) length += n;
    }

    public void Dispose()
    {
        world.Pointer.RawWritten -= onPointer;
        world.Navigation.Raised -= onCommand;
        world.FocusNotified -= onFocus;
        world.PauseNotified -= onMinimize;
        writer.Dispose();
    }
}
