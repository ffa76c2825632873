using System.Globalization;
using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>
/// The settings beyond the two sound switches: music and effects volume, fullscreen, vsync, and resetting the
/// progress (asked first; a copy of the store is kept). The window settings are store keys the desktop host
/// follows in its next frame. Runs while paused, since the pause panel carries the same settings.
/// </summary>
[RunsWhilePaused]
public class SettingsMenu : Component
{
    public Text? musicVolumeText;
    public Text? effectsVolumeText;
    public Text? fullscreenText;
    public Text? vsyncText;
    public SceneObject? resetConfirmPanel;
    public Text? noticeText;

    /// <summary>Where a reset leads: the menu scene, built afresh so it shows the new state.</summary>
    public string afterResetScene = SceneNames.MainMenu;

    protected override void OnStart()
    {
        resetConfirmPanel?.SetActive(false);
        Refresh();
    }

    protected override void OnTick()
    {
        // F11 toggles fullscreen behind the panel's back.
        if (fullscreenText is not null && fullscreenText.Content != FullscreenCaption) fullscreenText.Content = FullscreenCaption;
    }

    public void CycleMusicVolume() => Cycle(PlayerSettings.MusicVolume);

    public void CycleEffectsVolume() => Cycle(PlayerSettings.EffectsVolume);

    public void ToggleFullscreen()
    {
        PlayerSettings.Fullscreen.Write(Prefs, !PlayerSettings.Fullscreen.Read(Prefs));
        Refresh();
    }

    public void ToggleVsync()
    {
        PlayerSettings.Vsync.Write(Prefs, !PlayerSettings.Vsync.Read(Prefs));
        Refresh();
    }

    public void AskReset() => resetConfirmPanel?.SetActive(true);

    public void CancelReset() => resetConfirmPanel?.SetActive(false);

    /// <summary>Keeps a copy of the store, clears the progress keys (settings and keys stay) and starts the menu afresh.</summary>
    public void ConfirmReset()
    {
        var backup = Runtime.Services.Get<IStoreBackup>();
        var copy = backup?.Backup(Prefs);
        if (backup is not null && copy is null)
        {
            // Without its copy the progress is not wiped.
            if (noticeText is not null) noticeText.Content = "COULD NOT KEEP A COPY: NOTHING WAS RESET";
            resetConfirmPanel?.SetActive(false);
            return;
        }
        foreach (var key in PlayerSettings.ProgressKeys()) key.Delete(Prefs);
        Log.Info(copy is null ? "settings: progress reset" : $"settings: progress reset; the old store is kept as {copy}");
        Runtime.Resume();
        GameController.LoadSceneOrLog(Runtime, afterResetScene);
    }

    private void Cycle(FloatKey key)
    {
        key.Write(Prefs, PlayerSettings.NextVolume(key.Read(Prefs)));
        PlayerSettings.ApplyVolumes(Runtime);
        Refresh();
    }

    // Two whole literals, so the caption read every frame builds no string.
    private string FullscreenCaption => PlayerSettings.Fullscreen.Read(Prefs) ? "FULLSCREEN: ON" : "FULLSCREEN: OFF";

    private void Refresh()
    {
        if (musicVolumeText is not null) musicVolumeText.Content = "MUSIC VOLUME: " + Percent(PlayerSettings.MusicVolume.Read(Prefs));
        if (effectsVolumeText is not null) effectsVolumeText.Content = "EFFECTS VOLUME: " + Percent(PlayerSettings.EffectsVolume.Read(Prefs));
        if (fullscreenText is not null) fullscreenText.Content = FullscreenCaption;
        if (vsyncText is not null) vsyncText.Content = "VSYNC: " + (PlayerSettings.Vsync.Read(Prefs) ? "ON" : "OFF");
    }

    private static string Percent(float volume) =>
        ((int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
