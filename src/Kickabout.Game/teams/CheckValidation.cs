using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>The fight button's enabled look.</summary>
public class CheckValidation : Component
{
    /// <summary>The tint of a control that cannot be used yet: half of full brightness, opaque.</summary>
    public static readonly Color Dimmed = new(128, 128, 128);

    /// <summary>Clickable and white once a team has been picked (tournament or single player), gray otherwise.</summary>
    public void Validation()
    {
        var picked = SavedKeys.PlayerTeam.Read(Prefs).Length > 0 || SavedKeys.SinglePlayerMode.Read(Prefs);
        if (GetComponent<Button>() is { } button) button.Interactable = picked;
        if (GetComponent<Image>() is { } image) image.Color = picked ? Color.White : Dimmed;
    }

    protected override void OnCreate() => Validation();
}
