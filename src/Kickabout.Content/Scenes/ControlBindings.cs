using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Content.Scenes;

/// <summary>The twelve control buttons' binding components, by button name.</summary>
internal sealed class ControlBindings
{
    private readonly Dictionary<string, ButtonSetup> _kicks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MoveButtonSetup> _rights = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MoveLeftButtonSetup> _lefts = new(StringComparer.Ordinal);

    public ButtonSetup Kick(string name) => _kicks[name];

    public MoveButtonSetup Right(string name) => _rights[name];

    public MoveLeftButtonSetup Left(string name) => _lefts[name];

    /// <summary>Puts each button's binding on it, with the slot of the scene layout.</summary>
    public static ControlBindings Attach(MatchHud hud)
    {
        var result = new ControlBindings();
        foreach (var spec in MatchHud.Controls)
        {
            var button = hud.ControlButtons[spec.Name];
            var o = button.Object;
            Func<int> slot;
            switch (spec.Icon)
            {
                case Art.ControlIcon.Kick:
                    var kick = result._kicks[spec.Name] = o.AddComponent(new ButtonSetup { playerTag = (ButtonSetup.PlayerTag)spec.Slot });
                    slot = () => (int)kick.playerTag;
                    break;
                case Art.ControlIcon.Right:
                    var right = result._rights[spec.Name] = o.AddComponent(new MoveButtonSetup { playerTag = (MoveButtonSetup.PlayerTag)spec.Slot });
                    slot = () => (int)right.playerTag;
                    break;
                default:
                    var left = result._lefts[spec.Name] = o.AddComponent(new MoveLeftButtonSetup { playerTag = (MoveLeftButtonSetup.PlayerTag)spec.Slot });
                    slot = () => (int)left.playerTag;
                    break;
            }
            o.AddComponent(new SideColour { Button = button, Icon = spec.Icon, Slot = slot });
        }
        return result;
    }
}

/// <summary>
/// Draws a control button in the colour of the side it steers. The one-player layout hands the right-hand set to
/// the left striker when the match controller is created, so the colour is read from the binding at start, after
/// that rewrite, rather than from where the button sits.
/// </summary>
internal sealed class SideColour : Component
{
    public required Engine.UI.Button Button { get; init; }
    public required Art.ControlIcon Icon { get; init; }
    public required Func<int> Slot { get; init; }

    protected override void OnStart()
    {
        var red = Slot() is (int)Scenes.Slot.lGK or (int)Scenes.Slot.lStriker;
        var controls = Art.GameArt.Shared.Controls;
        if (Button.EffectiveTarget is { } image) image.Sprite = controls[(Icon, red, false)];
        Button.PressedSprite = controls[(Icon, red, true)];
    }
}
