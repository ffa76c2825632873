using System.Globalization;
using Kickabout.Desktop.Hosting;
using Kickabout.Engine.Prefs;

namespace Kickabout.Desktop.Automation;

/// <summary>
/// Runs an automation script against a host, between frames: the host calls <see cref="BeforeFrame"/> before
/// every frame, and the runner carries out every step that is due until one of them needs frames to pass
/// (a wait, a key press, a click, a screenshot). The same runner drives the window and the headless loop.
/// </summary>
public sealed class ScriptRunner
{
    private readonly AutomationScript _script;
    private readonly IGameDriver _driver;
    private int _next;
    private int _logCursor;
    private Func<bool>? _waitingFor;

    /// <summary>Passes still to run of each repeat under way, by its step's index.</summary>
    private readonly Dictionary<int, int> _repeatsLeft = [];

    public ScriptRunner(AutomationScript script, IGameDriver driver)
    {
        _script = script;
        _driver = driver;
    }

    /// <summary>Every step has run (or the run has ended early).</summary>
    public bool Finished { get; private set; }

    /// <summary>Set when the script ends the run: 0 for <c>quit</c>, non-zero for a failure. Null when the
    /// steps simply ran out (the host decides what comes next).</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The network run the waits for a guest or a host look at; null in a local run.</summary>
    internal NetPlay? Net { get; set; }

    /// <summary>Carries out the steps that are due before the next frame.</summary>
    public void BeforeFrame()
    {
        if (Finished) return;
        if (_waitingFor is not null)
        {
            if (!_waitingFor()) return;
            _waitingFor = null;
            // A wait may end in a failure (a ball that never counted, a guest that never came), which ends the run there.
            if (Finished) return;
        }

        while (_next < _script.Steps.Count)
        {
            var step = _script.Steps[_next++];
            Run(step);
            if (Finished || _waitingFor is not null) return;
        }

        Finished = true;
        Log.Info($"script: {_script.Name} finished");
    }

    private Engine.Log Log => _driver.Runtime.Log;

    private void Run(ScriptStep step)
    {
        var runtime = _driver.Runtime;
        try
        {
            switch (step)
            {
                case WaitStep wait:
                    {
                        var until = runtime.Time.ScaledTime + wait.Seconds;
                        _waitingFor = () => runtime.Time.ScaledTime >= until - 1e-9;
                        break;
                    }
                case WaitRealStep wait:
                    {
                        var until = _driver.RealSeconds + wait.Seconds;
                        _waitingFor = () => _driver.RealSeconds >= until - 1e-9;
                        break;
                    }
                case WaitFramesStep wait:
                    {
                        var until = runtime.Time.FrameCount + wait.Frames;
                        _waitingFor = () => runtime.Time.FrameCount >= until;
                        break;
                    }
                case WaitGuestStep wait:
                    WaitOnNet(step, wait.Seconds, n => n.IsHost, n => n.GuestJoined, "--host", "no guest joined");
                    break;
                case WaitHostGoneStep wait:
                    WaitOnNet(step, wait.Seconds, n => !n.IsHost, n => n.HostGone, "--join", "the host is still there");
                    break;
                case ClickStep click:
                    if (runtime.Ui.Click(click.Button))
                    {
                        Log.Info($"script: clicked {click.Button}");
                        WaitOneFrame();
                    }
                    else if (!click.IfPresent)
                    {
                        Fail(step, ExitCodes.Usage, $"no active, interactable button named '{click.Button}'");
                    }
                    break;
                case KeyStep key:
                    runtime.Input.QueueKeyPress(key.Key);
                    WaitOneFrame();
                    break;
                case SetPrefStep set:
                    switch (set.Value.Kind)
                    {
                        case PrefKind.Int: runtime.Preferences.SetInt(set.Key, set.Value.Int); break;
                        case PrefKind.Float: runtime.Preferences.SetFloat(set.Key, set.Value.Float); break;
                        default: runtime.Preferences.SetString(set.Key, set.Value.String ?? ""); break;
                    }
                    break;
                case DeletePrefStep delete:
                    runtime.Preferences.DeleteKey(delete.Key);
                    break;
                case LoadSceneStep load:
                    runtime.LoadSceneNow(load.Scene);
                    break;
                case ExpectSceneStep expect:
                    if (runtime.ActiveSceneName != expect.Scene)
                        Fail(step, ExitCodes.Failure, $"expected the scene '{expect.Scene}' but '{runtime.ActiveSceneName}' is active");
                    break;
                case ExpectLogStep expect:
                    {
                        var found = _driver.Logs.IndexOf(expect.Fragment, _logCursor);
                        if (found < 0) Fail(step, ExitCodes.Failure, $"no log line containing \"{expect.Fragment}\" since the previous expect-log");
                        else _logCursor = found + 1;
                        break;
                    }
                case ScreenshotStep shot:
                    if (!_driver.HasWindow)
                    {
                        Log.Info($"script: no window, skipping the screenshot {shot.Path}");
                        break;
                    }
                    _driver.RequestScreenshot(shot.Path);
                    _waitingFor = () =>
                    {
                        if (_driver.ScreenshotPending) return false;
                        if (_driver.LastScreenshotError is { } error) Fail(step, ExitCodes.Failure, error);
                        return true;
                    };
                    break;
                case DumpPrefsStep dump:
                    StateDump.WritePrefs(runtime.Preferences, dump.Path);
                    break;
                case DumpSceneStep dump:
                    StateDump.WriteScene(runtime, dump.Path);
                    break;
                case VideoStep video:
                    if (runtime.Services.Get<Game.IRewardedVideoService>() is Game.IAnswerableVideo answerable)
                    {
                        Log.Info($"script: video {video.Result.ToString().ToLowerInvariant()}");
                        answerable.Answer(video.Result);
                    }
                    else
                    {
                        Fail(step, ExitCodes.Usage, "no rewarded-video service here that a script can answer");
                    }
                    break;
                case GoalStep goal:
                    Shoot(step, goal.Goal);
                    break;
                case RepeatStep repeat:
                    if (repeat.Count == 0) _next = repeat.End + 1;
                    else _repeatsLeft[_next - 1] = repeat.Count;
                    break;
                case EndRepeatStep end:
                    if (--_repeatsLeft[end.Start] > 0) _next = end.Start + 1;
                    else _repeatsLeft.Remove(end.Start);
                    break;
                case QuitStep:
                    Log.Info("script: quit");
                    End(ExitCodes.Ok);
                    break;
                default:
                    throw new InvalidOperationException($"no runner for {step.GetType().Name}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(step, ExitCodes.Failure, e.Message);
        }
    }

    /// <summary>Game seconds a rolled ball gets to count: it needs a fifth of that.</summary>
    private const double GoalPatience = 2;

    /// <summary>Waits until the goal has counted, so the next step sees the new score.</summary>
    private void Shoot(ScriptStep step, Game.GoalDetection.GoalPost post)
    {
        var (ball, error) = GoalShot.Roll(_driver.Runtime, post);
        if (ball is null)
        {
            Fail(step, ExitCodes.Failure, error!);
            return;
        }
        Log.Info($"script: rolled a ball into the {post} goal");
        var runtime = _driver.Runtime;
        var score = Game.ScoreManager.GetLeftTeamScore + Game.ScoreManager.GetRightTeamScore;
        var until = runtime.Time.ScaledTime + GoalPatience;
        _waitingFor = () =>
        {
            if (Game.ScoreManager.GetLeftTeamScore + Game.ScoreManager.GetRightTeamScore != score) return true;
            if (runtime.Time.ScaledTime < until) return false;
            Fail(step, ExitCodes.Failure, $"the ball did not count in the {post} goal within {GoalPatience} s of game time");
            return true;
        };
    }

    /// <summary>Waits on the wall clock: the far side is another process, not a frame of this one.</summary>
    private void WaitOnNet(ScriptStep step, double seconds, Func<NetPlay, bool> applies, Func<NetPlay, bool> done, string needs, string timedOut)
    {
        if (Net is not { } net || !applies(net))
        {
            Fail(step, ExitCodes.Usage, $"{step.Text.Split(' ')[0]} needs {needs}");
            return;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _waitingFor = () =>
        {
            if (done(net)) return true;
            if (clock.Elapsed.TotalSeconds < seconds) return false;
            Fail(step, ExitCodes.Failure, string.Create(CultureInfo.InvariantCulture, $"{timedOut} within {seconds} s"));
            return true;
        };
    }

    private void WaitOneFrame()
    {
        var until = _driver.Runtime.Time.FrameCount + 1;
        _waitingFor = () => _driver.Runtime.Time.FrameCount >= until;
    }

    private void Fail(ScriptStep step, int code, string why)
    {
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"script: {_script.Name}:{step.Line}: {step.Text}: {why}"));
        End(code);
    }

    private void End(int code)
    {
        ExitCode = code;
        Finished = true;
        _waitingFor = null;
    }
}
