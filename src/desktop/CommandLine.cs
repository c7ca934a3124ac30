using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Zupplo.Desktop;

/// <summary>What the command line asked for. Defaults are what a player gets by starting the program plainly.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Quit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; set; }
    /// <summary>PNG path for the last frame drawn.</summary>
    public string? Screenshot { get; set; }
    public int? Seed { get; set; }
    /// <summary>Start at this level number (it becomes the saved level).</summary>
    public int? Level { get; set; }
    /// <summary>Play the fixed showcase tower (every kind of platform, slot by slot) instead of the level's tower.</summary>
    public bool Showcase { get; set; }
    public string? DataDir { get; set; }
    public bool Demo { get; set; }
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    /// <summary>--width or --height was given: it wins over the size remembered from the last run.</summary>
    public bool SizeFromCommandLine { get; set; }
    public bool Stats { get; set; }
    /// <summary>Show the frames-per-second readout in the corner.</summary>
    public bool Fps { get; set; }
    /// <summary>A scripted pointer in place of the mouse (fixed 1/60 s frames).</summary>
    public PointerScript? Input { get; set; }
    /// <summary>The game plays itself (fixed 1/60 s frames).</summary>
    public bool AutoPlay { get; set; }
    /// <summary>House advertisement settings ("fill=0.7,load=1.5,init=ok") over the configuration file's.</summary>
    public string? Ads { get; set; }
    /// <summary>Write a PNG of every kind of platform under several world colourings, then exit.</summary>
    public string? ContactSheet { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>Show reminder N (what a reminder's timer runs), then exit.</summary>
    public int? SendReminder { get; set; }
    /// <summary>Write every input event of the run, with each frame's duration, to this file.</summary>
    public string? Record { get; set; }
    /// <summary>Play a recorded run back exactly, on stores in memory (the player's saves are untouched).</summary>
    public string? Replay { get; set; }
    /// <summary>The recording named by <see cref="Replay"/>, once read.</summary>
    public Replay.RunRecording? ReplayRun { get; set; }
    /// <summary>Write the desktop menu entry and icon, then exit.</summary>
    public bool InstallDesktopEntry { get; set; }
    /// <summary>Remove the desktop menu entry and icon written by <see cref="InstallDesktopEntry"/>, then exit.</summary>
    public bool UninstallDesktopEntry { get; set; }
}

/// <summary>
/// The command-line parser. Options live in one table; adding one is a row with its name, value
/// placeholder, help line and how it applies.
/// </summary>
public static class CommandLine
{
    public const string ProgramName = "zupplo";
    const int MaxWindowSide = 16384;
    const int MaxLevel = 1_000_000;

    enum ValueKind { None, PositiveInt, AnyInt, Text, Script, AdsSettings }

    /// <param name="Check">For text values: the reason a value is refused, or null.</param>
    sealed record Row(string Name, ValueKind Kind, string Placeholder, string Help, Action<DesktopOptions, object?> Apply, int Max = int.MaxValue,
        Func<string, string, string?>? Check = null, string[]? Aliases = null);

    static readonly Row[] Options =
    [
        new("--frames", ValueKind.PositiveInt, "N", "quit after N frames", (o, v) => o.Frames = (int)v!),
        new("--screenshot", ValueKind.Text, "FILE", "write a PNG of the last frame drawn to FILE", (o, v) => o.Screenshot = (string)v!, Check: CheckPngFileName),
        new("--seed", ValueKind.AnyInt, "N", "seed the random generator (any integer)", (o, v) => o.Seed = (int)v!),
        new("--level", ValueKind.PositiveInt, "N", "start at level N (saved as the current level)", (o, v) => o.Level = (int)v!, MaxLevel),
        new("--data-dir", ValueKind.Text, "DIR", "keep preferences, saved data and logs under DIR", (o, v) => o.DataDir = (string)v!, Check: CheckFolderName),
        new("--showcase", ValueKind.None, "", "play the fixed tower that shows every kind of platform", (o, _) => o.Showcase = true),
        new("--demo", ValueKind.None, "", "run the demo scene instead of the game", (o, _) => o.Demo = true),
        new("--width", ValueKind.PositiveInt, "W", $"window width in pixels (default {DesktopOptions.DefaultWidth})", (o, v) => { o.Width = (int)v!; o.SizeFromCommandLine = true; }, MaxWindowSide),
        new("--height", ValueKind.PositiveInt, "H", $"window height in pixels (default {DesktopOptions.DefaultHeight})", (o, v) => { o.Height = (int)v!; o.SizeFromCommandLine = true; }, MaxWindowSide),
        new("--input", ValueKind.Script, "STEPS", "script the pointer: 'FRAME down|move|up X Y; ...' (fixed 1/60 s frames)", (o, v) => o.Input = (PointerScript)v!),
        new("--autoplay", ValueKind.None, "", "let the game play itself (fixed 1/60 s frames)", (o, _) => o.AutoPlay = true),
        new("--ads", ValueKind.AdsSettings, "SETTINGS", $"house advertisements: {Platform.HouseAdsSettings.SettingsHelp}", (o, v) => o.Ads = (string)v!),
        new("--contact-sheet", ValueKind.Text, "FILE", "write a PNG of every kind of platform under three world colourings and exit", (o, v) => o.ContactSheet = (string)v!),
        new("--stats", ValueKind.None, "", "print the start-up stages at the first frame, and frame times and allocations at exit", (o, _) => o.Stats = true),
        new("--record", ValueKind.Text, "FILE", "write the run's input to FILE, to replay it later", (o, v) => o.Record = (string)v!),
        new("--replay", ValueKind.Text, "FILE", "play a recorded run back (your saves are not touched)", (o, v) => o.Replay = (string)v!),
        new("--fps", ValueKind.None, "", "show a frames-per-second readout in the corner", (o, _) => o.Fps = true),
        new("--install-desktop-entry", ValueKind.None, "", "add the game to the desktop's application menu, then exit", (o, _) => o.InstallDesktopEntry = true),
        new("--uninstall-desktop-entry", ValueKind.None, "", "remove the game from the desktop's application menu, then exit", (o, _) => o.UninstallDesktopEntry = true),
        new("--send-reminder", ValueKind.PositiveInt, "N", "show pending reminder N as a desktop notification, then exit", (o, v) => o.SendReminder = (int)v!),
        new("--help", ValueKind.None, "", "show this help and exit", (o, _) => o.Help = true, Aliases: ["-h", "/h", "-?", "/?"]),
        new("--version", ValueKind.None, "", "show the program's version and exit", (o, _) => o.Version = true),
    ];

    // Made when asked for (help or a refusal): padding the columns costs a start several milliseconds of compiling.
    public static string Usage => usage ??= BuildUsage();
    static string? usage;

    static string BuildUsage()
    {
        var sb = new StringBuilder();
        sb.Append("Usage: ").Append(ProgramName).Append(" [options]\n\nOptions:\n");
        int width = "--version".Length;
        foreach (var o in Options) width = Math.Max(width, Left(o).Length);
        foreach (var o in Options) sb.Append("  ").Append(Left(o).PadRight(width + 2)).Append(o.Help).Append('\n');
        return sb.ToString();
    }

    static string Left(Row o) => o.Kind == ValueKind.None ? o.Name : o.Name + " " + o.Placeholder;

    // The parser proper: System.CommandLine splits the arguments and matches them to the options of
    // the table ("--name value", "--name=value"); the table's rules convert and check each value, so
    // every refusal names its option and the allowed range in the same words. A plain command, with
    // help and version in the table: the library's own help and version options load its localised
    // texts (5-15 ms of every start) for a help text this program writes itself.
    static readonly (Command root, System.CommandLine.Option[] options) Parser = BuildParser();

    static (Command, System.CommandLine.Option[]) BuildParser()
    {
        var root = new Command(ProgramName, "Zupplo: bend the pole, launch the ball and climb the tower.");
        var options = new System.CommandLine.Option[Options.Length];
        for (int i = 0; i < Options.Length; i++)
        {
            var row = Options[i];
            System.CommandLine.Option option = row.Kind == ValueKind.None
                ? new Option<string>(row.Name, row.Aliases ?? []) { Description = row.Help, Arity = ArgumentArity.ZeroOrOne }
                : new Option<string>(row.Name, row.Aliases ?? []) { Description = row.Help, HelpName = row.Placeholder, Arity = ArgumentArity.ZeroOrOne };
            options[i] = option;
            root.Options.Add(option);
        }
        return (root, options);
    }

    /// <summary>The program's version, as <c>--version</c> prints it.</summary>
    public static string Version =>
        typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    /// <summary>
    /// Parses <paramref name="args"/>. On failure returns false with a one-line reason; the caller
    /// prints it with the usage and exits with code 2. "--name value" and "--name=value" both work;
    /// an option given twice is refused so a script never silently runs with the wrong value.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        // A flag given a value ("--demo=yes") is refused by name before the parser sees it as an argument.
        foreach (var arg in args)
        {
            int eq = arg.IndexOf('=');
            if (!arg.StartsWith("--", StringComparison.Ordinal) || eq <= 2) continue;
            if (Find(arg[..eq]) is { Kind: ValueKind.None } flag) { error = $"option '{flag.Name}' takes no value"; return false; }
        }
        var (root, parsed) = Parser;
        var result = root.Parse(args.ToArray());
        if (result.UnmatchedTokens.Count > 0)
        {
            string token = result.UnmatchedTokens[0];
            error = token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
            return false;
        }
        for (int i = 0; i < Options.Length; i++)
        {
            var row = Options[i];
            if (result.GetResult(parsed[i]) is not OptionResult found) continue;
            if (found.IdentifierTokenCount > 1) { error = $"option '{row.Name}' given more than once"; return false; }
            if (row.Kind == ValueKind.None)
            {
                if (found.Tokens.Count > 0)
                {
                    // A flag takes no value: what follows it is the next argument, which nothing expects.
                    error = $"unexpected argument '{found.Tokens[0].Value}'";
                    return false;
                }
                row.Apply(options, null);
                continue;
            }
            if (found.Tokens.Count == 0) { error = $"option '{row.Name}' needs a value ({row.Placeholder})"; return false; }
            if (!TryConvert(row, found.Tokens[0].Value, out var value, out error)) return false;
            row.Apply(options, value);
        }
        if (result.Errors.Count > 0)
        {
            error = result.Errors[0].Message;
            return false;
        }
        // The version is asked for alone (help, which wins, may come with anything).
        if (options.Version && !options.Help && args.Count > 1)
        {
            error = "option '--version' cannot be combined with other arguments";
            return false;
        }
        if (options.Replay != null && (options.Record != null || options.Input != null || options.AutoPlay || options.Demo ||
                                       options.Level != null || options.Seed != null || options.Showcase))
        {
            error = "option '--replay' brings its own input, seed, level and tower: it cannot be combined with --record, --input, --autoplay, --demo, --level, --seed or --showcase";
            return false;
        }
        if (options.InstallDesktopEntry && options.UninstallDesktopEntry)
        {
            error = "options '--install-desktop-entry' and '--uninstall-desktop-entry' cannot be given together";
            return false;
        }
        return true;
    }

    /// <summary>Null for a usable folder name; the reason otherwise. Whether the folder can be written is <see cref="Platform.DataFolders.CheckUsable"/>.</summary>
    public static string? CheckFolderName(string option, string raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return $"option '{option}' needs a folder, not only spaces";
        if (raw.Contains('\0')) return $"option '{option}' needs a folder name without NUL characters";
        return null;
    }

    /// <summary>Screenshots are PNG pictures: a name that says otherwise is refused rather than silently written as PNG.</summary>
    public static string? CheckPngFileName(string option, string raw)
    {
        if (string.IsNullOrWhiteSpace(raw) || raw.Contains('\0')) return $"option '{option}' needs a file name";
        if (!raw.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return $"option '{option}' writes PNG pictures: give a file name ending in .png, not '{raw}'";
        return null;
    }

    static Row? Find(string name)
    {
        foreach (var o in Options) if (o.Name == name) return o;
        return null;
    }

    static bool TryConvert(Row option, string raw, out object? value, out string error)
    {
        value = null;
        error = "";
        switch (option.Kind)
        {
            case ValueKind.Text:
                // A following flag is a forgotten value, not a file called "--demo".
                if (raw.Length == 0 || raw.StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"option '{option.Name}' needs a value ({option.Placeholder})";
                    return false;
                }
                if (option.Check?.Invoke(option.Name, raw) is string refused)
                {
                    error = refused;
                    return false;
                }
                value = raw;
                return true;
            case ValueKind.Script:
                if (!PointerScript.TryParse(raw, out var script, out error)) return false;
                value = script;
                return true;
            case ValueKind.AdsSettings:
                if (!Platform.HouseAdsSettings.TryParse(raw, new Platform.HouseAdsSettings(), out _, out error)) return false;
                value = raw;
                return true;
            case ValueKind.AnyInt:
            case ValueKind.PositiveInt:
                if (!int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                {
                    error = $"option '{option.Name}' needs a whole number, not '{raw}'";
                    return false;
                }
                if (option.Kind == ValueKind.PositiveInt && n <= 0)
                {
                    error = $"option '{option.Name}' needs a number of at least 1, not {n}";
                    return false;
                }
                if (n > option.Max)
                {
                    error = $"option '{option.Name}' allows at most {option.Max}, not {n}";
                    return false;
                }
                value = n;
                return true;
            default:
                return true;
        }
    }
}
