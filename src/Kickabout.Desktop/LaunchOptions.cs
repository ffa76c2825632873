using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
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

/// <summary>The command line, read with System.CommandLine.</summary>
public static class CommandLine
{
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Folder for the preference store and kickabout.log", HelpName = "PATH" };
        var seed = new Option<ulong>("--seed")
        {
            Description = "Seed of the game's random source",
            DefaultValueFactory = _ => 1UL,
            HelpName = "N",
            CustomParser = r => Whole(r, "--seed", ulong.MinValue, ulong.MaxValue, "a whole number from 0 up", (string s, out ulong v) => ulong.TryParse(s, WholeNumber, CultureInfo.InvariantCulture, out v)),
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen (F11 or Alt+Enter toggles it)" };
        var width = IntOption("--width", "Window width in pixels", "PIXELS", MinWidth, $"at least {MinWidth} pixels", 1280);
        var height = IntOption("--height", "Window height in pixels", "PIXELS", MinHeight, $"at least {MinHeight} pixels", 720);
        var fps = new Option<int?>("--fps")
        {
            Description = "Cap the frame rate at N frames per second (0: uncapped; default: vsync)",
            HelpName = "N",
            CustomParser = r => Whole(r, "--fps", 0, 10_000, "0 (uncapped) or a positive number of frames per second", (string s, out int v) => int.TryParse(s, WholeNumber, CultureInfo.InvariantCulture, out v)),
        };
        var scene = new Option<string>("--scene") { Description = "Start in this registered scene", HelpName = "NAME" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window at a fixed frame delta" };
        var frames = new Option<long?>("--frames")
        {
            Description = "Exit after N frames",
            HelpName = "N",
            CustomParser = r => Whole(r, "--frames", 1L, long.MaxValue, "a positive number of frames", (string s, out long v) => long.TryParse(s, WholeNumber, CultureInfo.InvariantCulture, out v)),
        };
        var script = new Option<string>("--script") { Description = "Run the automation script in FILE", HelpName = "FILE" };
        var videoBreaks = new Option<VideoBreakMode>("--video-breaks")
        {
            Description = "Rewarded videos: normal (a short break), instant (finish at once), fail (every video fails) or never-ready",
            HelpName = "normal|instant|fail|never-ready",
            DefaultValueFactory = _ => VideoBreakMode.Normal,
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (VideoBreakStandIn.TryParseMode(text, out var mode)) return mode;
                r.AddError($"--video-breaks must be normal, instant, fail or never-ready, not '{text}'.");
                return VideoBreakMode.Normal;
            },
        };
        var frameStats = new Option<string>("--frame-stats") { Hidden = true };
        var host = new Option<int?>("--host")
        {
            Description = "Host a network match on UDP port PORT (0: any free port); needs --match-key",
            HelpName = "PORT",
            CustomParser = r => Whole(r, "--host", 0, 65535, "a UDP port from 0 to 65535", (string s, out int v) => int.TryParse(s, WholeNumber, CultureInfo.InvariantCulture, out v)),
        };
        var join = new Option<(string, int)?>("--join")
        {
            Description = "Join the network match hosted at ADDRESS:PORT; needs --match-key",
            HelpName = "ADDRESS:PORT",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (NetAddress.TryParse(text, out var address, out var port)) return (address, port);
                // The address is not a secret; it is echoed so a typo shows.
                r.AddError($"--join must be ADDRESS:PORT (a host name or IPv4 address, a port from 1 to 65535), not '{text}'.");
                return null;
            },
        };
        var matchKey = new Option<string>("--match-key")
        {
            Description = $"The match key the host shows and the guest types ({Net.Protocol.MinKeyLength} to {Net.Protocol.MaxKeyLength} of A-Z and 2-9)",
            HelpName = "KEY",
            CustomParser = r =>
            {
                var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (Net.Protocol.NormaliseKey(text, out var why) is { } key) return key;
                // The key itself is not repeated: it is a secret between two players.
                r.AddError($"--match-key: {why}.");
                return null;
            },
        };

        dataDir.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--data-dir needs a folder path.");
        });

        var root = new RootCommand("Kickabout: a 2D physics football game.")
        {
            dataDir, seed, fullscreen, width, height, fps, scene, headless, frames, script, videoBreaks, frameStats, host, join, matchKey,
        };
        root.Validators.Add(r =>
        {
            var hosting = r.GetResult(host) is not null;
            var joining = r.GetResult(join) is not null;
            if (hosting && joining) r.AddError("--host and --join cannot be used together.");
            else if ((hosting || joining) && r.GetResult(matchKey) is null) r.AddError((hosting ? "--host" : "--join") + " needs --match-key KEY.");
            else if (!hosting && !joining && r.GetResult(matchKey) is not null) r.AddError("--match-key needs --host or --join.");
        });

        // No response files: `--data-dir @saves` names a folder, not a file of more arguments to read.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            var message = string.Join(Environment.NewLine, result.Errors.Select(e => "kickabout: " + e.Message));
            return new ParsedCommandLine(null, ExitCodes.Usage, message + Environment.NewLine + "Run with --help to see the options.");
        }

        // The root command has no action of its own, so an action here is --help or --version: let the library print it.
        if (result.Action is not null)
        {
            var output = new StringWriter(CultureInfo.InvariantCulture);
            var code = result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return new ParsedCommandLine(null, code, output.ToString());
        }

        var options = new LaunchOptions
        {
            DataDir = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            Fullscreen = result.GetValue(fullscreen),
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            SizeGiven = result.GetResult(width) is { Implicit: false } || result.GetResult(height) is { Implicit: false },
            Fps = result.GetValue(fps),
            Scene = result.GetValue(scene),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            ScriptPath = result.GetValue(script),
            VideoBreaks = result.GetValue(videoBreaks),
            FrameStatsPath = result.GetValue(frameStats),
            HostPort = result.GetValue(host),
            JoinAddress = result.GetValue(join)?.Item1,
            JoinPort = result.GetValue(join)?.Item2 ?? 0,
            MatchKey = result.GetValue(matchKey),
        };
        return new ParsedCommandLine(options, ExitCodes.Ok, "");
    }

    // Every number on the command line reads alike: digits with an optional sign, so `+5` means 5 everywhere and
    // `-1` is out of range (not unreadable) where negatives make no sense.
    private const NumberStyles WholeNumber = NumberStyles.AllowLeadingSign;

    private delegate bool TryParse<T>(string text, out T value);

    private static Option<int> IntOption(string name, string description, string helpName, int min, string rule, int defaultValue) => new(name)
    {
        Description = description,
        HelpName = helpName,
        DefaultValueFactory = _ => defaultValue,
        CustomParser = r => Whole(r, name, min, int.MaxValue, rule, (string s, out int v) => int.TryParse(s, WholeNumber, CultureInfo.InvariantCulture, out v)),
    };

    // One message for every numeric option: what was given and what is wanted.
    private static T Whole<T>(ArgumentResult r, string name, T min, T max, string rule, TryParse<T> parse) where T : struct, IComparable<T>
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!parse(text, out var value) || value.CompareTo(min) < 0 || value.CompareTo(max) > 0)
        {
            r.AddError($"{name} must be {rule}, not '{text}'.");
            return min;
        }
        return value;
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
