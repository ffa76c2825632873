using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The twelve control buttons' binding components, by button name. The match scene and the tests that stand in
/// for its screen both bind through here, so a button's slot and its controller field are written down once.
/// </summary>
internal sealed class ControlBindings
{
    // By the layout table's order: the names index them through one table made per process, not a dictionary
    // of each kind made at every reload.
    private readonly PlayerButton?[] _all = new PlayerButton?[MatchHud.Controls.Length];
    private SideColour[] _colours = [];

    /// <summary>The painters of the buttons made, in the order of the layout table; empty for <see cref="Bind"/>.</summary>
    public IReadOnlyList<SideColour> Colours => _colours;

    /// <summary>Every binding by button name (a button not made has none).</summary>
    public IReadOnlyDictionary<string, PlayerButton> All => new ControlSet<PlayerButton>(_all);

    /// <summary>A kick button's binding; null for a button not made.</summary>
    public ButtonSetup? Kick(string name) => (ButtonSetup?)_all[ControlSet.IndexOf(name)];

    public MoveButtonSetup? Right(string name) => (MoveButtonSetup?)_all[ControlSet.IndexOf(name)];

    public MoveLeftButtonSetup? Left(string name) => (MoveLeftButtonSetup?)_all[ControlSet.IndexOf(name)];

    /// <summary>Puts each button's binding on it, with the slot of the scene layout, and its painter.</summary>
    public static ControlBindings Attach(MatchHud hud)
    {
        var controls = MatchHud.Controls;
        var objects = new SceneObject?[controls.Length];
        for (var i = 0; i < controls.Length; i++) objects[i] = hud.ControlButtons.TryGetValue(controls[i].Name, out var button) ? button.Object : null;
        var result = BindInOrder(objects);
        result._colours = Painters(hud, result._all);
        return result;
    }

    /// <summary>
    /// A painter on each button made, in the order of the layout table (all twelve on a screen that has them all).
    /// Each reads the slot it steers from its binding at start; without <paramref name="bindings"/> (a networked
    /// guest's mirror, where nothing is bound) the slot it sits in counts.
    /// </summary>
    public static SideColour[] Painters(MatchHud hud, PlayerButton?[]? bindings)
    {
        var controls = MatchHud.Controls;
        var painters = new SideColour[hud.ControlButtons.Count];
        var made = 0;
        for (var i = 0; i < controls.Length; i++)
        {
            if (!hud.ControlButtons.TryGetValue(controls[i].Name, out var button)) continue;
            var o = button.Object;
            painters[made++] = o.AddComponent(new SideColour
            {
                Button = button,
                Icon = controls[i].Icon,
                Binding = bindings?[i],
                LayoutSlot = controls[i].Slot,
                IconImage = o.FindChild(MatchHud.IconName)!.GetComponent<Engine.UI.Image>()!,
                Badge = o.FindChild(MatchHud.BadgeName)?.GetComponent<Engine.UI.Image>(),
                Role = o.FindChild(MatchHud.RoleName)?.GetComponent<Engine.UI.Text>(),
            });
        }
        return painters;
    }

    /// <summary>Puts on each object named in the layout table the binding of its action and slot, in table order.</summary>
    public static ControlBindings Bind(IReadOnlyDictionary<string, SceneObject> buttons)
    {
        var controls = MatchHud.Controls;
        var objects = new SceneObject?[controls.Length];
        for (var i = 0; i < controls.Length; i++) objects[i] = buttons[controls[i].Name];
        return BindInOrder(objects);
    }

    /// <summary>Each object's binding; a button not made (null) has none.</summary>
    private static ControlBindings BindInOrder(SceneObject?[] objects)
    {
        var result = new ControlBindings();
        for (var i = 0; i < objects.Length; i++)
        {
            var control = MatchHud.Controls[i];
            if (objects[i] is not { } o) continue;
            result._all[i] = control.Icon switch
            {
                Art.ControlIcon.Kick => o.AddComponent(new ButtonSetup { playerTag = (ButtonSetup.PlayerTag)control.Slot }),
                Art.ControlIcon.Right => o.AddComponent(new MoveButtonSetup { playerTag = (MoveButtonSetup.PlayerTag)control.Slot }),
                _ => o.AddComponent(new MoveLeftButtonSetup { playerTag = (MoveLeftButtonSetup.PlayerTag)control.Slot }),
            };
        }
        return result;
    }

    /// <summary>
    /// Hands <paramref name="controller"/> its twelve buttons, before it is added: its creation applies the
    /// one-player layout to them.
    /// </summary>
    public GameController Wire(GameController controller)
    {
        controller.lGkButton = Kick("lGkButton");
        controller.lStrikerButton = Kick("lStrikerButton");
        controller.rGkButton = Kick("rGkButton");
        controller.rStrikerButton = Kick("rStrikerButton");
        controller.movelGkButton = Right("movelGkButton");
        controller.movelStrikerButton = Right("movelStrikerButton");
        controller.moverGkButton = Right("moverGkButton");
        controller.moverStrikerButton = Right("moverStrikerButton");
        controller.LeftmovelGkButton = Left("LeftmovelGkButton");
        controller.LeftmovelStrikerButton = Left("LeftmovelStrikerButton");
        controller.LeftmoverGkButton = Left("LeftmoverGkButton");
        controller.LeftmoverStrikerButton = Left("LeftmoverStrikerButton");
        return controller;
    }
}

/// <summary>
/// Draws a control button in the shirt colour of the side it steers (painted by <see cref="MatchKits"/>), its icon in
/// white or ink to read on that colour, and on a kick button the keeper's or striker's badge and name. The one-player
/// layout hands the right-hand set to the left striker when the match controller is created, so the side and the
/// role are read from the binding at start, after that rewrite, rather than from where the button sits.
/// </summary>
internal sealed class SideColour : Component
{
    public required Engine.UI.Button Button { get; init; }
    public required Art.ControlIcon Icon { get; init; }
    /// <summary>The button's binding, whose slot says which side and role the button steers; null where nothing is bound.</summary>
    public PlayerButton? Binding { get; init; }

    /// <summary>The slot the button sits in by the layout, which counts when it has no binding.</summary>
    public required Scenes.Slot LayoutSlot { get; init; }
    public required Engine.UI.Image IconImage { get; init; }

    /// <summary>The kick button's role badge and name; null on the arrows.</summary>
    public Engine.UI.Image? Badge { get; init; }
    public Engine.UI.Text? Role { get; init; }

    /// <summary>This button steers a left-side body (read at start).</summary>
    public bool SteersLeft { get; private set; }

    protected override void OnStart()
    {
        var slot = Binding is { } binding ? (Scenes.Slot)binding.SlotNow : LayoutSlot;
        SteersLeft = slot is Scenes.Slot.lGK or Scenes.Slot.lStriker;
        var keeper = slot is Scenes.Slot.lGK or Scenes.Slot.rGK;
        var art = Art.GameArt.Shared;
        if (Badge is not null) Badge.Sprite = keeper ? art.KeeperBadge : art.StrikerBadge;
        if (Role is not null) Role.Content = keeper ? "KEEPER" : "STRIKER";
        // A shirt painted before the first frame (a networked guest learns the teams as the scene loads) stays.
        if (!_painted) Paint(SteersLeft ? Art.UiArt.RedSide : Art.UiArt.BlueSide);
    }

    private bool _painted;

    /// <summary>Tints the face with <paramref name="shirt"/>; the icon turns ink on a light shirt.</summary>
    public void Paint(Color shirt)
    {
        _painted = true;
        if (Button.EffectiveTarget is { } image) image.Color = shirt;
        IconImage.Sprite = Art.GameArt.Shared.ControlGlyphs[(Icon, Templates.KitClash.IsLight(shirt))];
    }
}

/// <summary>Where each control button's name stands in the layout table, made once per process.</summary>
internal static class ControlSet
{
    private static readonly Dictionary<string, int> Index = Build();

    private static Dictionary<string, int> Build()
    {
        var index = new Dictionary<string, int>(MatchHud.Controls.Length, StringComparer.Ordinal);
        for (var i = 0; i < MatchHud.Controls.Length; i++) index.Add(MatchHud.Controls[i].Name, i);
        return index;
    }

    /// <summary>The table position of a control button's name; an unknown name throws, as a dictionary's lookup does.</summary>
    public static int IndexOf(string name) =>
        Index.TryGetValue(name, out var i) ? i : throw new KeyNotFoundException($"No control button is named '{name}'.");

    public static bool TryIndexOf(string name, out int index) => Index.TryGetValue(name, out index);
}

/// <summary>
/// One thing per control button, in the order of <see cref="MatchHud.Controls"/>, read by button name: a dictionary
/// that is one array over the process's one table of names. A null entry is a button not made: its name is not in it.
/// </summary>
internal sealed class ControlSet<T>(T?[] items) : IReadOnlyDictionary<string, T> where T : class
{
    public T this[string key] => items[ControlSet.IndexOf(key)] ?? throw new KeyNotFoundException($"No control button '{key}' was made.");

    public IEnumerable<string> Keys
    {
        get
        {
            for (var i = 0; i < items.Length; i++)
                if (items[i] is not null) yield return MatchHud.Controls[i].Name;
        }
    }

    private readonly T[] _made = Made(items);

    /// <summary>The items in table order, as an array, so it also reads as a collection.</summary>
    public IEnumerable<T> Values => _made;

    public int Count => _made.Length;

    private static T[] Made(T?[] items)
    {
        var count = 0;
        foreach (var item in items)
            if (item is not null) count++;
        if (count == items.Length) return items!;
        var made = new T[count];
        count = 0;
        foreach (var item in items)
            if (item is not null) made[count++] = item;
        return made;
    }

    public bool ContainsKey(string key) => TryGetValue(key, out _);

    public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T value)
    {
        if (ControlSet.TryIndexOf(key, out var i) && items[i] is { } item)
        {
            value = item;
            return true;
        }
        value = default;
        return false;
    }

    public IEnumerator<KeyValuePair<string, T>> GetEnumerator()
    {
        for (var i = 0; i < items.Length; i++)
            if (items[i] is { } item) yield return new(MatchHud.Controls[i].Name, item);
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
