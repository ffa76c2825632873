/*
 * These tests drive the headless audio double through many plays and a lazily synthesised clip.
 * The first test mixes two clips so that per-clip counts, the size of the kept record and its
 * newest entry can be checked separately, then clears everything. The second passes a sample
 * factory that counts its own calls, which shows when samples are really produced.
 */
using Kickabout.Engine.Audio;

namespace Kickabout.Engine.Tests.Audio;

/// <summary>The headless audio double keeps a bounded record of what was played, and exact counts.</summary>
public sealed class HeadlessAudioTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(HeadlessAudioBackend.MaxKept)]
    [InlineData(HeadlessAudioBackend.MaxKept * 3 + 7)]
    public void CountsStayExactWhileTheRecordKeepsOnlyTheLatestSounds(int plays)
    {
        var audio = new HeadlessAudioBackend();
        var kick = new AudioClip("kick", new float[4]);
        var goal = new AudioClip("goal", new float[4]);
        for (var i = 0; i < plays; i++)
        {
            audio.PlayOneShot(kick, 1f);
            // Goal sounds on even passes only, after the kick. Ten plays give goals at 0, 2, 4, 6
            // and 8, so five, which is (10 + 1) / 2.
            if (i % 2 == 0) audio.StartVoice(goal, loop: false, volume: 0.5f);
        }

        Assert.Equal(plays, audio.Count("kick"));
        Assert.Equal((plays + 1) / 2, audio.Count("goal"));
        var total = plays + (plays + 1) / 2;
        if (total <= HeadlessAudioBackend.MaxKept) Assert.Equal(total, audio.Played.Count);
        else Assert.InRange(audio.Played.Count, HeadlessAudioBackend.MaxKept / 2, HeadlessAudioBackend.MaxKept);
        // The newest sound is always the last one kept.
        var last = audio.Played[^1];
        Assert.Equal((plays - 1) % 2 == 0 ? "goal" : "kick", last.ClipName);

        audio.Clear();
        Assert.Empty(audio.Played);
        Assert.Equal(0, audio.Count("kick"));
    }

    [Fact]
    public void ASynthesisedClipIsMadeOnceOnFirstReadAndNeverByAHeadlessPlay()
    {
        var made = 0;
        var clip = new AudioClip("hum", () =>
        {
            made++;
            return [0.5f, -0.5f, 0.25f, 0f];
        }, sampleRate: 4);
        var runtime = new Runtime();
        var source = runtime.CreateObject("speaker").AddComponent(new AudioSource { Clip = clip, Loop = true });
        source.Play();
        runtime.Audio.PlayClipAtPoint(clip, default);
        Assert.Equal(0, made);
        Assert.False(clip.SamplesMade);

        // Four samples at a rate of 4 make one second. Reading the length and then the samples may
        // run the factory once in total.
        Assert.Equal(1f, clip.Length);
        Assert.Equal(0.25f, clip.Samples[2]);
        Assert.Equal(1, made);
        Assert.True(clip.SamplesMade);
        Assert.True(new AudioClip("given", new float[3]).SamplesMade);
    }
}
