using System.Globalization;
using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>
/// The join form: the hosts discovery found (each fills the address and port when clicked), three fields typed
/// with the keyboard (the clicked one takes the keys; Tab moves on), and the connection's progress.
/// </summary>
public sealed class JoinMatchForm : Component
{
    public SceneObject[] fields = [];
    public SceneObject[] foundHosts = [];
    public SceneObject? noHosts;
    public Text? status;

    private const int Address = 0, Port = 1, MatchKey = 2;
    private static readonly int[] MaxLengths = [64, 5, 12];
    private readonly string[] _values = ["", "", ""];
    private int _focus = MatchKey;
    private string _shownStatus = "";

    public string Value(int field) => _values[field];

    public void Open()
    {
        var net = Runtime.Services.Get<INetworkPlay>();
        if (_values[Port].Length == 0 && net is not null) _values[Port] = net.DefaultPort.ToString(CultureInfo.InvariantCulture);
        _shownStatus = net is null ? INetworkPlay.Unavailable : "";
        Focus(_values[Address].Length == 0 ? Address : MatchKey);
        Search();
    }

    /// <summary>The field that takes the typed keys; the keyboard focus ring moves with it, so both show one field.</summary>
    public void Focus(int field)
    {
        _focus = Math.Clamp(field, 0, fields.Length - 1);
        if (fields[_focus].GetComponent<Button>() is { } button && UiLayout.CanvasOf(button.Object)?.GetComponent<FocusNavigator>() is { } navigator)
            navigator.Focus(button);
        Show();
    }

    public void Search() => Runtime.Services.Get<INetworkPlay>()?.Discover();

    public void Pick(int index)
    {
        if (Runtime.Services.Get<INetworkPlay>()?.FoundHosts is not { } hosts || index >= hosts.Count) return;
        _values[Address] = hosts[index].Address;
        _values[Port] = hosts[index].Port.ToString(CultureInfo.InvariantCulture);
        Focus(MatchKey);
    }

    public void Connect()
    {
        if (Runtime.Services.Get<INetworkPlay>() is not { } net) return;
        var port = int.TryParse(_values[Port], NumberStyles.None, CultureInfo.InvariantCulture, out var p) ? p : 0;
        net.Join(_values[Address], port, _values[MatchKey]);
        _shownStatus = "";
    }

    protected override void OnTick()
    {
        // The arrows may have moved the ring onto another field: the typing follows it.
        var typed = false;
        if (FocusedField() is var ring && ring >= 0 && ring != _focus)
        {
            _focus = ring;
            typed = true;
        }
        // Walking the keys through their interface costs an enumerator, so a frame without keys skips it.
        var keys = Runtime.Input.KeysDownThisFrame;
        if (keys.Count > 0)
            foreach (var key in keys)
            {
                typed = true;
                // Enter on a field (the keyboard focus sits on one while typing) sends the form, as a player expects.
                if (key == Key.Enter && FocusedField() >= 0) Connect();
                else if (key == Key.Tab) Focus((_focus + 1) % fields.Length);
                else if (key == Key.Backspace && _values[_focus].Length > 0) _values[_focus] = _values[_focus][..^1];
                else if (Typed(key, _focus) is { } c && _values[_focus].Length < MaxLengths[_focus]) _values[_focus] += c;
            }
        if (typed) Show();
        ShowHosts();
        if (Runtime.Services.Get<INetworkPlay>() is { } net && net.Status.Length > 0) _shownStatus = net.Status;
        if (status is not null && status.Content != _shownStatus) status.Content = _shownStatus;
    }

    /// <summary>The field the keyboard focus ring sits on, or -1.</summary>
    private int FocusedField()
    {
        var focused = Runtime.Ui.Focused;
        if (focused is null) return -1;
        for (var i = 0; i < fields.Length; i++)
            if (ReferenceEquals(fields[i], focused.Object)) return i;
        return -1;
    }

    /// <summary>What a key types into a field: an address takes a host name's characters, a port digits, a key its alphabet.</summary>
    private static char? Typed(Key key, int field)
    {
        char? c = key switch
        {
            >= Key.A and <= Key.Z => (char)('A' + (key - Key.A)),
            >= Key.Digit0 and <= Key.Digit9 => (char)('0' + (key - Key.Digit0)),
            Key.Period => '.',
            Key.Minus => '-',
            _ => null,
        };
        return (field, c) switch
        {
            (_, null) => null,
            (Address, { } a) => char.ToLowerInvariant(a),
            (Port, { } d) => char.IsAsciiDigit(d) ? d : null,
            (_, { } k) => char.IsAsciiLetterOrDigit(k) ? k : null,
        };
    }

    private void Show()
    {
        for (var i = 0; i < fields.Length; i++)
            if (fields[i].FindChild("Value")?.GetComponent<Text>() is { } text)
                text.Content = _values[i] + (i == _focus ? "_" : "");
    }

    private void ShowHosts()
    {
        var hosts = Runtime.Services.Get<INetworkPlay>()?.FoundHosts ?? [];
        for (var i = 0; i < foundHosts.Length; i++)
        {
            var shown = i < hosts.Count;
            if (foundHosts[i].ActiveSelf != shown) foundHosts[i].SetActive(shown);
            if (shown && foundHosts[i].FindChild("Caption")?.GetComponent<Text>() is { } caption)
            {
                var line = hosts[i].Address + ":" + hosts[i].Port.ToString(CultureInfo.InvariantCulture);
                if (caption.Content != line) caption.Content = line;
            }
        }
        noHosts?.SetActive(hosts.Count == 0);
    }
}
