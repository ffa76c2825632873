using System.Numerics;

namespace Kickabout.Engine.Audio;

/// <summary>
/// Mono PCM samples in -1..1 at a sample rate; made once per process. A clip may be given the way to make its samples
/// instead of the samples: they are then made the first time something reads them, which only a host that plays
/// sound does (headless runs and tests record a clip by its name and never make it).
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        SampleRate = sampleRate;
        _samples = new Lazy<float[]>(samples);
    }

    /// <summary>A clip whose samples <paramref name="synthesise"/> makes on first use (once, on whichever thread asks first).</summary>
    public AudioClip(string name, Func<float[]> synthesise, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(synthesise);
        Name = name;
        SampleRate = sampleRate;
        _samples = new Lazy<float[]>(synthesise, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    public float[] Samples => _samples.Value;

    /// <summary>Whether the samples exist yet: always for a clip given samples, after the first read for a synthesised one.</summary>
    public bool SamplesMade => _samples.IsValueCreated;

    public int SampleRate { get; }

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
    /// <summary>
    /// Sounds kept in <see cref="Played"/>: a long headless run (a soak, a benchmark's thousand matches) would
    /// otherwise keep every kick it ever made. Past it the oldest half goes; <see cref="Count"/> stays exact.
    /// </summary>
    public const int MaxKept = 4096;

    private readonly List<PlayedSound> _played = [];
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly HashSet<int> _playing = [];
    private int _nextVoice = 1;

    /// <summary>The sounds started, oldest first: all of them, or the latest ones once there were more than <see cref="MaxKept"/>.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>How many times the clip was started since the last <see cref="Clear"/>.</summary>
    public int Count(string clipName) => _counts.GetValueOrDefault(clipName);

    public void Clear()
    {
        _played.Clear();
        _counts.Clear();
    }

    public void PlayOneShot(AudioClip clip, float volume) => Record(new PlayedSound(clip.Name, PlayKind.OneShot, volume));

    private void Record(PlayedSound sound)
    {
        if (_played.Count >= MaxKept) _played.RemoveRange(0, MaxKept / 2);
        _played.Add(sound);
        _counts[sound.ClipName] = _counts.GetValueOrDefault(sound.ClipName) + 1;
    }

    public int StartVoice(AudioClip clip, bool loop, float volume)
    {
        Record(new PlayedSound(clip.Name, loop ? PlayKind.Loop : PlayKind.Voice, volume));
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
    private readonly List<AudioSource> _voices = [];
    private float _loopVolume = 1f;
    private float _oneShotVolume = 1f;

    public IAudioBackend Backend { get; } = backend;

    /// <summary>
    /// Every clip started (a one-shot or a voice), as it starts: a networked match's host passes its sounds on. Null
    /// in a local game, where a sound costs no more than the call.
    /// </summary>
    public Action<AudioClip>? Started { get; set; }

    internal void NoteStarted(AudioClip clip) => Started?.Invoke(clip);

    /// <summary>Scales every looping source (0 to 1); a change reaches those playing at once.</summary>
    public float LoopVolume
    {
        get => _loopVolume;
        set
        {
            _loopVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            foreach (var source in _voices) source.ApplyVolume();
        }
    }

    /// <summary>Scales every sound played once and every source that does not loop (0 to 1).</summary>
    public float OneShotVolume
    {
        get => _oneShotVolume;
        set
        {
            _oneShotVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            foreach (var source in _voices) source.ApplyVolume();
        }
    }

    /// <summary>Plays a clip once at a world position (the game has one listener, so position only documents intent).</summary>
    public void PlayClipAtPoint(AudioClip? clip, Vector2 position, float volume = 1f)
    {
        if (clip is null) return;
        NoteStarted(clip);
        Backend.PlayOneShot(clip, volume * _oneShotVolume);
    }

    internal void AddVoice(AudioSource source) => _voices.Add(source);

    internal void RemoveVoice(AudioSource source) => _voices.Remove(source);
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
            ApplyVolume();
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool IsPlaying => _voice != 0 && Runtime.Audio.Backend.IsVoicePlaying(_voice);

    public void Play()
    {
        if (Clip is null) return;
        Stop();
        if (_mute && !Loop) return;
        Runtime.Audio.NoteStarted(Clip);
        _voice = Runtime.Audio.Backend.StartVoice(Clip, Loop, EffectiveVolume);
        Runtime.Audio.AddVoice(this);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Runtime.Audio.Backend.StopVoice(_voice);
        Runtime.Audio.RemoveVoice(this);
        _voice = 0;
    }

    private float EffectiveVolume => _mute ? 0f : _volume * (Loop ? Runtime.Audio.LoopVolume : Runtime.Audio.OneShotVolume);

    internal void ApplyVolume()
    {
        if (_voice != 0) Runtime.Audio.Backend.SetVoiceVolume(_voice, EffectiveVolume);
    }

    /// <summary>Plays a clip once over whatever this source plays; silent while muted.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || _mute) return;
        Runtime.Audio.NoteStarted(clip);
        Runtime.Audio.Backend.PlayOneShot(clip, _volume * volumeScale * Runtime.Audio.OneShotVolume);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDeactivate() => Stop();
}
