/*
 * Checks where desktop settings are looked for, how file and environment values combine, and what
 * is logged about them. Environment lookups are passed in as functions, so results do not depend
 * on the machine's own variables. Load reads a file in a temporary folder, values come back
 * through Get or ToServiceSettings, and a capturing sink holds the log lines for comparison.
 */
using Kickabout.Desktop.Platform;
using Kickabout.Engine;

namespace Kickabout.Desktop.Tests;

public sealed class DesktopSettingsTests
{
    private const string Secret = "s3cr3t-value-42";

    /// <summary>
    /// An unlisted name gives the default tuple, whose Value is null, so "unset" stays distinct
    /// from a variable set to "".
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// A relative XDG_CONFIG_HOME is passed over for HOME, and with neither there is no path at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/p", "/xdg/kickabout/settings.json")]
    [InlineData(null, "/home/p", "/home/p/.config/kickabout/settings.json")]
    [InlineData("relative/dir", "/home/p", "/home/p/.config/kickabout/settings.json")]
    [InlineData(null, null, null)]
    public void TheFileIsFoundInTheConfigFolder(string? xdg, string? home, string? expected)
    {
        Func<string, string?> env = name => name switch { "XDG_CONFIG_HOME" => xdg, "HOME" => home, _ => null };
        Assert.Equal(expected, DesktopSettings.LocateFile(env));
    }

    [Fact]
    public void TheEnvironmentWinsOverTheFileAndUnsetSettingsAreEmpty()
    {
        using var dir = new TempFolder();
        // With two dollar signs single braces stay JSON and only the doubled ones interpolate. The
        // number 12 is the one entry that is not a string.
        var path = dir.Write("settings.json", $$"""
            {
              // a comment is fine
              "KICKABOUT_VIDEO_GAME_ID": "from-file",
              "KICKABOUT_ADS_APP_ID": "{{Secret}}",
              "KICKABOUT_ATTRIBUTION_RECEIVER": 12,
            }
            """);
        var logs = new CapturingLogSink();
        var settings = DesktopSettings.Load(path, Env(("KICKABOUT_VIDEO_GAME_ID", "from-env"), ("KICKABOUT_ATTRIBUTION_APP_ID", "")), new Log(logs));

        var service = settings.ToServiceSettings();
        Assert.Equal("from-env", service.VideoGameId);
        Assert.Equal(Secret, service.AdsAppId);
        Assert.Equal("", service.AttributionAppId);
        Assert.Equal("", service.AttributionReceiver);
        Assert.Equal("", settings.Get("KICKABOUT_STORE_WEB_LINK"));

        settings.LogPresence(DesktopSettings.ServiceNames, new Log(logs));
        // Order matters: Load's warning comes first, then one line per service name. An empty
        // environment value counts as not set.
        Assert.Equal(
        [
            $"warning: settings: 1 entries of {path} are not strings; ignoring them",
            "settings: KICKABOUT_VIDEO_GAME_ID set",
            "settings: KICKABOUT_ADS_APP_ID set",
            "settings: KICKABOUT_ATTRIBUTION_DEV_KEY not set",
            "settings: KICKABOUT_ATTRIBUTION_APP_ID not set",
            "settings: KICKABOUT_ATTRIBUTION_RECEIVER not set",
        ], logs.Lines);
    }

    [Theory]
    [InlineData(null, "no settings file at")]
    [InlineData("{ \"KICKABOUT_ADS_APP_ID\": " + Secret + " }", "is not valid JSON (line 1")]
    [InlineData("[\"" + Secret + "\"]", "is not a JSON object of strings")]
    [InlineData("", "is not valid JSON")]
    public void AMissingOrMalformedFileIsOneLineThatNamesNoValue(string? content, string line)
    {
        using var dir = new TempFolder();
        // Null content leaves the file uncreated, which is the missing-file case.
        var path = content is null ? dir.File("settings.json") : dir.Write("settings.json", content);
        var logs = new CapturingLogSink();

        var settings = DesktopSettings.Load(path, Env(("KICKABOUT_ATTRIBUTION_DEV_KEY", "k")), new Log(logs));

        // The environment value must survive a file that could not be used.
        Assert.Equal("k", settings.Get(DesktopSettings.AttributionDevKey));
        Assert.Equal("", settings.Get(DesktopSettings.AdsAppId));
        var only = Assert.Single(logs.Lines);
        Assert.Contains(line, only, StringComparison.Ordinal);
        Assert.DoesNotContain(Secret, only, StringComparison.Ordinal);
        // Catches a message quoting only a piece of the value, which the whole-string check would
        // miss.
        Assert.DoesNotContain("3cr", only, StringComparison.Ordinal);
    }
}
