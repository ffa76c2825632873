/*
 * Checks two parts of the audio backend that can be tested by ear-free means: the record of which
 * voices are playing, and the bytes of the WAV copy it makes of a clip.
 */
using Kickabout.Desktop.Platform;
using Kickabout.Engine.Audio;

namespace Kickabout.Desktop.Tests;

/// <summary>The raylib backend's bookkeeping without a device, and the WAV it streams loops from.</summary>
public sealed class AudioTests
{
    [Fact]
    public void WithoutADeviceVoicesStillPlayAndEndAsTheirClipsWould()
    {
        // Nothing here opens a sound device, so ends have to come from clip length and elapsed
        // time rather than from playback.
        using var audio = new RaylibAudioBackend();
        var clip = new AudioClip("beep", new float[441], 44100); // 10 ms
        var loop = audio.StartVoice(clip, loop: true, volume: 1f);
        var once = audio.StartVoice(clip, loop: false, volume: 0.5f);
        audio.PlayOneShot(clip, 1f);
        audio.SetVoiceVolume(loop, 0f);

        Assert.True(audio.IsVoicePlaying(loop));
        Assert.NotEqual(loop, once);
        // Five times the clip's 10 ms, so the one-shot voice is over by the next Update while the
        // looping one goes on.
        Thread.Sleep(50);
        audio.Update();
        Assert.True(audio.IsVoicePlaying(loop));
        Assert.False(audio.IsVoicePlaying(once));
        audio.StopVoice(loop);
        Assert.False(audio.IsVoicePlaying(loop));
        // Stopping a voice number that was never handed out must not throw.
        audio.StopVoice(12345);
    }

    [Fact]
    public void TheWavCopyOfAClipHasAValidHeaderAndClamped16BitSamples()
    {
        float[] samples = [0f, 1f, -1f, 0.5f, 2f, float.NaN];
        var bytes = new byte[44 + samples.Length * 2];
        RaylibAudioBackend.WriteWav(bytes, samples, 22050);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22)); // mono
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(22050 * 2, BitConverter.ToInt32(bytes, 28));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal(samples.Length * 2, BitConverter.ToInt32(bytes, 40));
        var pcm = Enumerable.Range(0, samples.Length).Select(i => BitConverter.ToInt16(bytes, 44 + i * 2)).ToArray();
        // Samples scale by 32767 both ways, so -1 gives -32767 and not -32768; 0.5 gives 16383.5,
        // rounded to 16384; 2 clamps to full scale and NaN becomes silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, pcm);
    }
}
