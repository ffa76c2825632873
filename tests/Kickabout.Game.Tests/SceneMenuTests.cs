/*
 * Checks the splash and menu scenes as the content builds them, in a headless host that Loaded
 * sets to a window size and steps once. One test reads the names listed in docs/menu.md and looks
 * for each in its scene and panel; another uses reflection to follow the components' public fields
 * to their targets. The rest compare the panels' order, the team pictures and, for each panel in
 * each window shape, the layout of buttons and texts. Several tests collect their findings, or
 * name the view at fault, so that a failure tells where to look.
 */
using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;
using Kickabout.Content;
using Kickabout.Content.Art;
using Kickabout.Content.Bodies;
using Kickabout.Content.Templates;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>The splash and menu scenes as built: the names scripts rely on, the fields' targets, the pictures and the layout.</summary>
public partial class SceneMenuTests
{
    private const string Splash = "Splash";

    private static HeadlessHost Loaded(string scene, int width = 1280, int height = 720)
    {
        var host = SceneFixture.Host();
        // The size is set before the load and the step comes after it, so that the rectangles are
        // read from a scene already laid out for this window.
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        host.Load(scene);
        host.Step();
        return host;
    }

    private static string RepoFile(string relative)
    {
        // Climbs from the test binaries' folder towards the root until the file turns up, so the
        // depth of the build output does not matter. If no parent folder has it, the search ends
        // in an exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, relative);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(relative);
    }

    /// <summary>
    /// Captures what stands between two backticks, without the backticks themselves.
    /// </summary>
    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();

    /// <summary>docs/menu.md: per scene, per section ("Scene objects" or a panel name), the names of the table rows' first cells.</summary>
    private static List<(string Scene, string Section, string Name)> DocumentedNames()
    {
        var result = new List<(string, string, string)>();
        // Both carry over from line to line: a row belongs to the last headings read, and a
        // section lasts until the next "### " line, even past a new scene.
        string scene = "", section = "";
        foreach (var line in File.ReadLines(RepoFile("docs/menu.md")))
        {
            // A "### " line cannot match here, since its third character is "#" and not a space.
            // For a row, Split gives the empty text before the first bar as [0], so [1] is the
            // first cell; "| `a`, `b` | text |" yields the two names a and b.
            if (line.StartsWith("## ", StringComparison.Ordinal)) scene = line[3..].Trim();
            else if (line.StartsWith("### ", StringComparison.Ordinal)) section = line[4..].Trim();
            else if (line.StartsWith("| `", StringComparison.Ordinal))
                foreach (Match m in Backticked().Matches(line.Split('|')[1])) result.Add((scene, section, m.Groups[1].Value));
        }
        return result;
    }

    [Fact]
    public void EveryNameTheDocsListIsInItsSceneAndPanel()
    {
        var names = DocumentedNames();
        // Makes sure that the parser still finds both scenes and a panel; if the document's layout
        // changed, an empty list would otherwise pass.
        Assert.Contains(names, n => n.Scene == Splash);
        Assert.Contains(names, n => n.Scene == SceneFixture.Menu && n.Section == "singlePlayerMode");
        var missing = new List<string>();
        foreach (var group in names.GroupBy(n => n.Scene))
        {
            var host = Loaded(group.Key);
            foreach (var (_, section, name) in group)
            {
                // A name listed under a panel must lie below that panel. Finding the same name
                // elsewhere in the scene does not count.
                var panel = section == "Scene objects" ? null : host.Object(section);
                var found = panel is null ? host.Runtime.FindIncludingInactive(name) : Descendant(panel, name);
                if (found is null) missing.Add($"{group.Key}/{section}/{name}");
            }
        }
        Assert.True(missing.Count == 0, "not in the scene: " + string.Join(", ", missing));
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null if there is none. The root itself
    /// is not compared.
    /// </summary>
    private static SceneObject? Descendant(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (Descendant(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Fields whose targets are named otherwise, on purpose: shared controls, per-item names, logic objects.</summary>
    private static string? ExpectedName(Type owner, string field, int index) => (owner.Name, field) switch
    {
        (nameof(MainMenuUI), nameof(MainMenuUI.panels)) => null,
        (nameof(MainMenuUI), nameof(MainMenuUI.fightButtonSinglePlayerMode)) => "fightButton",
        (nameof(TeamSelectionChecker), nameof(TeamSelectionChecker.teams)) => Constants.Teams[index].FlagName + "Flag",
        (nameof(LevelLockSystem), nameof(LevelLockSystem.levelButton)) => $"Level{index + 1}Button",
        (nameof(UnlockTournament), nameof(UnlockTournament.LeagueIDs)) => new[] { "BronzeCup", "SilverCup", "GoldCup" }[index],
        (nameof(Tournament), nameof(Tournament.playButton)) => "PlayTournamentButton",
        // The settings' layers are canvases of their own, shown and hidden whole.
        (nameof(SettingsMenu), nameof(SettingsMenu.resetConfirmPanel)) => "ResetCanvas",
        (nameof(ControlsMenu), nameof(ControlsMenu.prompt)) => "KeyPromptCanvas",
        // The join form's fields and found hosts are named for what the player sees.
        (nameof(JoinMatchForm), nameof(JoinMatchForm.fields)) => new[] { "addressField", "portField", "keyField" }[index],
        (nameof(JoinMatchForm), nameof(JoinMatchForm.foundHosts)) => "FoundHost" + index,
        (nameof(JoinMatchForm), nameof(JoinMatchForm.noHosts)) => "NoHostsText",
        (nameof(JoinMatchForm), nameof(JoinMatchForm.status)) => "joinStatusText",
        _ => index < 0 ? field : field + index,
    };

    [Theory]
    [InlineData(Splash)]
    [InlineData(SceneFixture.Menu)]
    public void EveryFieldThatPointsIntoTheSceneNamesItsObjectAndNoPublicOneIsLeftEmpty(string sceneName)
    {
        var host = Loaded(sceneName);
        var faults = new List<string>();
        // Keeps the components defined in the game's assembly. The engine's own ones are what the
        // fields point at, not what is being checked.
        var components = host.Runtime.Objects.SelectMany(o => o.Components).Where(c => c.GetType().Assembly == typeof(MainMenuUI).Assembly).ToList();
        Assert.NotEmpty(components);
        foreach (var component in components)
        {
            var type = component.GetType();
            // Private fields are the components' own finds, made when they run.
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                // An array field is judged by the type of its elements, so SceneObject[] is
                // handled like SceneObject.
                var element = field.FieldType.IsArray ? field.FieldType.GetElementType()! : field.FieldType;
                // Components of the game's own logic are found by type or by their object's own name, not by field.
                var sceneWidget = element == typeof(SceneObject) || (typeof(Component).IsAssignableFrom(element) && element.Assembly == typeof(Component).Assembly);
                // Plain values, sprites and references to the game's own components are passed
                // over here.
                if (!sceneWidget) continue;
                var value = field.GetValue(component);
                if (value is null)
                {
                    faults.Add($"{type.Name}.{field.Name} is not set");
                    continue;
                }
                // Gives a list's items their positions and a single value the index -1, which
                // ExpectedName takes to mean the field's bare name. Item 2 of a field "x" should
                // thus be called "x2", unless a special case says otherwise.
                var targets = value is IList list ? list.Cast<object?>().Select((v, i) => (v, i)).ToList() : [(value, -1)];
                // An empty list has no targets for the loop below to complain about, so it is
                // reported here.
                if (value is IList { Count: 0 }) faults.Add($"{type.Name}.{field.Name} is empty");
                foreach (var (target, i) in targets)
                {
                    var obj = target is SceneObject o ? o : (target as Component)?.Object;
                    // Null means that the target may have any name; it must still be set.
                    var expected = ExpectedName(type, field.Name, i);
                    if (obj is null) faults.Add($"{type.Name}.{field.Name}[{i}] is null");
                    else if (expected is not null && obj.Name != expected) faults.Add($"{type.Name}.{field.Name}{(i >= 0 ? $"[{i}]" : "")} points at '{obj.Name}', not '{expected}'");
                }
            }
        }
        // The faults are gathered over the whole scene, so that one run shows them all.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void ThePanelsAreTheControllersInOrderAndOnlyTheFirstStartsShown()
    {
        var host = Loaded(SceneFixture.Menu);
        var menu = host.Object("UIController").GetComponent<MainMenuUI>()!;
        Assert.NotNull(host.Object("UIController").GetComponent<ChallengeMode>());
        // The order is compared as well as the names, so a moved panel fails just as a missing one
        // does.
        Assert.Equal(
            ["MainMenuPanel", "WarPanel", "singlePlayerMode", "TournamentPanel", "MatchTreePanel", "ChallengePanel", "ChallengeDetailsPanel", "SettingsPanel", "QuitPanel", "NetworkPanel", "HostMatchPanel", "JoinMatchPanel"],
            menu.panels.Select(p => p.Name));
        Assert.Equal(["MainMenuPanel"], menu.panels.Where(p => p.ActiveSelf).Select(p => p.Name));
        // Only the main panel starts active, so a search without inactive objects would miss the
        // components on the others.
        Assert.Single(host.Runtime.FindObjectsOfType<Tournament>(includeInactive: true));
        Assert.Equal(2, host.Runtime.FindObjectsOfType<TeamSelectionChecker>(includeInactive: true).Count);

        var camera = host.Runtime.FindWithTag(AudioManager.MainCameraTag)!;
        var music = camera.GetComponent<Engine.Audio.AudioSource>()!;
        Assert.True(music.Loop);
        Assert.NotNull(music.Clip);
        // The manager must hold the camera's own source, not merely another one with the same
        // clip.
        Assert.Same(music, host.Object("AudioManager").GetComponent<AudioManager>()!.MusicSource);
        Assert.Equal("Splash", ContentRegistry.DefaultStartScene);
    }

    /// <summary>Each selection screen shows the very bodies the team fields: its kit's keeper and striker, body and leg.</summary>
    [Fact]
    public void EveryTeamsPicturesAreItsOwnBodies()
    {
        var host = Loaded(SceneFixture.Menu);
        foreach (var checker in host.Runtime.FindObjectsOfType<TeamSelectionChecker>(includeInactive: true))
        {
            // Each team has a field of its own, so the fields are found by their type. The exact
            // count shows when a team's pictures are added or lost.
            var arrays = typeof(TeamSelectionChecker).GetFields().Where(f => f.FieldType == typeof(Sprite[])).ToList();
            Assert.Equal(23, arrays.Count);
            foreach (var field in arrays)
            {
                // Field names match the teams' flag names except for case: "thor" finds "Thor".
                // Single throws if no team or more than one fits.
                var team = Constants.Teams.Single(t => string.Equals(t.FlagName, field.Name, StringComparison.OrdinalIgnoreCase));
                var kit = TeamKits.For(team.FlagName)!;
                var pictures = (Sprite[])field.GetValue(checker)!;
                Assert.Equal(2, pictures.Length);
                // The order in the array matters: the keeper comes first and the striker second.
                foreach (var (picture, look, keeper) in new[] { (pictures[0], kit.Keeper, true), (pictures[1], kit.Striker, false) })
                {
                    var body = BodyPictures.BodySprite(look, true, keeper, BodyTuning.Default);
                    var leg = BodyPictures.LegSprite(look, true, BodyTuning.Default);
                    // A picture must hold the body's shapes followed by the leg's. Only their
                    // colours are compared, in that order, so the picture may place or scale them
                    // differently.
                    Assert.Equal(body.Drawing!.Shapes.Concat(leg.Drawing!.Shapes).Select(s => s.Color), picture.Drawing!.Shapes.Select(s => s.Color));
                }
            }
        }
        // Made once per process: a second menu shows the same sprites.
        var again = Loaded(SceneFixture.Menu);
        // The second menu comes from a separate host, so the same instance here means that the
        // sprites outlive a single scene.
        Assert.Same(host.Object("singlePlayerMode").GetComponent<TeamSelectionChecker>()!.thor[1],
            again.Object("singlePlayerMode").GetComponent<TeamSelectionChecker>()!.thor[1]);
        Assert.Contains(MenuArt.Shared.Portraits["Thor"][1], ContentRegistry.Sprites());
    }

    public static TheoryData<int, int> Windows()
    {
        var data = new TheoryData<int, int>();
        // Distinct keeps 1920x1080 from running twice should the shared list of window shapes
        // already hold it.
        foreach (var (w, h) in PlayableControlsTests.Screens.Append((1920, 1080)).Distinct()) data.Add(w, h);
        return data;
    }

    /// <summary>Every panel, opened alone, in every window shape: its buttons on screen and apart, its texts readable.</summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryPanelsButtonsAreOnScreenAndClearOfEachOther(int width, int height)
    {
        var host = Loaded(SceneFixture.Menu, width, height);
        var screen = host.Runtime.Screen;
        var panels = host.Object("UIController").GetComponent<MainMenuUI>()!.panels;
        // Pairs a name for the messages with an action that brings the view up. The actions run
        // later, one by one in the loop, and those for panels hide all the others first, so no
        // view depends on the one before.
        var views = new List<(string, Action)>();
        foreach (var panel in panels) views.Add((panel.Name, () => Show(panels, panel)));
        views.Add(("WarPanel, second page", () =>
        {
            Show(panels, host.Object("WarPanel"));
            // Scrolls to the far end, so that the levels hidden on the first page are measured
            // too.
            host.Object("level_Scroll").GetComponent<Scrollbar>()!.Value = 1f;
        }
        ));
        views.Add(("singlePlayerMode, reward on show", () =>
        {
            Show(panels, host.Object("singlePlayerMode"));
            // The two buttons are shown in turn, so one is hidden before the other appears. With
            // both on, the view would not be the one the player gets.
            Descendant(host.Object("singlePlayerMode"), "fightButton")!.SetActive(false);
            Descendant(host.Object("singlePlayerMode"), "rewardButton")!.SetActive(true);
        }
        ));
        views.Add(("JoinMatchPanel, hosts found", () =>
        {
            Show(panels, host.Object("JoinMatchPanel"));
            // Turns on the three host entries by hand, since no search has filled them here.
            for (var i = 0; i < 3; i++) Descendant(host.Object("JoinMatchPanel"), "FoundHost" + i)!.SetActive(true);
        }
        ));
        // Has to stay last: it loads another scene, after which the panels captured above are no
        // longer part of the running one.
        views.Add(("splash", () => { }));

        foreach (var (name, open) in views)
        {
            if (name == "splash") host.Load(Splash);
            open();
            // Lets the newly opened view settle before its rectangles are read.
            host.Step();
            var at = $"{name} at {width}x{height}";
            // A button scrolled fully out of its viewport is dropped, as the player cannot see it.
            // One that is partly visible stays in and has to pass the checks below.
            var buttons = host.Runtime.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled)
                .Select(b => (b.Object.Name, Rect: UiLayout.ScreenRectOf(b.Object, screen), Mask: MaskOf(b.Object, screen)))
                .Where(b => b.Mask is null || b.Mask.Value.Intersect(b.Rect).Width > 0).ToList();
            // Stops a view that shows nothing from passing for want of buttons to check.
            Assert.True(buttons.Count >= 2, $"{at}: only {buttons.Count} buttons");
            foreach (var (button, r, mask) in buttons)
            {
                Assert.True(PlayableControlsTests.OnScreen(r, screen), $"{at}: {button} at {r} is off the screen");
                Assert.True(r.Width >= 30 && r.Height >= 30, $"{at}: {button} is too small to hit ({r})");
                // A button that only partly fits its viewport fails here, even if it lies within
                // the window.
                if (mask is { } m) Assert.True(Inside(r, m), $"{at}: {button} is cut by its viewport");
            }
            for (var i = 0; i < buttons.Count; i++)
                for (var j = i + 1; j < buttons.Count; j++)
                    Assert.False(PlayableControlsTests.Overlap(buttons[i].Rect, buttons[j].Rect), $"{at}: {buttons[i].Name} overlaps {buttons[j].Name}");
            foreach (var text in host.Runtime.FindObjectsOfType<Text>().Where(t => t.IsActiveAndEnabled && t.Content.Length > 0))
            {
                var r = UiLayout.ScreenRectOf(text.Object, screen);
                // Text that is wholly outside its viewport is not on show, so neither its place
                // nor its size matters.
                if (MaskOf(text.Object, screen) is { } m && m.Intersect(r).Width <= 0) continue;
                // Font sizes are in canvas units, so they are scaled to pixels before the limit
                // applies. Size 20 at a scale of 0.5 gives 10 px and fails the limit of 11.
                var scale = UiLayout.CanvasScale(UiLayout.CanvasOf(text.Object)!, screen);
                Assert.True(PlayableControlsTests.OnScreen(r, screen), $"{at}: the text '{text.Content}' at {r} is off the screen");
                Assert.True(text.FontSize * scale >= 11f, $"{at}: the text '{text.Content}' is {text.FontSize * scale:0.0} px high");
            }
        }
    }

    private static void Show(SceneObject[] panels, SceneObject open)
    {
        // Hides every panel, including the one to open, so the result is the same whatever was
        // showing before.
        foreach (var p in panels) p.SetActive(false);
        open.SetActive(true);
    }

    /// <summary>
    /// The margin of 0.01 absorbs rounding in the layout: with an outer edge at 100, a right edge
    /// of 100.005 passes and one of 100.02 does not.
    /// </summary>
    private static bool Inside(UiRect r, UiRect outer) =>
        r.X >= outer.X - 0.01f && r.Y >= outer.Y - 0.01f && r.X + r.Width <= outer.X + outer.Width + 0.01f && r.Y + r.Height <= outer.Y + outer.Height + 0.01f;

    private static UiRect? MaskOf(SceneObject obj, ScreenInfo screen)
    {
        // Starts at the parent, so a mask on the object itself is not counted. The nearest one
        // upwards wins, and null means that nothing clips the object.
        for (var o = obj.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<RectMask>() is not null) return UiLayout.ScreenRectOf(o, screen);
        return null;
    }
}
