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
            var o = hud.ControlButtons[spec.Name].Object;
            switch (spec.Icon)
            {
                case Art.ControlIcon.Kick:
                    result._kicks[spec.Name] = o.AddComponent(new ButtonSetup { playerTag = (ButtonSetup.PlayerTag)spec.Slot });
                    break;
                case Art.ControlIcon.Right:
                    result._rights[spec.Name] = o.AddComponent(new MoveButtonSetup { playerTag = (MoveButtonSetup.PlayerTag)spec.Slot });
                    break;
                default:
                    result._lefts[spec.Name] = o.AddComponent(new MoveLeftButtonSetup { playerTag = (MoveLeftButtonSetup.PlayerTag)spec.Slot });
                    break;
            }
        }
        return result;
    }
}
