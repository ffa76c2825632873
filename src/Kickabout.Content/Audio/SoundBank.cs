using Kickabout.Engine;
using Kickabout.Engine.Audio;

namespace Kickabout.Content.Audio;

/// <summary>
/// The game's sounds, synthesised once per process when first played: a button click, a kick, the goal roar, the
/// goal jingle, the kick-off whistle and a looping music track. Nothing is read from files, and a run that plays
/// nothing aloud (headless, no audio device) synthesises nothing.
/// </summary>
internal sealed class SoundBank
{
    public const int Rate = 22050;

    private static readonly Lazy<SoundBank> Instance = new(() => new SoundBank(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static SoundBank Shared => Instance.Value;

    private SoundBank()
    {
        Click = new AudioClip("click", ClickSamples, Rate);
        Kick = new AudioClip("kick", KickSamples, Rate);
        Goal = new AudioClip("goal", GoalRoar, Rate);
        GoalJingle = new AudioClip("goalJingle", Jingle, Rate);
        Music = new AudioClip("music", MusicLoop, Rate);
        Whistle = new AudioClip("whistle", WhistleSamples, Rate);
    }

    public AudioClip Click { get; }
    public AudioClip Kick { get; }
    public AudioClip Goal { get; }
    public AudioClip GoalJingle { get; }
    public AudioClip Music { get; }
    public AudioClip Whistle { get; }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    private static float[] ClickSamples()
    {
        var s = Buffer(0.05f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / Rate;
            s[i] = MathF.Sin(2 * MathF.PI * 1800f * t) * MathF.Exp(-t * 90f) * 0.6f;
        }
        return s;
    }

    private static float[] KickSamples()
    {
        // A thump whose pitch falls fast, with a short scuff of noise on top.
        var noise = new GameRandom(11);
        var s = Buffer(0.22f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / Rate;
            phase += 2 * MathF.PI * (60f + 160f * MathF.Exp(-t * 30f)) / Rate;
            var body = MathF.Sin(phase) * MathF.Exp(-t * 16f);
            var scuff = (noise.Value() * 2 - 1) * MathF.Exp(-t * 60f) * 0.35f;
            s[i] = Math.Clamp((body + scuff) * 0.9f, -1f, 1f);
        }
        return s;
    }

    private static float[] GoalRoar()
    {
        // A crowd: low-passed noise that swells and fades, with a slow wobble.
        var noise = new GameRandom(23);
        var s = Buffer(1.8f);
        float low = 0, lower = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / Rate;
            low += 0.12f * ((noise.Value() * 2 - 1) - low);
            lower += 0.3f * (low - lower);
            var envelope = MathF.Min(1f, t / 0.25f) * MathF.Exp(-MathF.Max(0, t - 0.6f) * 2.2f);
            s[i] = lower * envelope * 2.4f * (0.85f + 0.15f * MathF.Sin(2 * MathF.PI * 5f * t));
        }
        return s;
    }

    private static float[] Jingle()
    {
        // A rising fanfare: C E G C', the last note held.
        int[] notes = [-9, -5, -2, 3];
        float[] lengths = [0.12f, 0.12f, 0.12f, 0.5f];
        var s = Buffer(lengths.Sum() + 0.05f);
        var start = 0;
        for (var n = 0; n < notes.Length; n++)
        {
            var len = (int)(lengths[n] * Rate);
            var f = Note(notes[n]);
            for (var i = 0; i < len && start + i < s.Length; i++)
            {
                var t = (float)i / Rate;
                var square = MathF.Sin(2 * MathF.PI * f * t) > 0 ? 1f : -1f;
                var tone = 0.6f * MathF.Sin(2 * MathF.PI * f * t) + 0.25f * square;
                s[start + i] += tone * MathF.Min(1, t * 200) * MathF.Exp(-t * (n == notes.Length - 1 ? 3f : 8f)) * 0.5f;
            }
            start += len;
        }
        return s;
    }

    private static float[] WhistleSamples()
    {
        // A referee's pea whistle: a high tone warbled by the rattling pea, a short blip and then one long blast.
        var s = Buffer(0.75f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / Rate;
            var blast = t < 0.12f ? MathF.Min(1, t * 300) * MathF.Min(1, (0.12f - t) * 300)
                : t > 0.2f ? MathF.Min(1, (t - 0.2f) * 300) * MathF.Min(1, (0.75f - t) * 40) : 0f;
            var trill = MathF.Sin(2 * MathF.PI * 32f * t);
            phase += 2 * MathF.PI * (2900f + 180f * trill) / Rate;
            var tone = MathF.Sin(phase) + 0.25f * MathF.Sin(2 * phase);
            s[i] = tone * blast * (0.75f + 0.25f * trill) * 0.3f;
        }
        return s;
    }

    private static float[] MusicLoop()
    {
        // Eight bars at 128 beats a minute: bass on the beat, an arpeggio in eighths, a hi-hat between. The loop
        // point falls on a bar line, so it repeats without a click.
        const float bpm = 128f;
        var beat = 60f / bpm;
        var bars = 8;
        var s = Buffer(bars * 4 * beat);
        int[][] chords = [[-9, -5, -2], [-4, 0, 3], [-7, -4, 0], [-2, 2, 5]]; // C, F, Am, G (as semitones from A4)
        var noise = new GameRandom(5);
        for (var i = 0; i < s.Length; i++)
        {
            var t = (float)i / Rate;
            var bar = (int)(t / (4 * beat)) % bars;
            var chord = chords[bar % chords.Length];
            var inBeat = t % beat;
            var eighth = (int)(t / (beat / 2));
            var inEighth = t % (beat / 2);
            var bass = MathF.Sin(2 * MathF.PI * Note(chord[0] - 24) * t) * MathF.Exp(-inBeat * 4f) * 0.35f;
            var arp = Note(chord[eighth % 3] + (eighth / 3 % 2) * 12);
            var lead = (MathF.Sin(2 * MathF.PI * arp * t) > 0 ? 1f : -1f) * MathF.Exp(-inEighth * 10f) * 0.08f;
            var hat = inEighth > beat / 4 ? (noise.Value() * 2 - 1) * MathF.Exp(-(inEighth - beat / 4) * 60f) * 0.06f : 0f;
            s[i] = bass + lead + hat;
        }
        return s;
    }
}
