using System.Text.Json;
using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// String settings by name: the environment variable of that name if it is set and not empty, else the entry of
/// that name in the settings file (<c>$XDG_CONFIG_HOME/kickabout/settings.json</c>, else
/// <c>~/.config/kickabout/settings.json</c>, a JSON object of strings), else empty. Values are never logged: a
/// log line only says whether a setting is set. A missing or unreadable file costs one log line, nothing more.
/// </summary>
public sealed class DesktopSettings
{
    public const string VideoGameId = "KICKABOUT_VIDEO_GAME_ID";
    public const string AdsAppId = "KICKABOUT_ADS_APP_ID";
    public const string AttributionDevKey = "KICKABOUT_ATTRIBUTION_DEV_KEY";
    public const string AttributionAppId = "KICKABOUT_ATTRIBUTION_APP_ID";
    public const string AttributionReceiver = "KICKABOUT_ATTRIBUTION_RECEIVER";

    /// <summary>The settings of the outside services' accounts.</summary>
    public static IReadOnlyList<string> ServiceNames { get; } = [VideoGameId, AdsAppId, AttributionDevKey, AttributionAppId, AttributionReceiver];

    private readonly Dictionary<string, string> _file;
    private readonly Func<string, string?> _environment;

    private DesktopSettings(Dictionary<string, string> file, Func<string, string?> environment)
    {
        _file = file;
        _environment = environment;
    }


    /// <summary>The settings file's path, or null when neither a config folder nor a home folder is known.</summary>
    public static string? LocateFile(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home)) return null;
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "kickabout", "settings.json");
    }

    public static DesktopSettings Load(Func<string, string?> environment, Log log) => Load(LocateFile(environment), environment, log);

    public static DesktopSettings Load(string? path, Func<string, string?> environment, Log log)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(log);
        return new DesktopSettings(ReadFile(path, log), environment);
    }

    /// <summary>The setting's value, or "" when it is set nowhere.</summary>
    public string Get(string name)
    {
        var fromEnvironment = _environment(name);
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        return _file.GetValueOrDefault(name, "");
    }

    /// <summary>One line per setting saying "set" or "not set".</summary>
    public void LogPresence(IEnumerable<string> names, Log log)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(log);
        foreach (var name in names) log.Info($"settings: {name} {ServiceSettings.Presence(Get(name))}");
    }

    public ServiceSettings ToServiceSettings() => new()
    {
        VideoGameId = Get(VideoGameId),
        AdsAppId = Get(AdsAppId),
        AttributionDevKey = Get(AttributionDevKey),
        AttributionAppId = Get(AttributionAppId),
        AttributionReceiver = Get(AttributionReceiver),
    };

    private static Dictionary<string, string> ReadFile(string? path, Log log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path is null)
        {
            log.Info("settings: no config folder; using the environment alone");
            return values;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warn($"settings: {path} is not a JSON object of strings; ignoring it");
                return values;
            }
            var skipped = 0;
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.String) values[entry.Name] = entry.Value.GetString() ?? "";
                else skipped++;
            }
            if (skipped > 0) log.Warn($"settings: {skipped} entries of {path} are not strings; ignoring them");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            log.Info($"settings: no settings file at {path}; using the environment alone");
        }
        catch (JsonException e)
        {
            // The parser's message quotes the text it choked on, which may be part of a secret: give the place only.
            log.Warn($"settings: {path} is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}); ignoring it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"settings: cannot read {path} ({e.GetType().Name}); ignoring it");
        }
        return values;
    }
}
