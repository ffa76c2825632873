using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>
/// A sound toggle. Its scene object's name ("Music" or "SoundFX") is the stored flag it shows and flips. It writes
/// that flag when created and on every click; the sounds follow the flag the next time they read it.
/// </summary>
public class ButtonSprite : Component
{
    public Sprite? primaryTargetSprite;
    public Sprite? primaryPressedSprite;
    public Sprite? secondaryTargetSprite;
    public Sprite? secondaryPressedSprite;

    private bool on = true;
    private Image? imageScript;
    private Button? buttonScript;

    /// <summary>The switch state shown.</summary>
    public bool IsOn => on;

    /// <summary>Flips the switch; bound to the toggle's click.</summary>
    public void OnOff()
    {
        on = !on;
        SetSprite();
    }

    protected override void OnCreate()
    {
        imageScript = GetComponent<Image>();
        buttonScript = GetComponent<Button>();
        CheckSound();
        SetSprite();
    }

    private void CheckSound()
    {
        // Any other name keeps the default: on.
        if (Object.Name == SavedKeys.Music.Name) on = SavedKeys.Music.Read(Prefs);
        else if (Object.Name == SavedKeys.SoundFX.Name) on = SavedKeys.SoundFX.Read(Prefs);
    }

    private void SetSprite()
    {
        if (imageScript is not null) imageScript.Sprite = on ? primaryTargetSprite : secondaryTargetSprite;
        if (buttonScript is not null) buttonScript.PressedSprite = on ? primaryPressedSprite : secondaryPressedSprite;
        StoredFlag.Write(Prefs, Object.Name, on);
    }
}
