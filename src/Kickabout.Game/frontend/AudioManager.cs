using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Rendering;

namespace Kickabout.Game;

/// <summary>
/// The sound manager on the scene object "AudioManager": plays the click, kick and goal sounds while the effects
/// switch is on, and mutes the camera's music while the music switch is off.
/// </summary>
public class AudioManager : Component
{
    /// <summary>The scene object that carries the sound manager; kicks and goals find it by this name.</summary>
    public const string ObjectName = "AudioManager";

    /// <summary>Tag of the camera whose audio source plays the music.</summary>
    public const string MainCameraTag = "MainCamera";

    public AudioClip? buttonClickedSound;
    public AudioClip? kickSound;
    public AudioClip? goalSound;

    private AudioSource? musicSource;

    /// <summary>The music source found when created; null in a scene whose camera plays none.</summary>
    public AudioSource? MusicSource => musicSource;

    /// <summary>The sound manager of the active scene, or null (then nothing sounds and callers carry on).</summary>
    public static AudioManager? Find(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Find(ObjectName)?.GetComponent<AudioManager>();
    }

    /// <summary>Mutes the music exactly when the "Music" switch does not read true.</summary>
    public void MusicCheck()
    {
        if (musicSource is null) return;
        musicSource.Mute = !SavedKeys.Music.Read(Prefs);
    }

    public void PlayClickedSound() => PlayEffect(buttonClickedSound);

    private Action? _clickedSound;

    /// <summary><see cref="PlayClickedSound"/> as one listener for all of a scene's buttons, not a delegate for each.</summary>
    public Action ClickedSound => _clickedSound ??= PlayClickedSound;

    public void PlayKickSound() => PlayEffect(kickSound);

    public void PlayGoalSound() => PlayEffect(goalSound);

    /// <summary>The audio source on the scene's main camera, which plays the music; null when there is none.</summary>
    internal static AudioSource? FindMusicSource(Runtime runtime)
    {
        var camera = runtime.FindWithTag(MainCameraTag)?.GetComponent<Camera>() ?? runtime.FindObjectOfType<Camera>();
        return camera?.GetComponent<AudioSource>();
    }

    protected override void OnCreate()
    {
        musicSource = FindMusicSource(Runtime);
        PlayerSettings.ApplyVolumes(Runtime);
        MusicCheck();
    }

    // The switch is read at every call, so flipping it takes effect with the very next sound.
    private void PlayEffect(AudioClip? clip)
    {
        if (clip is null || !SavedKeys.SoundFX.Read(Prefs)) return;
        Runtime.Audio.PlayClipAtPoint(clip, Transform.Position, 1f);
    }
}
