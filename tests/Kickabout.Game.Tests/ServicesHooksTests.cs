/*
 * Puts three service hook components into scenes of a headless host whose services are recording
 * doubles, then checks what the doubles were told. Build registers the doubles and two scenes but
 * loads neither, so a test can still swap a service or choose the store first. A test then loads a
 * scene, steps frames, plays the service's part through calls such as CompleteInit or Cover, and
 * reads counts, stored values and log lines. The test framework makes a new class instance per
 * test and calls Dispose after it, which resets the statics through TestStatics.
 */
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

public sealed class ServicesHooksTests : IDisposable
{
    private const string Start = "Start";
    private const string Later = "Later";

    public void Dispose() => TestStatics.Reset();

    /// <summary>
    /// Holds the same double instances that were registered with the host, so a test can act as the
    /// outside service and read what the hooks sent to it.
    /// </summary>
    private sealed record Fixture(HeadlessHost Host, RecordingSocial Social, RecordingAttribution Attribution, RecordingRatingPrompt Rating);

    /// <summary>A first scene with the three hooks and a later scene with the social hook alone.</summary>
    private static Fixture Build(IPreferenceStore? store = null, ServiceSettings? settings = null, bool socialUp = false)
    {
        var social = new RecordingSocial { IsInitialized = socialUp };
        var rating = new RecordingRatingPrompt();
        RecordingAttribution? attribution = null;
        // The attribution double needs the runtime's log, so it can be made only inside this
        // callback. The null-forgiving use of it below relies on the callback having run before
        // Host returns.
        var host = TestStatics.Host(rt =>
        {
            attribution = new RecordingAttribution(rt.Log);
            rt.Services.Set<ISocialService>(social);
            rt.Services.Set<IAttributionService>(attribution);
            rt.Services.Set<IRatingPrompt>(rating);
            // With no settings passed, this callback registers no ServiceSettings, and the hooks
            // have to cope with that.
            if (settings is not null) rt.Services.Set(settings);
            rt.Scenes.Register(Start, scene =>
            {
                var hooks = scene.CreateObject("Services");
                hooks.AddComponent<FbController>();
                hooks.AddComponent<AppFlayerController>();
                hooks.AddComponent<GameManager>();
            });
            rt.Scenes.Register(Later, scene => scene.CreateObject("Services").AddComponent<FbController>());
        }, store);
        return new Fixture(host, social, attribution!, rating);
    }

    [Fact]
    public void TheSocialServiceStartsOnceAndEachLaterSceneReportsAnActivation()
    {
        var f = Build();
        f.Host.Load(Start);
        // Loading alone asks for the start. The activation has to wait for the answer, so its
        // count stays 0 until CompleteInit reports success.
        Assert.Equal(1, f.Social.InitCalls);
        Assert.Equal(0, f.Social.Activations);

        f.Host.Step();
        f.Social.CompleteInit(success: true);
        Assert.Equal(1, f.Social.Activations);

        f.Host.Runtime.LoadScene(Later);
        // The new scene's hook finds the service already started: the start count stays at 1 and
        // the activation count goes from 1 to 2.
        f.Host.Step(2);
        Assert.Equal(1, f.Social.InitCalls);
        Assert.Equal(2, f.Social.Activations);
        Assert.DoesNotContain(FbController.InitFailedLine, f.Host.Logs.Lines);
    }

    [Fact]
    public void AFailedStartIsOneLogLineAndNoLaterAttemptInThatScene()
    {
        var f = Build();
        f.Host.Load(Start);
        f.Social.CompleteInit(success: false);
        // Thirty frames give a retry the chance to show itself. The start count must still be 1
        // and the failure line must appear once, not once per frame.
        f.Host.Step(30);

        Assert.Equal(1, f.Social.InitCalls);
        Assert.Equal(0, f.Social.Activations);
        Assert.Single(f.Host.Logs.Lines, l => l == FbController.InitFailedLine);
    }

    [Fact]
    public void AnAlreadyStartedServiceIsOnlyToldOfTheActivation()
    {
        var f = Build(socialUp: true);
        f.Host.Load(Start);

        // No frame is stepped here, so the activation must already have been reported while the
        // scene loaded.
        Assert.Equal(0, f.Social.InitCalls);
        Assert.Equal(1, f.Social.Activations);
    }

    /// <summary>
    /// The fractional scales matter: code that put back a fixed 1 on uncovering would pass the
    /// first row and fail with 0.5 and 0.2.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.2f)]
    public void CoveringStopsTimeAndUncoveringPutsBackTheScaleThatStoodBefore(float scale)
    {
        var f = Build();
        f.Host.Load(Start);
        f.Host.Step();
        var time = f.Host.Runtime.Time;
        time.TimeScale = scale;

        f.Social.Cover();
        Assert.Equal(0f, time.TimeScale);
        // Scaled time is compared over 20 frames as well, which shows that the clock really stands
        // still and not just that the property reads 0.
        var stood = time.ScaledTime;
        f.Host.Step(20);
        Assert.Equal(stood, time.ScaledTime);
        // A second cover while covered must not remember the 0 as the scale to go back to.
        f.Social.Cover();
        f.Social.Uncover();
        Assert.Equal(scale, time.TimeScale);

        // Uncovering what was never covered changes nothing.
        f.Social.Uncover();
        Assert.Equal(scale, time.TimeScale);
    }

    [Fact]
    public void AScaleSetWhileCoveredIsKeptWhenUncovered()
    {
        var f = Build();
        f.Host.Load(Start);
        f.Social.Cover();
        // Written between Cover and Uncover, this replaces the 0 that covering set. Uncovering may
        // put a scale back only while that 0 still stands; otherwise it would overwrite a choice
        // made in the meantime.
        f.Host.Runtime.Time.TimeScale = 1f;
        f.Social.Uncover();
        Assert.Equal(1f, f.Host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void TheCounterGrowsWithEachStartAndThePromptHearsTheNewCount()
    {
        var store = new MemoryPreferenceStore();
        var f = Build(store);
        f.Host.Load(Start);
        // The prompt has heard nothing straight after loading. The count reaches it during the
        // first frame, so the step must come before the checks on it.
        Assert.Empty(f.Rating.Inits);
        f.Host.Step();
        Assert.Equal(1, store.GetInt("gameOpenCounter"));

        f.Host.Runtime.LoadScene(Start);
        f.Host.Step(2);
        Assert.Equal(2, store.GetInt("gameOpenCounter"));
        Assert.Equal([1, 2], f.Rating.Inits);

        // A new run on the same store goes on counting.
        var next = Build(store);
        // This host has a new rating double, so its list starts empty, while the shared store
        // already holds 2. A single entry of 3 proves that the count comes from the store and not
        // from memory.
        next.Host.Load(Start);
        next.Host.Step();
        Assert.Equal([3], next.Rating.Inits);
    }

    [Fact]
    public void AttributionGetsKeyIdAndStartInOrderWithTheSettingsAndNoValueIsLogged()
    {
        var settings = new ServiceSettings
        {
            VideoGameId = "7654321",
            AdsAppId = "ads-app-secret",
            AttributionDevKey = "devkeyvaluexxxxxxxxxxx",
            AttributionAppId = "com.example.kick",
            AttributionReceiver = "ReceiverObject",
        };
        var f = Build(settings: settings);
        var recorded = new List<(string, string)>();
        // Takes the place of the double that Build registered. It must happen before Load, because
        // the hook makes its calls to whichever service is registered when the scene runs.
        f.Host.Runtime.Services.Set<IAttributionService>(new SpyAttribution(recorded));
        f.Host.Load(Start);
        f.Host.Step();

        Assert.Equal([("SetDevKey", settings.AttributionDevKey), ("SetAppId", settings.AttributionAppId), ("Start", settings.AttributionDevKey + "|" + settings.AttributionReceiver)], recorded);

        // The logging record of the same calls names no value.
        var logging = new RecordingAttribution(f.Host.Runtime.Log);
        logging.SetDevKey(settings.AttributionDevKey);
        logging.SetAppId("");
        logging.Start(settings.AttributionDevKey, settings.AttributionReceiver);
        Assert.Equal(["SetDevKey", "SetAppId", "Start"], logging.Calls);
        Assert.Contains("attribution: application id not set", f.Host.Logs.Lines);
        // Each of the five setting values is searched for inside each log line, so a value buried
        // in a longer message fails the test too. Both the hooks' run and the direct calls above
        // wrote to this log.
        var values = new[] { settings.VideoGameId, settings.AdsAppId, settings.AttributionDevKey, settings.AttributionAppId, settings.AttributionReceiver };
        Assert.All(f.Host.Logs.Lines, l => Assert.DoesNotContain(values, v => l.Contains(v, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Keeps the arguments along with the call names, in call order, in a list the test owns. Start
    /// joins its two arguments with a bar so that one tuple can hold both.
    /// </summary>
    private sealed class SpyAttribution(List<(string, string)> calls) : IAttributionService
    {
        public void SetDevKey(string devKey) => calls.Add(("SetDevKey", devKey));

        public void SetAppId(string appId) => calls.Add(("SetAppId", appId));

        public void Start(string devKey, string callbackReceiver) => calls.Add(("Start", devKey + "|" + callbackReceiver));
    }

    [Fact]
    public void WithoutServicesTheHooksStillCountAndDoNothingElse()
    {
        var store = new MemoryPreferenceStore();
        var host = TestStatics.Host(rt => rt.Scenes.Register(Start, scene =>
        {
            var hooks = scene.CreateObject("Services");
            hooks.AddComponent<FbController>();
            hooks.AddComponent<AppFlayerController>();
            hooks.AddComponent<GameManager>();
        }), store);
        host.Load(Start);
        host.Step(3);

        // The open counter needs only the preference store, so it reaches 1 with no service
        // registered. The empty log shows that the hooks pass over missing services silently.
        Assert.Equal(1, store.GetInt("gameOpenCounter"));
        Assert.Empty(host.Logs.Lines);
    }
}
