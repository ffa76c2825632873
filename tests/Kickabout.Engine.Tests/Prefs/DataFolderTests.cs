/*
 * Pins down where the data folder goes: the choice among command line, environment and defaults,
 * then the path that Resolve returns. Locate takes the environment lookup and the platform as
 * arguments, so its cases run without changing the process's environment.
 */
using Kickabout.Engine.Prefs;

namespace Kickabout.Engine.Tests.Prefs;

public sealed class DataFolderTests
{
    /// <summary>
    /// Blank values count as not given, and a relative XDG_DATA_HOME is passed over for the home
    /// default.
    /// </summary>
    [Theory]
    [InlineData("/cli", "/env", "/xdg", "/home/ana", true, "/cli")]
    [InlineData(null, "/env", "/xdg", "/home/ana", true, "/env")]
    [InlineData("", " ", "/xdg", "/home/ana", true, "/xdg/kickabout")]
    [InlineData(null, null, "/xdg", "/home/ana", false, "/xdg/kickabout")]
    [InlineData(null, null, null, "/home/ana", true, "/home/ana/.local/share/kickabout")]
    [InlineData(null, null, "relative/xdg", "/home/ana", true, "/home/ana/.local/share/kickabout")]
    public void TheFirstGivenPlaceWins(string? commandLine, string? variable, string? xdg, string home, bool linux, string expected)
    {
        // The expected paths are Unix ones.
        if (OperatingSystem.IsWindows()) return;
        var environment = new Dictionary<string, string?> { [DataFolder.EnvironmentVariable] = variable, ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Locate(commandLine, name => environment.GetValueOrDefault(name), linux));
    }

    [Fact]
    public void ElsewhereTheDefaultIsTheLocalApplicationDataFolder()
    {
        var expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Kickabout");
        Assert.Equal(Path.GetFullPath(expected), DataFolder.Locate(null, _ => null, isLinux: false));
    }

    [Fact]
    public void ResolveNormalisesTheOverrideAndCreatesTheFolder()
    {
        using var parent = new DataFolderFixture();
        // The path a/../b/c must come back as b/c, with the folder made on disk.
        var folder = DataFolder.Resolve(Path.Combine(parent.Path, "a", "..", "b", "c"));
        Assert.Equal(Path.Combine(parent.Path, "b", "c"), folder);
        Assert.True(Directory.Exists(folder));
    }
}
