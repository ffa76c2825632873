using System.Globalization;
using System.Reflection;
using System.Text;
using Kickabout.Desktop.Platform;

namespace Kickabout.Desktop;

/// <summary>Everything the command line can choose.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public ulong Seed { get; init; } = 1;
    public bool Fullscreen { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The size came from the command line, so the remembered one gives way for this run.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Null keeps vsync; 0 runs uncapped; N caps at N frames per second.</summary>
    public int? Fps { get; init; }

    public string? Scene { get; init; }
    public bool Headless { get; init; }

    /// <summary>Exit after this many frames (null: run until the window closes or the script quits).</summary>
    public long? Frames { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>How rewarded videos behave: a real break, instant, always failing or never ready.</summary>
    public VideoBreakMode VideoBreaks { get; init; } = VideoBreakMode.Normal;

    /// <summary>Host a network match on this UDP port (0: one the system picks).</summary>
    public int? HostPort { get; init; }

    /// <summary>Join a host's network match at this address and port.</summary>
    public string? JoinAddress { get; init; }
    public int JoinPort { get; init; }

    /// <summary>The match key, in its normal form (upper case).</summary>
    public string? MatchKey { get; init; }

    /// <summary>Where the window writes per-frame timings at exit (for the benchmark; not in --help).</summary>
    public string? FrameStatsPath { get; init; }
}

/// <summary>The outcome of reading the command line: options to run with, or an exit code (help, bad arguments).</summary>
public sealed record ParsedCommandLine(LaunchOptions? Options, int ExitCode, string Output);

/// <summary>
/// The command line, read by hand: each option at most once (a switch may take <c>true</c> or <c>false</c> after it),
/// a value after its option or joined to it by <c>=</c> or <c>:</c>, and <c>--</c> ending the options. A general
/// parsing library cost every start about 300 compiled methods and 15 ms on one core, for these fifteen options.
/// </summary>
public static class CommandLine
{
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    private const string Description = "Kickabout: a 2D physics football game.";

    // Every number on the command line reads alike: digits with an optional sign, so `+5` means 5 everywhere and
    // `-1` is out of range (not unreadable) where negatives make no sense.
    private const NumberStyles WholeNumber = NumberStyles.AllowLeadingSign;

    /// <summary>One option as --help lists it: a switch takes no value, only an optional true or false.</summary>
    private sealed record Option(string Name, string? ValueName, string Description, bool Switch = false, string? Default = null, bool Hidden = false)
    {
        public string Usage => ValueName is null ? Name : $"{Name} <{ValueName}>";
    }

    private enum Id { DataDir, Seed, Fullscreen, Width, Height, Fps, Scene, Headless, Frames, Script, VideoBreaks, FrameStats, Host, Join, MatchKey }

    // In the order of Id, which is the order --help lists them and the order their faults are told in.
    private static readonly Option[] Options =
    [
        new("--data-dir", "PATH", "Folder for the preference store and kickabout.log"),
        new("--seed", "N", "Seed of the game's random source", Default: "1"),
        new("--fullscreen", null, "Start in fullscreen (F11 or Alt+Enter toggles it)", Switch: true),
        new("--width", "PIXELS", "Window width in pixels", Default: "1280"),
        new("--height", "PIXELS", "Window height in pixels", Default: "720"),
        new("--fps", "N", "Cap the frame rate at N frames per second (0: uncapped; default: vsync)"),
        new("--scene", "NAME", "Start in this registered scene"),
        new("--headless", null, "Run without a window at a fixed frame delta", Switch: true),
        new("--frames", "N", "Exit after N frames"),
        new("--script", "FILE", "Run the automation script in FILE"),
        new("--video-breaks", "normal|instant|fail|never-ready",
            "Rewarded videos: normal (a short break), instant (finish at once), fail (every video fails) or never-ready", Default: "Normal"),
        new("--frame-stats", "FILE", "", Hidden: true),
        new("--host", "PORT", "Host a network match on UDP port PORT (0: any free port); needs --match-key"),
        new("--join", "ADDRESS:PORT", "Join the network match hosted at ADDRESS:PORT; needs --match-key"),
        new("--match-key", "KEY", $"The match key the host shows and the guest types ({Net.Protocol.MinKeyLength} to {Net.Protocol.MaxKeyLength} of A-Z and 2-9)"),
    ];

    private static readonly string[] HelpNames = ["-?", "-h", "--help", "/?", "/h"];
    private const string VersionName = "--version";

    private enum Request { Run, Help, Version }

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        // Each option's values as given (null: not given); a second value is a fault, not a later one winning.
        var values = new List<string>?[Options.Length];
        var stray = new List<string>();
        var request = Request.Run;
        var besidesVersion = false;
        var ended = false;
        for (var i = 0; i < args.Count; i++)
        {
            var token = args[i];
            if (ended)
            {
                stray.Add(token);
                continue;
            }
            if (token == "--")
            {
                ended = true;
                continue;
            }
            var name = Split(token, out var joined);
            if (name == VersionName || Array.IndexOf(HelpNames, name) >= 0)
            {
                // The later of --help and --version is the one that answers.
                request = name == VersionName ? Request.Version : Request.Help;
                besidesVersion |= request == Request.Help;
                if (joined is not null) stray.Add(joined);
                continue;
            }
            var id = Find(name);
            if (id < 0)
            {
                stray.Add(token);
                continue;
            }
            besidesVersion = true;
            var given = values[id] ??= [];
            if (Options[id].Switch)
            {
                if (joined is null && i + 1 < args.Count && IsSwitchValue(args[i + 1])) joined = args[++i];
                if (joined is null) continue;
                if (IsSwitchValue(joined)) given.Add(joined);
                else stray.Add(joined);
            }
            // No response files, nothing held back: whatever follows an option is its value (`--data-dir @saves`
            // names the folder `@saves`, `--scene --headless` a scene), all but the end of the options.
            else if (joined is not null) given.Add(joined);
            else if (i + 1 < args.Count && args[i + 1] != "--") given.Add(args[++i]);
        }

        if (request == Request.Help) return new ParsedCommandLine(null, ExitCodes.Ok, HelpText(HelpWidth()));
        if (request == Request.Version)
        {
            return besidesVersion
                ? Refused(["--version option cannot be combined with other arguments."])
                : new ParsedCommandLine(null, ExitCodes.Ok, ExecutableVersion() + Environment.NewLine);
        }

        var faults = new List<string>();
        foreach (var word in stray) faults.Add($"Unrecognized command or argument '{word}'.");
        // A network line that does not hold together is all that is said of the options: their values do not matter.
        if (NetworkFault(values) is { } network)
        {
            faults.Add(network);
            return Refused(faults);
        }
        var reader = new Reader(values, faults);
        var dataDir = reader.Text(Id.DataDir);
        if (dataDir is not null && string.IsNullOrWhiteSpace(dataDir)) faults.Add("--data-dir needs a folder path.");
        var seed = reader.Seed();
        var fullscreen = reader.Switch(Id.Fullscreen);
        var width = reader.Whole(Id.Width, MinWidth, int.MaxValue, $"at least {MinWidth} pixels");
        var height = reader.Whole(Id.Height, MinHeight, int.MaxValue, $"at least {MinHeight} pixels");
        var fps = reader.Whole(Id.Fps, 0, 10_000, "0 (uncapped) or a positive number of frames per second");
        var scene = reader.Text(Id.Scene);
        var headless = reader.Switch(Id.Headless);
        var frames = reader.Whole(Id.Frames, 1, long.MaxValue, "a positive number of frames");
        var script = reader.Text(Id.Script);
        var videoBreaks = VideoBreakMode.Normal;
        if (reader.Text(Id.VideoBreaks) is { } mode && !VideoBreakStandIn.TryParseMode(mode, out videoBreaks))
            faults.Add($"--video-breaks must be normal, instant, fail or never-ready, not '{mode}'.");
        var frameStats = reader.Text(Id.FrameStats);
        var host = reader.Whole(Id.Host, 0, 65535, "a UDP port from 0 to 65535");
        string? joinAddress = null;
        var joinPort = 0;
        // The address is not a secret; it is echoed so a typo shows.
        if (reader.Text(Id.Join) is { } join && !NetAddress.TryParse(join, out joinAddress, out joinPort))
            faults.Add($"--join must be ADDRESS:PORT (a host name or IPv4 address, a port from 1 to 65535), not '{join}'.");
        string? matchKey = null;
        // The key itself is not repeated: it is a secret between two players.
        if (reader.Text(Id.MatchKey) is { } key && (matchKey = Net.Protocol.NormaliseKey(key, out var why)) is null) faults.Add($"--match-key: {why}.");
        if (faults.Count > 0) return Refused(faults);

        return new ParsedCommandLine(new LaunchOptions
        {
            DataDir = dataDir,
            Seed = seed ?? 1,
            Fullscreen = fullscreen,
            Width = (int)(width ?? 1280),
            Height = (int)(height ?? 720),
            SizeGiven = width is not null || height is not null,
            Fps = (int?)fps,
            Scene = scene,
            Headless = headless,
            Frames = frames,
            ScriptPath = script,
            VideoBreaks = videoBreaks,
            FrameStatsPath = frameStats,
            HostPort = (int?)host,
            JoinAddress = joinAddress,
            JoinPort = joinPort,
            MatchKey = matchKey,
        }, ExitCodes.Ok, "");
    }

    /// <summary>
    /// The help, as wide as the terminal it goes to (unlimited for a file or a pipe): the option and its value's
    /// name, then what it does, each column wrapped at white space.
    /// </summary>
    internal static string HelpText(int width)
    {
        var text = new StringBuilder();
        Heading(text, "Description:", Description, width);
        Heading(text, "Usage:", ExecutableName() + " [options]", width);
        text.AppendLine("Options:");
        var rows = new List<(string Usage, string Text)>();
        foreach (var option in Options)
        {
            if (option.Hidden) continue;
            rows.Add((option.Usage, option.Default is null ? option.Description : $"{option.Description} [default: {option.Default}]"));
        }
        rows.Add((string.Join(", ", HelpNames[..3]), "Show help and usage information"));
        rows.Add((VersionName, "Show version information"));
        Columns(text, rows, width);
        text.AppendLine();
        return text.ToString();
    }

    private const int Indent = 2;

    private static void Heading(StringBuilder text, string heading, string body, int width)
    {
        text.AppendLine(heading);
        foreach (var line in Wrap(body, width - Indent)) text.Append(' ', Indent).AppendLine(line);
        text.AppendLine();
    }

    private static void Columns(StringBuilder text, List<(string Usage, string Text)> rows, int width)
    {
        var first = rows.Max(r => r.Usage.Length);
        var second = rows.Max(r => r.Text.Length);
        if ((long)first + second + 2 * Indent > width)
        {
            // Too wide: the first column gets at most half the width, the second the rest.
            var firstMost = width / 2 - Indent;
            if (first > firstMost) first = rows.SelectMany(r => Wrap(r.Usage, firstMost)).Max(part => part.Length);
            second = width - first - 2 * Indent;
        }
        foreach (var (usage, description) in rows)
        {
            var left = Wrap(usage, first);
            var right = Wrap(description, second);
            for (var i = 0; i < Math.Max(left.Count, right.Count); i++)
            {
                var part = i < left.Count ? left[i] : "";
                text.Append(' ', Indent).Append(part);
                if (i < right.Count && !string.IsNullOrWhiteSpace(right[i])) text.Append(' ', first - part.Length + Indent).Append(right[i]);
                text.AppendLine();
            }
        }
    }

    /// <summary>Lines of at most <paramref name="width"/> characters, each broken after its last white space (or
    /// mid-word when it has none).</summary>
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        if (string.IsNullOrWhiteSpace(text)) return lines;
        if (text.Length <= width)
        {
            lines.Add(text);
            return lines;
        }
        for (var at = 0; at < text.Length;)
        {
            if (text.Length - at < width)
            {
                lines.Add(text[at..]);
                break;
            }
            var length = -1;
            for (var j = 0; j < width; j++)
                if (char.IsWhiteSpace(text[at + j]))
                    length = j + 1;
            if (length == -1) length = width;
            lines.Add(text.Substring(at, length));
            at += length;
        }
        return lines;
    }

    private static int HelpWidth()
    {
        try
        {
            return !Console.IsOutputRedirected && Console.WindowWidth is > 0 and var columns ? columns : int.MaxValue;
        }
        catch (IOException)
        {
            return int.MaxValue;
        }
    }

    // The name the program was started by, as a shell would show it in a usage line.
    private static string ExecutableName() => Path.GetFileNameWithoutExtension(Environment.GetCommandLineArgs()[0]).Replace(" ", "", StringComparison.Ordinal);

    private static string ExecutableVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        return assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? assembly?.GetName().Version?.ToString() ?? "";
    }

    private static ParsedCommandLine Refused(List<string> faults)
    {
        var text = new StringBuilder();
        foreach (var fault in faults) text.Append("kickabout: ").AppendLine(fault);
        return new ParsedCommandLine(null, ExitCodes.Usage, text.Append("Run with --help to see the options.").ToString());
    }

    private static string? NetworkFault(List<string>?[] values)
    {
        var hosting = values[(int)Id.Host] is not null;
        var joining = values[(int)Id.Join] is not null;
        var keyed = values[(int)Id.MatchKey] is not null;
        if (hosting && joining) return "--host and --join cannot be used together.";
        if ((hosting || joining) && !keyed) return (hosting ? "--host" : "--join") + " needs --match-key KEY.";
        if (!hosting && !joining && keyed) return "--match-key needs --host or --join.";
        return null;
    }

    /// <summary>The option a token names, and the value joined to it by its first = or : (null when none or empty).</summary>
    private static string Split(string token, out string? joined)
    {
        joined = null;
        if (Known(token)) return token;
        var at = token.AsSpan().IndexOfAny(':', '=');
        if (at <= 0 || !Known(token[..at])) return token;
        if (at < token.Length - 1) joined = token[(at + 1)..];
        return token[..at];
    }

    private static bool Known(string name) => Find(name) >= 0 || name == VersionName || Array.IndexOf(HelpNames, name) >= 0;

    private static int Find(string name)
    {
        for (var i = 0; i < Options.Length; i++)
            if (Options[i].Name == name)
                return i;
        return -1;
    }

    private static bool IsSwitchValue(string text) => bool.TryParse(text, out _);

    /// <summary>Reads each option's one value, adding to the faults what is missing, repeated or out of range.</summary>
    private sealed class Reader(List<string>?[] values, List<string> faults)
    {
        /// <summary>The value given, or null when the option was not given or its value is at fault.</summary>
        public string? Text(Id id)
        {
            if (values[(int)id] is not { } given) return null;
            var name = Options[(int)id].Name;
            if (given.Count == 0 && !Options[(int)id].Switch) faults.Add($"Required argument missing for option: '{name}'.");
            else if (given.Count > 1) faults.Add($"Option '{name}' expects a single argument but {given.Count} were provided.");
            else if (given.Count == 1) return given[0];
            return null;
        }

        public bool Switch(Id id) => values[(int)id] is not null && (Text(id) is not { } value || bool.Parse(value));

        public long? Whole(Id id, long min, long max, string rule)
        {
            if (Text(id) is not { } text) return null;
            if (long.TryParse(text, WholeNumber, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
            faults.Add($"{Options[(int)id].Name} must be {rule}, not '{text}'.");
            return null;
        }

        public ulong? Seed()
        {
            if (Text(Id.Seed) is not { } text) return null;
            if (ulong.TryParse(text, WholeNumber, CultureInfo.InvariantCulture, out var value)) return value;
            faults.Add($"--seed must be a whole number from 0 up, not '{text}'.");
            return null;
        }
    }
}

/// <summary>The form of a host's address on the command line: a host name or an IPv4 address, a colon, a port.</summary>
public static class NetAddress
{
    public static bool TryParse(string text, out string address, out int port)
    {
        address = "";
        port = 0;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        var name = text[..colon];
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        // Letters, digits, dots and hyphens: a DNS name or a dotted address, nothing a resolver could take for more.
        if (name.Length > 253 || name.StartsWith('.') || name.StartsWith('-') || name.Contains("..", StringComparison.Ordinal)
            || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-'))
            return false;
        address = name;
        return true;
    }
}
