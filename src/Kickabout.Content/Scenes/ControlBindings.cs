using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The twelve control buttons' binding components, by button name. The match scene and the tests that stand in
/// for its screen both bind through here, so a button's slot and its controller field are written down once.
/// </summary>
internal sealed class ControlBindings
{
    // Sized for the layout table (four of each action, twelve in all): grown from empty, each would be made
    // three times over at every reload.
    private readonly Dictionary<string, ButtonSetup> _kicks = new(4, StringComparer.Ordinal);
    private readonly Dictionary<string, MoveButtonSetup> _rights = new(4, StringComparer.Ordinal);
    private readonly Dictionary<string, MoveLeftButtonSetup> _lefts = new(4, StringComparer.Ordinal);
    private readonly Dictionary<string, Func<int>> _slots = new(12, StringComparer.Ordinal);
    private readonly Dictionary<string, PlayerButton> _all = new(12, StringComparer.Ordinal);
    private readonly List<SideColour> _colours = new(12);

    /// <summary>The twelve buttons' painters, in the order of the layout table; empty for <see cref="Bind"/>.</summary>
    public IReadOnlyList<SideColour> Colours => _colours;

    /// <summary>Every binding by button name.</summary>
    public IReadOnlyDictionary<string, PlayerButton> All => _all;

    public ButtonSetup Kick(string name) => _kicks[name];

    public MoveButtonSetup Right(string name) => _rights[name];

    public MoveLeftButtonSetup Left(string name) => _lefts[name];

    /// <summary>Puts each button's binding on it, with the slot of the scene layout, and its painter.</summary>
    public static ControlBindings Attach(MatchHud hud)
    {
        var result = Bind(hud.ControlButtons.ToDictionary(b => b.Key, b => b.Value.Object, StringComparer.Ordinal));
        result._colours.AddRange(Painters(hud, control => result._slots[control.Name]));
        return result;
    }

    /// <summary>
    /// A painter on each of the twelve buttons, in the order of the layout table, reading the slot its button steers
    /// from <paramref name="slotOf"/> at start.
    /// </summary>
    public static List<SideColour> Painters(MatchHud hud, Func<ControlDef, Func<int>> slotOf)
    {
        var painters = new List<SideColour>(MatchHud.Controls.Length);
        foreach (var control in MatchHud.Controls)
        {
            var button = hud.ControlButtons[control.Name];
            var o = button.Object;
            painters.Add(o.AddComponent(new SideColour
            {
                Button = button,
                Icon = control.Icon,
                Slot = slotOf(control),
                IconImage = o.FindChild(MatchHud.IconName)!.GetComponent<Engine.UI.Image>()!,
                Badge = o.FindChild(MatchHud.BadgeName)?.GetComponent<Engine.UI.Image>(),
                Role = o.FindChild(MatchHud.RoleName)?.GetComponent<Engine.UI.Text>(),
            }));
        }
        return painters;
    }

    /// <summary>Puts on each object named in the layout table the binding of its action and slot, in table order.</summary>
    public static ControlBindings Bind(IReadOnlyDictionary<string, SceneObject> buttons)
    {
        var result = new ControlBindings();
        foreach (var control in MatchHud.Controls)
        {
            var o = buttons[control.Name];
            PlayerButton binding;
            switch (control.Icon)
            {
                case Art.ControlIcon.Kick:
                    var kick = result._kicks[control.Name] = o.AddComponent(new ButtonSetup { playerTag = (ButtonSetup.PlayerTag)control.Slot });
                    result._slots[control.Name] = () => (int)kick.playerTag;
                    binding = kick;
                    break;
                case Art.ControlIcon.Right:
                    var right = result._rights[control.Name] = o.AddComponent(new MoveButtonSetup { playerTag = (MoveButtonSetup.PlayerTag)control.Slot });
                    result._slots[control.Name] = () => (int)right.playerTag;
                    binding = right;
                    break;
                default:
                    var left = result._lefts[control.Name] = o.AddComponent(new MoveLeftButtonSetup { playerTag = (MoveLeftButtonSetup.PlayerTag)control.Slot });
                    result._slots[control.Name] = () => (int)left.playerTag;
                    binding = left;
                    break;
            }
            result._all[control.Name] = binding;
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
    public required Func<int> Slot { get; init; }
    public required Engine.UI.Image IconImage { get; init; }

    /// <summary>The kick button's role badge and name; null on the arrows.</summary>
    public Engine.UI.Image? Badge { get; init; }
    public Engine.UI.Text? Role { get; init; }

    /// <summary>This button steers a left-side body (read at start).</summary>
    public bool SteersLeft { get; private set; }

    protected override void OnStart()
    {
        var slot = (Scenes.Slot)Slot();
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
