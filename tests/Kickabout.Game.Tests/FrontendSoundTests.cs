/*
 * Covers the two sound switches, the saved flags "Music" and "SoundFX", and the buttons that flip
 * them. SoundHost builds a scene from a music camera, an AudioManager and any toggles asked for;
 * the tests then read the host's list of played clips, the music source's Mute and the store. The
 * switches take effect at different times: effects look at their flag on every call, while a
 * changed music flag mutes nothing until MusicCheck runs. A toggle only changes its images and its
 * flag, so the store is what links it to the manager.
 */
using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

public sealed class FrontendSoundTests : IDisposable
{
    /// <summary>
    /// The tests recognise clips by name in the list of played sounds, so the samples themselves do
    /// not matter.
    /// </summary>
    private static readonly AudioClip Click = new("click", new float[10]);
    private static readonly AudioClip Kick = new("kick", new float[10]);
    private static readonly AudioClip Goal = new("goal", new float[10]);
    private static readonly AudioClip Music = new("music", new float[10]);
    /// <summary>
    /// Four separate instances, because the toggle tests compare sprites by reference to see which
    /// one is in place.
    /// </summary>
    private static readonly Sprite OnImage = Blank("on");
    private static readonly Sprite OnPressed = Blank("on-pressed");
    private static readonly Sprite OffImage = Blank("off");
    private static readonly Sprite OffPressed = Blank("off-pressed");

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this clears the game's
    /// static state after every case, even a failed one.
    /// </summary>
    public void Dispose() => TestStatics.Reset();

    private static Sprite Blank(string name) => new(name, Vector2.One, new VectorDrawing());

    /// <summary>A camera playing looping music, the sound manager, and toggles with the given names.</summary>
    private static HeadlessHost SoundHost(IPreferenceStore store, params string[] toggles) =>
        TestStatics.Host(rt => rt.Scenes.Register("Sound", scene =>
        {
            var camera = scene.CreateObject("Main Camera");
            // The manager is handed no reference to the music source; the tagged camera is the
            // link between them.
            camera.Tag = AudioManager.MainCameraTag;
            camera.AddComponent<Camera>();
            camera.AddComponent(new AudioSource { Clip = Music, Loop = true, PlayOnStart = true });
            scene.CreateObject("AudioManager").AddComponent(new AudioManager { buttonClickedSound = Click, kickSound = Kick, goalSound = Goal });
            foreach (var name in toggles)
            {
                // The object's name doubles as the key of the flag: a toggle named "Music" reads
                // and writes the "Music" entry.
                var o = scene.CreateObject(name);
                o.AddComponent(new RectTransform());
                o.AddComponent(new Image());
                var button = o.AddComponent(new Button());
                var toggle = o.AddComponent(new ButtonSprite
                {
                    primaryTargetSprite = OnImage,
                    primaryPressedSprite = OnPressed,
                    secondaryTargetSprite = OffImage,
                    secondaryPressedSprite = OffPressed,
                });
                // Nothing else joins the button to the toggle; without this listener a click would
                // change neither image nor flag.
                button.OnClick.AddListener(toggle.OnOff);
            }
        }), store).Load("Sound");

    private static void PlayAll(HeadlessHost host)
    {
        var sound = AudioManager.Find(host.Runtime)!;
        sound.PlayClickedSound();
        sound.PlayKickSound();
        sound.PlayGoalSound();
    }

    /// <summary>
    /// Counting one-shots alone keeps the looping camera music out of the number of effects.
    /// </summary>
    private static int Effects(HeadlessHost host) => host.Audio.Played.Count(p => p.Kind == PlayKind.OneShot);

    [Fact]
    public void BeforeTheFirstMenuBothSwitchesReadOff()
    {
        // With neither key stored both flags read false, so the music starts muted and three
        // effect calls play nothing.
        var host = SoundHost(new MemoryPreferenceStore());
        host.Step();
        Assert.True(AudioManager.Find(host.Runtime)!.MusicSource!.Mute);
        PlayAll(host);
        Assert.Equal(0, Effects(host));
    }

    [Fact]
    public void WithBothSwitchesOnTheMusicPlaysAndEveryEffectSoundsOnce()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Music", 1);
        store.SetInt("SoundFX", 1);
        var host = SoundHost(store);
        host.Step();
        Assert.False(AudioManager.Find(host.Runtime)!.MusicSource!.Mute);
        PlayAll(host);
        // The expected order is the call order in PlayAll, so a clip wired to the wrong method
        // shows up as well as a missing one.
        Assert.Equal(["click", "kick", "goal"], host.Audio.Played.Where(p => p.Kind == PlayKind.OneShot).Select(p => p.ClipName));
        Assert.All(host.Audio.Played.Where(p => p.Kind == PlayKind.OneShot), p => Assert.Equal(1f, p.Volume));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void TheEffectsSwitchIsReadAtEveryCall(int offValue)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("SoundFX", 1);
        var host = SoundHost(store);
        host.Step();
        var sound = AudioManager.Find(host.Runtime)!;
        // This call plays while the flag is 1; the two after the change must not. A manager that
        // kept the first value would end with two kicks and one goal.
        sound.PlayKickSound();
        store.SetInt("SoundFX", offValue);
        sound.PlayKickSound();
        sound.PlayGoalSound();
        Assert.Equal(1, host.Audio.Count("kick"));
        Assert.Equal(0, host.Audio.Count("goal"));
    }

    [Fact]
    public void MusicCheckFollowsTheSwitchWhenRunAgain()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Music", 1);
        var host = SoundHost(store);
        var sound = AudioManager.Find(host.Runtime)!;
        store.SetInt("Music", 0);
        // Changing the store alone leaves the source playing; Mute turns true only once MusicCheck
        // reads the flag again.
        Assert.False(sound.MusicSource!.Mute);
        sound.MusicCheck();
        Assert.True(sound.MusicSource.Mute);
    }

    [Fact]
    public void ASceneWithoutCameraMusicOrClipsStaysQuietWithoutFailing()
    {
        var store = new MemoryPreferenceStore();
        // Effects are switched on so that the kick call gets past the flag and really meets the
        // missing clip.
        store.SetInt("SoundFX", 1);
        var host = TestStatics.Host(rt => rt.Scenes.Register("Bare", scene => scene.CreateObject("AudioManager").AddComponent<AudioManager>()), store).Load("Bare");
        host.Step();
        var sound = AudioManager.Find(host.Runtime)!;
        sound.MusicCheck();
        sound.PlayKickSound();
        Assert.Null(sound.MusicSource);
        Assert.Empty(host.Audio.Played);
    }

    /// <summary>
    /// For the two sound names a stored 1 shows on, and anything else shows off and is rewritten as
    /// 0, so a 2 does not survive. Another name, here "Vibrate", starts on and stores 1 even over a
    /// saved 0.
    /// </summary>
    [Theory]
    // toggle name, stored value before → shown on, stored after creation
    [InlineData("Music", null, false, 0)]
    [InlineData("Music", 0, false, 0)]
    [InlineData("Music", 1, true, 1)]
    [InlineData("Music", 2, false, 0)]
    [InlineData("SoundFX", 1, true, 1)]
    [InlineData("SoundFX", null, false, 0)]
    [InlineData("Vibrate", null, true, 1)]
    [InlineData("Vibrate", 0, true, 1)]
    public void AToggleShowsItsSwitchAndWritesItBack(string name, int? stored, bool on, int after)
    {
        var store = new MemoryPreferenceStore();
        // A null row leaves the key absent, which is a different case from a stored 0.
        if (stored is { } v) store.SetInt(name, v);
        var host = SoundHost(store, name);
        var o = host.Find(name)!;
        Assert.Equal(on, o.GetComponent<ButtonSprite>()!.IsOn);
        Assert.Same(on ? OnImage : OffImage, o.GetComponent<Image>()!.Sprite);
        Assert.Same(on ? OnPressed : OffPressed, o.GetComponent<Button>()!.PressedSprite);
        // The -99 default proves the write: an absent "Music" must end as a stored 0, not merely
        // read as 0.
        Assert.Equal(after, store.GetInt(name, -99));
    }

    [Fact]
    public void TwoClicksRestoreTheImagesAndTheFlag()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("SoundFX", 1);
        store.SetInt("Music", 1);
        var host = SoundHost(store, "SoundFX", "Music");
        host.Step();
        var button = host.Find("SoundFX")!.GetComponent<Button>()!;

        // The flag goes from 1 to 0 and back to 1, and both images must change with it at each
        // click.
        button.Click();
        Assert.Equal(0, store.GetInt("SoundFX"));
        Assert.Same(OffImage, host.Find("SoundFX")!.GetComponent<Image>()!.Sprite);
        Assert.Same(OffPressed, button.PressedSprite);
        // Effects follow the flag at once; the other toggle's flag is untouched.
        AudioManager.Find(host.Runtime)!.PlayKickSound();
        Assert.Equal(0, host.Audio.Count("kick"));
        Assert.Equal(1, store.GetInt("Music"));

        button.Click();
        Assert.Equal(1, store.GetInt("SoundFX"));
        Assert.Same(OnImage, host.Find("SoundFX")!.GetComponent<Image>()!.Sprite);
        Assert.Same(OnPressed, button.PressedSprite);
    }

    [Fact]
    public void TheMusicToggleDoesNotMuteByItself()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Music", 1);
        var host = SoundHost(store, "Music");
        host.Step();
        // The click clears the flag but never reaches the audio source. Code that wants the music
        // to stop at once has to call MusicCheck after the toggle.
        host.Find("Music")!.GetComponent<Button>()!.Click();
        var sound = AudioManager.Find(host.Runtime)!;
        Assert.False(sound.MusicSource!.Mute);
        sound.MusicCheck();
        Assert.True(sound.MusicSource.Mute);
    }
}
