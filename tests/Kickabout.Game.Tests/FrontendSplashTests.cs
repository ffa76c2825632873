/*
 * Covers the splash screen's policy gate and delay, and the links opened from the menu. With no
 * "policy" stored, the panel shows and nothing moves until LoadNextScene; with a nonzero value the
 * delay starts by itself. In both cases the end of the delay loads the menu and stores 1.
 * SplashHost puts the splash on screen, and the tests then advance the clock to either side of the
 * delay. The link tests swap services on the runtime to see which address would be opened.
 */
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using static Kickabout.Game.Tests.MenuFixture;

namespace Kickabout.Game.Tests;

public sealed class FrontendSplashTests : IDisposable
{
    /// <summary>
    /// Short enough to step around: the tests look at 1.4 seconds, when the splash must still be
    /// showing, and at 1.6, when the menu must be.
    /// </summary>
    private const float Delay = 1.5f;

    public void Dispose() => TestStatics.Reset();

    /// <summary>The splash; its policy panel starts the other way round from what the controller must make of it.</summary>
    private static Action<Scene> SplashScene(bool panelShown) => scene =>
    {
        var panel = scene.CreateObject("policyPanel");
        panel.SetActive(panelShown);
        scene.CreateObject("SplashController").AddComponent(new SplashController { delayTime = Delay, policyPanel = panel });
    };

    private static HeadlessHost SplashHost(IPreferenceStore store, LinkSpy? opener = null)
    {
        // With 7 stored the panel starts visible although it must end hidden, and with nothing
        // stored it starts hidden although it must end visible. A controller that never touched
        // the panel would therefore fail.
        var host = Host(_ => { }, store, splash: SplashScene(panelShown: store.GetInt("policy") != 0));
        if (opener is not null) host.Runtime.Services.Set<ILinkOpener>(opener);
        host.Load(Splash).Step();
        return host;
    }

    [Fact]
    public void OnAFreshDeviceThePolicyWaitsForTheContinueButton()
    {
        var store = new MemoryPreferenceStore();
        var host = SplashHost(store);
        Assert.True(host.IsShown("policyPanel"));

        // Far longer than the delay, so a timer that started without the button would be caught.
        host.RunSeconds(10f);
        Assert.Equal(Splash, host.Runtime.ActiveSceneName);
        Assert.False(store.HasKey("policy"));

        // The press only starts the delay. The key stays absent until the scene changes, so a game
        // closed in between asks again next time.
        host.Component<SplashController>().LoadNextScene();
        host.RunSeconds(Delay - 0.1f);
        Assert.Equal(Splash, host.Runtime.ActiveSceneName);
        Assert.False(store.HasKey("policy"));

        host.RunSeconds(0.2f);
        Assert.Equal(Menu, host.Runtime.ActiveSceneName);
        Assert.Equal(1, store.GetInt("policy"));
    }

    /// <summary>
    /// Unlike the flags, where only 1 is true, a nonzero policy counts as accepted; 7 and -1 are
    /// then overwritten with 1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(-1)]
    public void OnceAcceptedTheSplashMovesOnByItself(int policy)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("policy", policy);
        var host = SplashHost(store);
        Assert.False(host.IsShown("policyPanel"));

        host.RunSeconds(Delay - 0.1f);
        Assert.Equal(Splash, host.Runtime.ActiveSceneName);
        host.RunSeconds(0.2f);
        Assert.Equal(Menu, host.Runtime.ActiveSceneName);
        // Written again on every start.
        Assert.Equal(1, store.GetInt("policy"));
    }

    [Fact]
    public void WithTheClockStoppedTheSplashWaitsForever()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("policy", 1);
        var host = SplashHost(store);
        // The delay runs on scaled game time, so ten real seconds at scale 0 bring it no nearer to
        // its end.
        host.Runtime.Time.TimeScale = 0f;
        host.RunRealSeconds(10f);
        Assert.Equal(Splash, host.Runtime.ActiveSceneName);

        host.Runtime.Time.TimeScale = 1f;
        host.RunSeconds(Delay + 0.1f);
        Assert.Equal(Menu, host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void ReadingThePolicyIsNotAcceptingIt()
    {
        var store = new MemoryPreferenceStore();
        var opener = new LinkSpy();
        var host = SplashHost(store, opener);

        host.Component<SplashController>().PrivacyPolicy("https://kickabout.game/privacy");
        // Five seconds would cover the delay three times over, so opening the link cannot have
        // started it.
        host.RunSeconds(5f);

        Assert.Equal(["https://kickabout.game/privacy"], opener.Opened);
        Assert.True(host.IsShown("policyPanel"));
        Assert.False(store.HasKey("policy"));
        Assert.Equal(Splash, host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void PressingContinueTwiceLoadsTheMenuOnce()
    {
        var store = new MemoryPreferenceStore();
        var loads = 0;
        var host = SplashHost(store);
        // Subscribing after the splash itself has loaded leaves only later loads in the count.
        host.Runtime.SceneLoaded += _ => loads++;
        var splash = host.Component<SplashController>();
        splash.LoadNextScene();
        host.Step(10);
        splash.LoadNextScene();
        // Three delays leave room for a second load to show if the second press had started a
        // timer of its own.
        host.RunSeconds(Delay * 3);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// Controller also accepts panel names, so this wrapper gives it the one-parameter shape that
    /// Host expects.
    /// </summary>
    private static void MenuWithLinks(Scene scene) => Controller(scene);

    [Fact]
    public void RateUsOpensTheStorePageOfTheAppsOwnIdentifier()
    {
        var opener = new LinkSpy();
        var host = Host(MenuWithLinks);
        host.Runtime.Services.Set<ILinkOpener>(opener);
        host.Enter();
        var menu = host.Component<MainMenuUI>();

        menu.RateUs();
        // The settings are replaced while the menu is running and the next RateUs obeys them, so
        // they are read at each call. The address is the link followed directly by the identifier.
        host.Runtime.Services.Set(new LinkSettings { AppId = "org.example.kick", StoreDetailsLink = "store://app?id=" });
        menu.RateUs();
        menu.OpenLink("mailto:team@kickabout.game");

        Assert.Equal(["market://details?id=com.kickabout.game", "store://app?id=org.example.kick", "mailto:team@kickabout.game"], opener.Opened);
    }

    [Fact]
    public void WithoutAnOpenerALinkIsOnlyLogged()
    {
        var store = new MemoryPreferenceStore();
        var host = Host(MenuWithLinks, store).Enter();
        // Starting the menu may log lines of its own, so only the two added by the calls below are
        // counted.
        var before = host.Logs.Count;
        host.Component<MainMenuUI>().OpenLink("https://kickabout.game");
        host.Component<MainMenuUI>().RateUs();
        Assert.Equal(2, host.Logs.Count - before);
        Assert.True(host.Logs.Contains("no link opener"));
    }
}
