using Kickabout.Engine;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game;

/// <summary>
/// The desktop's own store keys: volumes, the window, the keys of the twelve controls. None of them is progress,
/// so resetting progress keeps them. Absent, each reads as the game played before it had the setting.
/// </summary>
public static class PlayerSettings
{
    /// <summary>Music volume, 0 to 1 (the music switch still mutes it).</summary>
    public static readonly FloatKey MusicVolume = new("settings_music_volume", 1f);

    /// <summary>Click, kick and goal volume, 0 to 1 (the sound switch still silences them).</summary>
    public static readonly FloatKey EffectsVolume = new("settings_effects_volume", 1f);

    public static readonly FlagKey Fullscreen = new("settings_fullscreen");

    public static readonly FlagKey Vsync = new("settings_vsync", true);

    /// <summary>The window's last place and size in screen pixels; absent until a windowed run has ended.</summary>
    public static readonly IntKey WindowX = new("window_x", int.MinValue);

    public static readonly IntKey WindowY = new("window_y", int.MinValue);

    public static readonly IntKey WindowWidth = new("window_width");

    public static readonly IntKey WindowHeight = new("window_height");

    /// <summary>The volume steps the settings panel offers.</summary>
    public static readonly float[] VolumeSteps = [0f, 0.25f, 0.5f, 0.75f, 1f];

    /// <summary>The next step up from <paramref name="volume"/>, wrapping from full to silent.</summary>
    public static float NextVolume(float volume)
    {
        foreach (var step in VolumeSteps)
            if (step > volume + 0.01f) return step;
        return VolumeSteps[0];
    }

    /// <summary>Puts both stored volumes into the runtime's audio.</summary>
    public static void ApplyVolumes(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Audio.LoopVolume = Math.Clamp(MusicVolume.Read(runtime.Preferences), 0f, 1f);
        runtime.Audio.OneShotVolume = Math.Clamp(EffectsVolume.Read(runtime.Preferences), 0f, 1f);
    }

    /// <summary>
    /// The saved keys that a progress reset clears: every game key but the sound switches, the policy answer and
    /// the start counts, which describe the player's machine rather than their progress.
    /// </summary>
    public static IEnumerable<SavedKey> ProgressKeys()
    {
        SavedKey[] kept = [SavedKeys.FirstPlay, SavedKeys.Music, SavedKeys.SoundFX, SavedKeys.Policy, SavedKeys.GameOpenCounter];
        return SavedKeys.All.Where(k => !kept.Contains(k));
    }
}

/// <summary>Keeps a copy of the store before a progress reset wipes it; the desktop's writes a file beside it.</summary>
public interface IStoreBackup
{
    /// <summary>Writes the copy; returns where it went, or null (logged by the implementation) when it could not.</summary>
    string? Backup(IPreferenceStore store);
}
