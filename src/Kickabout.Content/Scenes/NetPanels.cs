using System.Globalization;
using System.Numerics;
using Kickabout.Content.Art;
using Kickabout.Engine;
using Kickabout.Engine.UI;
using Kickabout.Game;
using static Kickabout.Content.Scenes.SceneKit;

namespace Kickabout.Content.Scenes;

/// <summary>
/// Network play in the menu: the entry on the first panel, the choice between hosting and joining, the host's
/// port and key, and the join form (hosts found on the local network, an address, a port and a key typed with
/// the keyboard). Everything network goes through the <see cref="INetworkPlay"/> service; a run without one
/// shows the panels with a line saying so.
/// </summary>
internal static class NetPanels
{
    public const string ChoicePanel = "NetworkPanel";
    public const string HostPanel = "HostMatchPanel";
    public const string JoinPanel = "JoinMatchPanel";
    public const int ShownHosts = 3;


    /// <summary>Per panel, the control the keyboard focus takes first.</summary>
    public static readonly Dictionary<string, string[]> FirstFocus = new(StringComparer.Ordinal)
    {
        [ChoicePanel] = ["HostMatchButton"],
        [HostPanel] = ["BackToNetworkButton"],
        [JoinPanel] = ["addressField", "FindHostsButton"],
    };

    private static INetworkPlay? Service(MenuContext ctx) => ctx.Scene.Runtime.Services.Get<INetworkPlay>();

    /// <summary>The first panel's way in, in its top-left corner (free there: the first panel has no back control).</summary>
    public static void Entry(MenuContext ctx, SceneObject mainPanel)
    {
        var button = MenuKit.Wide(ctx.Scene, mainPanel, "NetworkPlayButton", new(-246, 154), new(132, 36), MenuArt.Shared.Wide, "ONLINE", 14f);
        ctx.On(button, () => ctx.Menu.OpenPanel(ChoicePanel));
    }

    public static IEnumerable<SceneObject> Build(MenuContext ctx) => [Choice(ctx), Host(ctx), Join(ctx)];

    private static SceneObject Choice(MenuContext ctx)
    {
        var scene = ctx.Scene;
        var art = MenuArt.Shared;
        var panel = MenuKit.Panel(scene, ctx.Canvas, ChoicePanel);
        MenuKit.Title(scene, panel, "PLAY OVER THE NETWORK");
        ctx.BackToMain(panel);
        var host = MenuKit.Wide(scene, panel, "HostMatchButton", new(-120, 10), new(200, 48), art.Play, "HOST A MATCH", 16f);
        var join = MenuKit.Wide(scene, panel, "JoinMatchButton", new(120, 10), new(200, 48), art.Fight, "JOIN A MATCH", 16f);
        Label(scene, "HostHint", panel, Anchor.Center, new(-120, -36), new(220, 20), "YOU PLAY THE LEFT SIDE", 12f);
        Label(scene, "JoinHint", panel, Anchor.Center, new(120, -36), new(220, 20), "YOU PLAY THE RIGHT SIDE", 12f);
        Label(scene, "NetworkHint", panel, Anchor.Center, new(0, -110), new(560, 22), "ONE PLAYER HOSTS, THE OTHER JOINS WITH THE KEY THE HOST SHOWS", 12f);
        ctx.On(host, () =>
        {
            ctx.Menu.OpenPanel(HostPanel);
            panel.Runtime.Find(HostPanel)?.GetComponent<HostMatchView>()?.Open();
        });
        ctx.On(join, () =>
        {
            ctx.Menu.OpenPanel(JoinPanel);
            panel.Runtime.Find(JoinPanel)?.GetComponent<JoinMatchForm>()?.Open();
        });
        return panel;
    }

    private static SceneObject Host(MenuContext ctx)
    {
        var scene = ctx.Scene;
        var panel = MenuKit.Panel(scene, ctx.Canvas, HostPanel);
        MenuKit.Title(scene, panel, "HOST A MATCH");
        MenuKit.Card(scene, panel, "HostCard", new(0, 4), new(360, 200));
        Label(scene, "PortCaption", panel, Anchor.Center, new(0, 78), new(320, 20), "UDP PORT", 12f);
        var port = Label(scene, "hostPortText", panel, Anchor.Center, new(0, 54), new(320, 30), "", 22f);
        Label(scene, "KeyCaption", panel, Anchor.Center, new(0, 22), new(320, 20), "MATCH KEY: TELL IT TO YOUR GUEST", 12f);
        var key = Label(scene, "matchKeyText", panel, Anchor.Center, new(0, -12), new(320, 48), "", 40f, UiArt.Gold);
        var status = Label(scene, "hostStatusText", panel, Anchor.Center, new(0, -62), new(340, 22), "", 13f);
        var view = panel.AddComponent(new HostMatchView { port = port, key = key, status = status });
        MenuKit.Back(scene, panel, "BackToNetworkButton", ctx.Audio, () =>
        {
            Service(ctx)?.Stop();
            ctx.Menu.OpenPanel(ChoicePanel);
        });
        view.StartMatch = ctx.Menu.TwoPlayerButton;
        // A key seen by someone it was not meant for is retired by hosting anew.
        ctx.On(MenuKit.Wide(scene, panel, "NewKeyButton", new(0, -132), new(170, 36), MenuArt.Shared.Wide, "NEW KEY", 14f), view.Open);
        return panel;
    }

    private static SceneObject Join(MenuContext ctx)
    {
        var scene = ctx.Scene;
        var art = MenuArt.Shared;
        var panel = MenuKit.Panel(scene, ctx.Canvas, JoinPanel);
        MenuKit.Title(scene, panel, "JOIN A MATCH");

        Label(scene, "FoundCaption", panel, Anchor.Center, new(-150, 118), new(240, 20), "MATCHES ON THIS NETWORK", 12f);
        var found = new Button[ShownHosts];
        for (var i = 0; i < ShownHosts; i++)
        {
            found[i] = MenuKit.Wide(scene, panel, "FoundHost" + i, new(-150, 78 - i * 44), new(230, 36), art.Plate, "", 13f);
            found[i].Object.SetActive(false);
        }
        var none = Label(scene, "NoHostsText", panel, Anchor.Center, new(-150, 78), new(230, 20), "LOOKING…", 12f);
        var search = MenuKit.Wide(scene, panel, "FindHostsButton", new(-150, -74), new(230, 36), art.Wide, "SEARCH AGAIN", 13f);

        var address = Field(scene, panel, "addressField", "ADDRESS", 118);
        var port = Field(scene, panel, "portField", "PORT", 62);
        var key = Field(scene, panel, "keyField", "MATCH KEY", 6);
        var connect = MenuKit.Wide(scene, panel, "ConnectButton", new(150, -74), new(200, 40), art.Play, "CONNECT", 16f);
        var status = Label(scene, "joinStatusText", panel, Anchor.Center, new(0, -122), new(560, 22), "", 13f);

        var form = panel.AddComponent(new JoinMatchForm
        {
            fields = [address.Object, port.Object, key.Object],
            foundHosts = [.. found.Select(b => b.Object)],
            noHosts = none.Object,
            status = status,
        });
        for (var i = 0; i < form.fields.Length; i++)
        {
            var index = i;
            ctx.On(form.fields[i].GetComponent<Button>()!, () => form.Focus(index));
        }
        for (var i = 0; i < ShownHosts; i++)
        {
            var index = i;
            ctx.On(found[i], () => form.Pick(index));
        }
        ctx.On(search, form.Search);
        ctx.On(connect, form.Connect);
        MenuKit.Back(scene, panel, "BackToNetworkButton", ctx.Audio, () =>
        {
            Service(ctx)?.Stop();
            ctx.Menu.OpenPanel(ChoicePanel);
        });
        return panel;
    }

    /// <summary>A typed field: its caption above, a plate to click that holds the text as typed.</summary>
    private static Button Field(Scene scene, SceneObject panel, string name, string caption, float y)
    {
        Label(scene, name + "Caption", panel, Anchor.Center, new(150, y + 2), new(240, 18), caption, 12f);
        var button = MenuKit.Wide(scene, panel, name, new(150, y - 24), new(240, 34), MenuArt.Shared.Plate, "", 16f);
        Label(scene, "Value", button.Object, Anchor.Center, Vector2.Zero, new(228, 30), "", 16f, bold: false);
        return button;
    }
}

/// <summary>The host's panel: opens the match for a guest, shows the port and the key, and starts the match once the guest is in.</summary>
internal sealed class HostMatchView : Component
{
    public Text? port, key, status;
    private bool _started;

    /// <summary>The two-player match, as the menu starts it; the guest plays its right side.</summary>
    public Action? StartMatch { get; set; }

    public void Open()
    {
        _started = false;
        var net = Runtime.Services.Get<INetworkPlay>();
        var shown = net?.Host();
        if (key is not null) key.Content = shown ?? "";
        if (port is not null) port.Content = net is { HostPort: > 0 } n ? n.HostPort.ToString(CultureInfo.InvariantCulture) : "";
        if (status is not null) status.Content = net is null ? INetworkPlay.Unavailable : net.Status;
    }

    protected override void OnTick()
    {
        if (Runtime.Services.Get<INetworkPlay>() is not { } net) return;
        if (status is not null && status.Content != net.Status) status.Content = net.Status;
        if (_started || !net.GuestJoined) return;
        _started = true;
        StartMatch?.Invoke();
    }
}
