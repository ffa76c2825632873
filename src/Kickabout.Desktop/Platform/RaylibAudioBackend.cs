using System.Diagnostics;
using System.Runtime.InteropServices;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Raylib_cs;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// The engine's sound through raylib's audio device. Each clip becomes one raylib sound the first time it plays;
/// one-shots go round a few aliases of it (so a clip can overlap itself), each voice gets an alias of its own
/// (its own volume), and a looping voice is a music stream over the clip encoded as WAV, which loops without a gap.
/// Without a device everything is accepted and nothing is heard; voices still end when their clip would.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int OneShotAliases = 4;

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private int _nextVoice = 1;

    public bool IsOpen { get; private set; }

    /// <summary>True when sound really reaches a device.</summary>
    public bool HasDevice { get; private set; }

    /// <summary>Opens the device; says in one log line whether the game will be heard.</summary>
    public void Open(Log log)
    {
        if (IsOpen) return;
        IsOpen = true;
        Raylib.InitAudioDevice();
        HasDevice = Raylib.IsAudioDeviceReady();
        log.Info(HasDevice ? "audio: device ready" : "audio: no audio device; the game runs silent");
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!HasDevice || clip.Samples.Length == 0) return;
        var sounds = SoundsOf(clip);
        var alias = sounds.Aliases[sounds.NextAlias];
        sounds.NextAlias = (sounds.NextAlias + 1) % sounds.Aliases.Length;
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
    }

    public int StartVoice(AudioClip clip, bool loop, float volume)
    {
        var id = _nextVoice++;
        var voice = new Voice(clip, loop, _clock.Elapsed.TotalSeconds);
        _voices[id] = voice;
        if (!HasDevice || clip.Samples.Length == 0) return id;
        volume = Math.Clamp(volume, 0f, 1f);
        if (loop)
        {
            voice.Wav = WavBytes(clip, out var length);
            Music music;
            fixed (byte* type = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, voice.Wav, length);
            music.Looping = true;
            voice.Music = music;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
        }
        else
        {
            var alias = Raylib.LoadSoundAlias(SoundsOf(clip).Sound);
            voice.Alias = alias;
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
        }
        return id;
    }

    public void StopVoice(int voice)
    {
        if (_voices.Remove(voice, out var v)) Release(v);
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        volume = Math.Clamp(volume, 0f, 1f);
        if (v.Music is { } music) Raylib.SetMusicVolume(music, volume);
        if (v.Alias is { } alias) Raylib.SetSoundVolume(alias, volume);
    }

    public bool IsVoicePlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop) return true;
        if (v.Alias is { } alias) return Raylib.IsSoundPlaying(alias);
        return _clock.Elapsed.TotalSeconds - v.StartedAt < v.Clip.Length;
    }

    /// <summary>Once a frame: feeds the music streams and lets finished voices go.</summary>
    public void Update()
    {
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (v.Music is { } music) Raylib.UpdateMusicStream(music);
            else if (!v.Loop && !IsVoicePlaying(id)) (done ??= []).Add(id);
        }
        if (done is null) return;
        foreach (var id in done) StopVoice(id);
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var sounds)) return sounds;
        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 32,
                Channels = 1,
                Data = samples,
            };
            // The sound converts the samples into the device's format and keeps its own copy.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var aliases = new Sound[OneShotAliases];
        for (var i = 0; i < aliases.Length; i++) aliases[i] = Raylib.LoadSoundAlias(sound);
        sounds = new ClipSounds(sound, aliases);
        _clips[clip] = sounds;
        return sounds;
    }

    private static void Release(Voice v)
    {
        if (v.Music is { } music)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            v.Music = null;
        }
        if (v.Alias is { } alias)
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            v.Alias = null;
        }
        if (v.Wav is not null)
        {
            // The stream read from this memory until it was unloaded just above.
            NativeMemory.Free(v.Wav);
            v.Wav = null;
        }
    }

    /// <summary>The clip as a 16-bit mono WAV file in native memory (a music stream reads from it while it plays).</summary>
    internal static byte* WavBytes(AudioClip clip, out int length)
    {
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        length = 44 + dataBytes;
        var p = (byte*)NativeMemory.Alloc((nuint)length);
        var span = new Span<byte>(p, length);
        WriteWav(span, samples, Math.Max(1, clip.SampleRate));
        return p;
    }

    internal static void WriteWav(Span<byte> span, float[] samples, int rate)
    {
        var dataBytes = samples.Length * 2;
        "RIFF"u8.CopyTo(span);
        BitConverter.TryWriteBytes(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BitConverter.TryWriteBytes(span[16..], 16);
        BitConverter.TryWriteBytes(span[20..], (short)1);
        BitConverter.TryWriteBytes(span[22..], (short)1);
        BitConverter.TryWriteBytes(span[24..], rate);
        BitConverter.TryWriteBytes(span[28..], rate * 2);
        BitConverter.TryWriteBytes(span[32..], (short)2);
        BitConverter.TryWriteBytes(span[34..], (short)16);
        "data"u8.CopyTo(span[36..]);
        BitConverter.TryWriteBytes(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BitConverter.TryWriteBytes(span[(44 + i * 2)..], (short)MathF.Round(s * short.MaxValue));
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        if (HasDevice)
        {
            foreach (var sounds in _clips.Values)
            {
                foreach (var alias in sounds.Aliases) Raylib.UnloadSoundAlias(alias);
                Raylib.UnloadSound(sounds.Sound);
            }
        }
        _clips.Clear();
        if (IsOpen && HasDevice) Raylib.CloseAudioDevice();
        IsOpen = false;
        HasDevice = false;
    }

    private sealed class ClipSounds(Sound sound, Sound[] aliases)
    {
        public Sound Sound { get; } = sound;
        public Sound[] Aliases { get; } = aliases;
        public int NextAlias { get; set; }
    }

    private sealed class Voice(AudioClip clip, bool loop, double startedAt)
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public double StartedAt { get; } = startedAt;
        public Music? Music { get; set; }
        public Sound? Alias { get; set; }
        public byte* Wav { get; set; }
    }
}
