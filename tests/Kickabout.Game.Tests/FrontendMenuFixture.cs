using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>
/// Small hand-built menu scenes for the front-end tests: each test registers "MainMenu" with only the objects the
/// behaviour needs, beside a "MainGame" and a "Splash" that the menu's operations can load.
/// </summary>
internal static class MenuFixture
{
    public const string Menu = "MainMenu";
    public const string Match = "MainGame";
    public const string Splash = "Splash";

    /// <summary>The panel names the controller opens itself, in the order of its <c>panels</c> array.</summary>
    public static readonly string[] PanelNames = ["MainMenuPanel", "WarPanel", "MatchTreePanel", "ChallengeDetailsPanel", "SettingsPanel"];

    public static Sprite Blank(string name) => new(name, Vector2.One, new VectorDrawing());

    /// <summary>One flag sprite per team of the catalogue, named by its flag name, in catalogue order.</summary>
    public static Sprite[] AllFlags() => Constants.Teams.Select(t => Blank(t.FlagName)).ToArray();

    /// <summary>A host whose "MainMenu" is <paramref name="menu"/>; the other two scenes are empty markers.</summary>
    public static HeadlessHost Host(Action<Scene> menu, IPreferenceStore? store = null, ulong seed = 1, Action<Scene>? splash = null) =>
        TestStatics.Host(rt =>
        {
            rt.Scenes.Register(Menu, menu);
            rt.Scenes.Register(Match, s => s.CreateObject("MatchMarker"));
            rt.Scenes.Register(Splash, splash ?? (_ => { }));
        }, store ?? new MemoryPreferenceStore(), seed);

    /// <summary>Loads the menu and runs its first frame.</summary>
    public static HeadlessHost Enter(this HeadlessHost host)
    {
        host.Load(Menu).Step();
        return host;
    }

    /// <summary>
    /// The controller on "UIController" with the challenge chooser beside it and the named panels (the first one
    /// active, the rest too: the controller's first frame sorts them out).
    /// </summary>
    public static MainMenuUI Controller(Scene scene, params string[] panels)
    {
        var ui = scene.CreateObject(MainMenuUI.ObjectName);
        var menu = new MainMenuUI { panels = panels.Select(name => scene.CreateObject(name)).ToArray() };
        ui.AddComponent(menu);
        ui.AddComponent<ChallengeMode>();
        return menu;
    }

    public static MainMenuUI Controller(Scene scene) => Controller(scene, PanelNames);

    /// <summary>The main camera with the looping menu music on its audio source.</summary>
    public static AudioSource MusicCamera(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = AudioManager.MainCameraTag;
        camera.AddComponent<Camera>();
        return camera.AddComponent(new AudioSource { Clip = new AudioClip("menu-music", new float[10]), Loop = true, PlayOnStart = true });
    }

    /// <summary>A button with an image on its own object, optionally under a parent.</summary>
    public static Button Button(Scene scene, string name, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new RectTransform());
        o.AddComponent(new Image());
        return o.AddComponent(new Button());
    }

    public static Image Image(Scene scene, string name, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new RectTransform());
        return o.AddComponent(new Image());
    }

    public static Text Text(Scene scene, string name, SceneObject? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent(new RectTransform());
        return o.AddComponent(new Text());
    }

    public static T Component<T>(this HeadlessHost host) where T : class =>
        host.Runtime.FindObjectsOfType<T>(includeInactive: true).Single();

    public static bool IsShown(this HeadlessHost host, string name) => host.Object(name).ActiveInHierarchy;

    /// <summary>Names of the controller's panels that are shown.</summary>
    public static string[] OpenPanels(this HeadlessHost host) =>
        host.Component<MainMenuUI>().panels.Where(p => p is { ActiveSelf: true }).Select(p => p.Name).ToArray();

    /// <summary>What the menu writes on a device that has not seen it: both sound switches on, the bronze cup's quarter-final.</summary>
    public static void AssertFirstStartDefaults(IPreferenceStore store)
    {
        Assert.Equal(1, store.GetInt("FirstPlay"));
        Assert.Equal(1, store.GetInt("Music"));
        Assert.Equal(1, store.GetInt("SoundFX"));
        Assert.Equal(0, store.GetInt("UnlockedLeague", -1));
        Assert.Equal("QuarterFinal", store.GetString("TournamentState"));
        Assert.Equal(0, store.GetInt("single_player_mode", -1));
    }

    /// <summary>How many log lines are exactly <paramref name="line"/>.</summary>
    public static int LinesEqual(this HeadlessHost host, string line) => host.Logs.Lines.Count(l => l == line);
}

/// <summary>A link opener that opens nothing and takes every link as given, so a test sees exactly what it was handed.</summary>
internal sealed class LinkSpy : ILinkOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string link)
    {
        Opened.Add(link);
        return true;
    }
}

/// <summary>A store that remembers the keys written, in order, so a test can check the order of an operation's writes.</summary>
internal sealed class WriteOrderStore : IPreferenceStore
{
    private readonly MemoryPreferenceStore _inner = new();

    public List<string> Writes { get; } = [];

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Writes.Add(key + "=" + value);
        _inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Writes.Add(key + "=" + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Writes.Add(key + "=" + value);
        _inner.SetString(key, value);
    }

    public bool HasKey(string key) => _inner.HasKey(key);

    public void DeleteKey(string key) => _inner.DeleteKey(key);

    public void DeleteAll() => _inner.DeleteAll();

    public IReadOnlyDictionary<string, PrefValue> Snapshot() => _inner.Snapshot();

    public void SaveIfChanged() { }
}
