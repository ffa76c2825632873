using System.Numerics;

namespace Kickabout.Engine.Audio;

/// <summary>Mono PCM samples in -1..1 at a sample rate; made once per process.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    /// <summary>Seconds.</summary>
    public float Length => SampleRate == 0 ? 0 : (float)Samples.Length / SampleRate;

    public override string ToString() => $"AudioClip '{Name}'";
}

/// <summary>Where sound goes: the desktop's audio device, or a recorder in tests.</summary>
public interface IAudioBackend
{
    /// <summary>Fire and forget.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Starts a voice that can be stopped; returns its handle.</summary>
    int StartVoice(AudioClip clip, bool loop, float volume);

    void StopVoice(int voice);

    void SetVoiceVolume(int voice, float volume);

    bool IsVoicePlaying(int voice);
}

public enum PlayKind
{
    OneShot,
    Voice,
    Loop,
}

public readonly record struct PlayedSound(string ClipName, PlayKind Kind, float Volume);

/// <summary>Plays nothing and remembers everything, for tests and headless runs.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly List<PlayedSound> _played = [];
    private readonly HashSet<int> _playing = [];
    private int _nextVoice = 1;

    public IReadOnlyList<PlayedSound> Played => _played;

    public int Count(string clipName) => _played.Count(p => p.ClipName == clipName);

    public void Clear() => _played.Clear();

    public void PlayOneShot(AudioClip clip, float volume) => _played.Add(new PlayedSound(clip.Name, PlayKind.OneShot, volume));

    public int StartVoice(AudioClip clip, bool loop, float volume)
    {
        _played.Add(new PlayedSound(clip.Name, loop ? PlayKind.Loop : PlayKind.Voice, volume));
        var voice = _nextVoice++;
        if (loop) _playing.Add(voice);
        return voice;
    }

    public void StopVoice(int voice) => _playing.Remove(voice);

    public void SetVoiceVolume(int voice, float volume) { }

    public bool IsVoicePlaying(int voice) => _playing.Contains(voice);
}

/// <summary>The runtime's audio: the backend and one-shots at a position.</summary>
public sealed class AudioSystem(IAudioBackend backend)
{
    public IAudioBackend Backend { get; } = backend;

    /// <summary>Plays a clip once at a world position (the game has one listener, so position only documents intent).</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector2 position, float volume = 1f)
    {
        if (clip is null) return;
        Backend.PlayOneShot(clip, volume);
    }
}

/// <summary>
/// Plays a clip on its object. Muted sources play nothing; a looping source started while muted stays silent
/// until unmuted.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private bool _mute;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0) Runtime.Audio.Backend.SetVoiceVolume(_voice, value ? 0f : _volume);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0 && !_mute) Runtime.Audio.Backend.SetVoiceVolume(_voice, _volume);
        }
    }

    public bool IsPlaying => _voice != 0 && Runtime.Audio.Backend.IsVoicePlaying(_voice);

    public void Play()
    {
        if (Clip is null) return;
        Stop();
        if (_mute && !Loop) return;
        _voice = Runtime.Audio.Backend.StartVoice(Clip, Loop, _mute ? 0f : _volume);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Runtime.Audio.Backend.StopVoice(_voice);
        _voice = 0;
    }

    /// <summary>Plays a clip once over whatever this source plays; silent while muted.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || _mute) return;
        Runtime.Audio.Backend.PlayOneShot(clip, _volume * volumeScale);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDeactivate() => Stop();
}
