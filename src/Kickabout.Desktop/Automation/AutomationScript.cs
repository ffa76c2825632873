/*
 * Turns the text of an automation script into a flat, checked list of steps. Load reads the file
 * up to a size cap and passes its text to Parse, which sends each meaningful line through
 * ParseLine and ties every repeat to its end-repeat by list index. The first bad line throws
 * ScriptSyntaxException, so a caller gets a whole script or none. ScriptRunner later walks the
 * list by position and jumps through those indexes to loop. KeyNames turns the names in key steps
 * into engine keys.
 */
using System.Globalization;
using System.Text;
using Kickabout.Engine;
using Kickabout.Engine.Prefs;

namespace Kickabout.Desktop.Automation;

/// <summary>A script line that cannot be run: the message names the file and line.</summary>
public sealed class ScriptSyntaxException(string message) : Exception(message);

/// <summary>
/// An automation script: plain text, one step a line, <c>#</c> starts a comment line. Every line is checked
/// before the game starts, so a typo on the last line does not waste a long run.
/// </summary>
public sealed class AutomationScript
{
    /// <summary>
    /// Private, so a script comes only out of Parse, with its arguments checked and its repeats
    /// matched.
    /// </summary>
    private AutomationScript(string name, IReadOnlyList<ScriptStep> steps)
    {
        Name = name;
        Steps = steps;
    }

    /// <summary>The file name used in messages.</summary>
    public string Name { get; }

    /// <summary>
    /// In file order, without blank and comment lines, so an index here is not a line number.
    /// RepeatStep.End and EndRepeatStep.Start are indexes into this list: adding, removing or
    /// reordering steps after parsing would break them.
    /// </summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Far above any real script; a larger "script" (a device, a log passed by mistake) is refused.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Times a block may repeat: days of play, and a typo's extra digits refused.</summary>
    public const int MaxRepeats = 100_000;

    /// <summary>Reads and checks a script file; <see cref="IOException"/> and friends mean unreadable.</summary>
    public static AutomationScript Load(string path, Func<string, bool> isScene)
    {
        // A regular file only, read up to the cap: a FIFO or the zero device can neither hang nor exhaust the run.
        var read = StoreFileSystem.Os.Read(Path.GetFullPath(path), MaxBytes);
        // A missing file gets its own exception type; every other failed read carries the reader's
        // reason. GetString keeps a byte order mark as a character, and left in place it would
        // become part of the first command and make it unknown.
        return read.Status switch
        {
            StoreReadStatus.Read => Parse(new UTF8Encoding(false).GetString(read.Bytes!).TrimStart('\uFEFF'), Path.GetFileName(path), isScene),
            StoreReadStatus.Missing => throw new FileNotFoundException("no such file", path),
            _ => throw new IOException(read.Reason),
        };
    }

    /// <summary>
    /// Works on text alone, without touching a file. Empty text gives a script with no steps, which
    /// is valid. isScene is asked while parsing, so the scene names must be known before this is
    /// called.
    /// </summary>
    public static AutomationScript Parse(string text, string name, Func<string, bool> isScene)
    {
        var steps = new List<ScriptStep>();
        // The repeats not yet ended, innermost last: blocks nest.
        var open = new Stack<int>();
        // Splitting on the line feed and trimming the carriage return below accepts both
        // line-ending styles. Skipped lines still advance i, so i + 1 is the line number an editor
        // shows.
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].TrimEnd('\r').Trim();
            // Only a # that opens the line makes a comment; later in a line it belongs to the
            // step's argument.
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            var step = ParseLine(raw, i + 1, name, isScene);
            switch (step)
            {
                case RepeatStep:
                    // The step is added after the switch, so the current count is the index it is
                    // about to get.
                    open.Push(steps.Count);
                    break;
                case EndRepeatStep end:
                    if (!open.TryPop(out var start)) throw new ScriptSyntaxException($"{name}:{end.Line}: end-repeat without a repeat before it");
                    // Links both ends, by copies, before this end is added at index steps.Count.
                    // For "repeat 3", "click Go", "end-repeat" the steps are 0, 1 and 2: the
                    // repeat gets End 2 and the end gets Start 0. The runner goes to End + 1 to
                    // skip a block and to Start + 1 for another pass.
                    step = end with { Start = start };
                    steps[start] = (RepeatStep)steps[start] with { End = steps.Count };
                    break;
            }
            steps.Add(step);
        }
        // With several blocks left open, the innermost one is named.
        if (open.TryPeek(out var unended))
            throw new ScriptSyntaxException($"{name}:{steps[unended].Line}: repeat has no end-repeat (in \"{steps[unended].Text}\")");
        return new AutomationScript(name, steps);
    }

    /// <summary>
    /// Command words match by exact case. The local helpers share the split line, and each failure
    /// goes through Bad, so messages carry the script name, line number and text.
    /// </summary>
    private static ScriptStep ParseLine(string text, int line, string name, Func<string, bool> isScene)
    {
        var (command, rest) = SplitFirst(text);
        string Where() => $"{name}:{line}";
        ScriptSyntaxException Bad(string why) => new($"{Where()}: {why} (in \"{text}\")");

        // Returns all that follows the command, inner spaces included, so "click Play Again" needs
        // no quotes.
        string One(string what)
        {
            if (rest.Length == 0) throw Bad($"{command} needs {what}");
            return rest;
        }

        // The invariant culture makes "1.5" mean the same on every machine, and "1,5" is refused.
        // The finite check is needed because "NaN" parses, and a number too large for a double
        // parses as infinity.
        double Seconds()
        {
            var s = One("a number of seconds");
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0)
                throw Bad($"{command} needs a number of seconds (0 or more), not '{s}'");
            return v;
        }

        switch (command)
        {
            case "wait":
                return new WaitStep(line, text, Seconds());
            case "wait-real":
                return new WaitRealStep(line, text, Seconds());
            case "wait-guest":
                return new WaitGuestStep(line, text, Seconds());
            case "wait-host-gone":
                return new WaitHostGoneStep(line, text, Seconds());
            case "wait-frames":
                {
                    var s = One("a number of frames");
                    // NumberStyles.None takes digits only, so "-1" and "+5" fail here without a
                    // separate range check.
                    if (!long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                        throw Bad($"wait-frames needs a whole number of frames (0 or more), not '{s}'");
                    return new WaitFramesStep(line, text, n);
                }
            case "click":
                return new ClickStep(line, text, One("a button name"), IfPresent: false);
            case "click-if-present":
                return new ClickStep(line, text, One("a button name"), IfPresent: true);
            case "key":
                {
                    var s = One("a key name");
                    return KeyNames.TryParse(s, out var key)
                        ? new KeyStep(line, text, key)
                        : throw Bad($"unknown key '{s}' (keys are named like Space, Escape, Enter, A, Digit1, F5, Left)");
                }
            case "set-pref":
                {
                    // Two splits leave the remainder as the value: "set-pref team string Red
                    // Lions" gives key team, kind string and value "Red Lions". An empty value
                    // passes this check; it is stored as an empty string for the string kind and
                    // fails to parse for int and float.
                    var (key, afterKey) = SplitFirst(rest);
                    var (kind, value) = SplitFirst(afterKey);
                    if (key.Length == 0 || kind.Length == 0) throw Bad("set-pref needs KEY int|float|string VALUE");
                    return kind switch
                    {
                        "int" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv)
                            ? new SetPrefStep(line, text, key, PrefValue.Of(iv))
                            : throw Bad($"set-pref {key} int needs a 32-bit whole number, not '{value}'"),
                        "float" => float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var fv) && float.IsFinite(fv)
                            ? new SetPrefStep(line, text, key, PrefValue.Of(fv))
                            : throw Bad($"set-pref {key} float needs a number, not '{value}'"),
                        "string" => new SetPrefStep(line, text, key, PrefValue.Of(value)),
                        _ => throw Bad($"set-pref kind must be int, float or string, not '{kind}'"),
                    };
                }
            case "delete-pref":
                return new DeletePrefStep(line, text, One("a key"));
            case "load-scene":
                {
                    var scene = One("a scene name");
                    // Asked now rather than when the step runs, so an unknown scene stops the
                    // script before play.
                    return isScene(scene) ? new LoadSceneStep(line, text, scene) : throw Bad($"no scene is registered under the name '{scene}'");
                }
            case "expect-scene":
                // Not checked against isScene: the name is only compared with the active scene
                // when the step runs.
                return new ExpectSceneStep(line, text, One("a scene name"));
            case "expect-log":
                return new ExpectLogStep(line, text, One("the text to look for"));
            case "screenshot":
                return new ScreenshotStep(line, text, One("a file path"));
            case "dump-prefs":
                return new DumpPrefsStep(line, text, One("a file path"));
            case "dump-scene":
                return new DumpSceneStep(line, text, One("a file path"));
            case "video":
                {
                    var s = One("finished, skipped or failed");
                    return s switch
                    {
                        "finished" => new VideoStep(line, text, Game.ShowResult.Finished),
                        "skipped" => new VideoStep(line, text, Game.ShowResult.Skipped),
                        "failed" => new VideoStep(line, text, Game.ShowResult.Failed),
                        _ => throw Bad($"video needs finished, skipped or failed, not '{s}'"),
                    };
                }
            case "goal":
                {
                    var s = One("left or right");
                    return s switch
                    {
                        "left" => new GoalStep(line, text, Game.GoalDetection.GoalPost.left),
                        "right" => new GoalStep(line, text, Game.GoalDetection.GoalPost.right),
                        _ => throw Bad($"goal needs left or right, not '{s}'"),
                    };
                }
            case "quit":
                return rest.Length == 0 ? new QuitStep(line, text) : throw Bad("quit takes nothing after it");
            case "repeat":
                {
                    var s = One("a number of times");
                    // Signs are refused, so count cannot be negative. 0 is allowed and makes the
                    // runner skip the block.
                    if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count > MaxRepeats)
                        throw Bad($"repeat needs a number of times from 0 to {MaxRepeats}, not '{s}'");
                    // The matching end has not been read yet; Parse fills in End when it gets
                    // there, and throws if it never does.
                    return new RepeatStep(line, text, count, End: -1);
                }
            case "end-repeat":
                return rest.Length == 0 ? new EndRepeatStep(line, text, Start: -1) : throw Bad("end-repeat takes nothing after it");
            default:
                throw Bad($"unknown step '{command}'");
        }
    }

    /// <summary>
    /// Cuts at the first space or tab and trims both parts, so extra blanks between words do not
    /// matter. With no blank the tail is empty, which callers treat as a missing argument.
    /// </summary>
    private static (string Head, string Tail) SplitFirst(string s)
    {
        s = s.Trim();
        var space = s.IndexOfAny([' ', '\t']);
        return space < 0 ? (s, "") : (s[..space], s[(space + 1)..].Trim());
    }
}

/// <summary>Key names as scripts write them: the engine's names, any case, plus a few everyday spellings.</summary>
public static class KeyNames
{
    /// <summary>
    /// Use key only when this returns true: a refused number such as "12" can leave a value behind
    /// in it.
    /// </summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        // "3" becomes "Digit3" first, since the enum parser would read a bare digit as an
        // underlying value.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Enum.TryParse("Digit" + name, out key);
        var alias = name.ToLowerInvariant() switch
        {
            "esc" => "Escape",
            "return" => "Enter",
            _ => name,
        };
        // Letters and digits only: the enum parser would take "A,B" as two keys at once, or "3" as a number.
        if (alias.Length == 0 || !alias.All(char.IsAsciiLetterOrDigit)) return false;
        // The last test stops longer numbers such as "12", which pass the letters-and-digits check
        // and could match a defined value. Key.None is refused too, so a key step has a real key
        // to press.
        return Enum.TryParse(alias, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key)
            && !int.TryParse(alias, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }
}
