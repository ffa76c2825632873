using Kickabout.Engine;
using Kickabout.Engine.Prefs;

namespace Kickabout.Desktop.Automation;

/// <summary>One line of an automation script; <see cref="Line"/> is 1-based, for messages.</summary>
public abstract record ScriptStep(int Line, string Text);

public sealed record WaitStep(int Line, string Text, double Seconds) : ScriptStep(Line, Text);

public sealed record WaitRealStep(int Line, string Text, double Seconds) : ScriptStep(Line, Text);

public sealed record WaitFramesStep(int Line, string Text, long Frames) : ScriptStep(Line, Text);

public sealed record ClickStep(int Line, string Text, string Button, bool IfPresent) : ScriptStep(Line, Text);

public sealed record KeyStep(int Line, string Text, Key Key) : ScriptStep(Line, Text);

public sealed record SetPrefStep(int Line, string Text, string Key, PrefValue Value) : ScriptStep(Line, Text);

public sealed record DeletePrefStep(int Line, string Text, string Key) : ScriptStep(Line, Text);

public sealed record LoadSceneStep(int Line, string Text, string Scene) : ScriptStep(Line, Text);

public sealed record ExpectSceneStep(int Line, string Text, string Scene) : ScriptStep(Line, Text);

public sealed record ExpectLogStep(int Line, string Text, string Fragment) : ScriptStep(Line, Text);

public sealed record ScreenshotStep(int Line, string Text, string Path) : ScriptStep(Line, Text);

public sealed record DumpPrefsStep(int Line, string Text, string Path) : ScriptStep(Line, Text);

public sealed record DumpSceneStep(int Line, string Text, string Path) : ScriptStep(Line, Text);

public sealed record VideoStep(int Line, string Text, Game.ShowResult Result) : ScriptStep(Line, Text);

/// <summary>A ball rolled into the goal of that side (<see cref="Game.GoalDetection.GoalPost.left"/>: the goal the left side defends).</summary>
public sealed record GoalStep(int Line, string Text, Game.GoalDetection.GoalPost Goal) : ScriptStep(Line, Text);

public sealed record QuitStep(int Line, string Text) : ScriptStep(Line, Text);

public sealed record WaitGuestStep(int Line, string Text, double Seconds) : ScriptStep(Line, Text);

public sealed record WaitHostGoneStep(int Line, string Text, double Seconds) : ScriptStep(Line, Text);

/// <summary>
/// Runs the steps up to its <see cref="EndRepeatStep"/> <see cref="Count"/> times (none at 0): a long run is a few
/// lines, not tens of thousands held in the game's memory while it is measured. <see cref="End"/> is the index of the
/// matching end.
/// </summary>
public sealed record RepeatStep(int Line, string Text, int Count, int End) : ScriptStep(Line, Text);

/// <summary>The end of a repeated block; <see cref="Start"/> is the index of its <see cref="RepeatStep"/>.</summary>
public sealed record EndRepeatStep(int Line, string Text, int Start) : ScriptStep(Line, Text);
