/*
 * Checks keyboard focus on a navigable canvas: where arrows move it, what Enter clicks, which
 * buttons are skipped, and how the focus follows panel switches, modal canvases and popups. The
 * test framework makes a new instance for each test case, so the constructor's grid, navigator and
 * click counts start fresh. A test usually sets a start with Focus, sends keys through Press, then
 * reads FocusedName and the counters. Queued input takes effect only when a frame runs, whereas a
 * panel switch shows in the focus as soon as it is read.
 */
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.UI;

/// <summary>
/// A 3×3 grid of 200×100 buttons on a navigable canvas: rows A (top), B, C and columns 1–3. Screen and reference
/// are both 1280×720, so canvas units are pixels with y flipped: column n spans screen x 100+300(n-1) to +200,
/// row A screen y 120–220, row B 320–420, row C 520–620.
/// </summary>
public sealed class FocusNavigationTests
{
    private readonly UiFixture _ui = new();
    private readonly Canvas _canvas;
    private readonly FocusNavigator _navigator;
    private readonly Dictionary<string, ClickCounter> _grid = [];

    public FocusNavigationTests()
    {
        _canvas = _ui.Canvas();
        _navigator = _canvas.Object.AddComponent(new FocusNavigator());
        // The y values are bottom edges in canvas units: row A covers 500 to 600, so its top on
        // screen is 720 - 600 = 120.
        foreach (var (row, y) in new[] { ("A", 500f), ("B", 300f), ("C", 100f) })
            for (var column = 1; column <= 3; column++)
                _grid[$"{row}{column}"] = _ui.Button($"{row}{column}", _canvas.Object, 100 + 300 * (column - 1), y, 200, 100);
    }

    private Button B(string name) => _grid[name].Button;

    /// <summary>
    /// Queues the key and runs the one frame that handles it, so the result can be asserted right
    /// after the call.
    /// </summary>
    private void Press(Key key)
    {
        _ui.Runtime.Input.QueueKeyPress(key);
        _ui.Frame();
    }

    /// <summary>
    /// This is the focus of the grid's own navigator, null when it has none. Ui.Focused can differ,
    /// for example while a popup above the grid takes the keys.
    /// </summary>
    private string? FocusedName => _navigator.Focused?.Object.Name;

    [Theory]
    [InlineData("B2", Key.Left, "B1")]
    [InlineData("B2", Key.Right, "B3")]
    [InlineData("B2", Key.Up, "A2")]
    [InlineData("B2", Key.Down, "C2")]
    [InlineData("A1", Key.Right, "A2")]
    [InlineData("C3", Key.Up, "B3")]
    // Nothing in that direction: the focus stays.
    [InlineData("B1", Key.Left, "B1")]
    [InlineData("A2", Key.Up, "A2")]
    [InlineData("C3", Key.Right, "C3")]
    [InlineData("C1", Key.Down, "C1")]
    public void AnArrowMovesTheFocusToTheNearestButtonThatWay(string from, Key key, string expected)
    {
        Assert.True(_navigator.Focus(B(from)));
        Press(key);
        Assert.Equal(expected, FocusedName);
        Assert.All(_grid.Values, b => Assert.Equal(0, b.Clicks));
    }

    [Fact]
    public void UnderAModalCanvasNothingHereHasTheFocusOrIsClickedAndTheFocusComesBackWhenItCloses()
    {
        _navigator.Focus(B("B2"));
        // A modal canvas under this one takes nothing from it.
        _ui.Canvas("ModalBelow", sortOrder: -5).BlocksInputBelow = true;
        _ui.Frame();
        Assert.Equal("B2", FocusedName);

        var modal = _ui.Canvas("Modal", sortOrder: 10);
        modal.BlocksInputBelow = true;
        _ui.Image("Notice", modal.Object, 540, 20, 200, 60); // a small card, clear of the grid: the canvas alone blocks
        _ui.Frame();

        // Both keys reach a blocked navigator: Enter must not click B2 and Right must not move
        // anything.
        Press(Key.Enter);
        Press(Key.Right);
        Assert.Null(_navigator.Focused);
        Assert.Null(_ui.Runtime.Ui.Focused);
        Assert.DoesNotContain(_ui.Runtime.Ui.DrawList(), i => i.Kind == UiDrawKind.Focus);
        Assert.All(_grid.Values, b => Assert.Equal(0, b.Clicks));

        modal.Object.SetActive(false);
        _ui.Frame();
        // Only the return of a focus is required here, not which button gets it. The sum below
        // then counts the single Enter sent after closing, so the one sent under the modal was not
        // kept for later.
        Assert.NotNull(_navigator.Focused);
        Press(Key.Enter);
        Assert.Equal(1, _grid.Values.Sum(b => b.Clicks));
    }

    [Fact]
    public void TheNextButtonInTheSameRowBeatsANearerOneOffIt()
    {
        // Just below and right of A1, closer to it than A2 is, but in neither its row nor its column.
        var stray = _ui.Button("Stray", _canvas.Object, 310, 430, 60, 60); // screen x 310–370, y 230–290
        // Centre to centre, the stray is about 166 px from A1 and A2 is 300 px away, so plain
        // distance would pick the stray.
        _navigator.Focus(B("A1"));
        Press(Key.Right);
        Assert.Equal("A2", FocusedName);
        Press(Key.Left);
        // Left has brought the focus back to A1. Downwards the stray is again nearer than B1, 166
        // px against 200, but B1 shares the column.
        Press(Key.Down);
        Assert.NotSame(stray.Button, _navigator.Focused);
        Assert.Equal("B1", FocusedName);
    }

    [Fact]
    public void EnterClicksTheFocusedButtonOnceAndDoesNotAlsoFireItsShortcutButtons()
    {
        // The focused button has the shortcut too, so a key handled twice would show as two clicks
        // on B2 itself.
        B("B2").Shortcut = Key.Enter;
        B("C1").Shortcut = Key.Enter;
        _navigator.Focus(B("B2"));

        _ui.Runtime.Input.QueueKeyDown(Key.Enter);
        _ui.Frame(10); // held: no repeat
        _ui.Runtime.Input.QueueKeyUp(Key.Enter);
        _ui.Frame();

        Assert.Equal(1, _grid["B2"].Clicks);
        Assert.Equal(0, _grid["C1"].Clicks);
        Assert.Equal(1, _grid.Values.Sum(b => b.Clicks));
    }

    [Fact]
    public void KeysNavigationDoesNotUseStillClickTheirShortcutButtons()
    {
        B("A1").Shortcut = Key.P;
        B("A3").Shortcut = Key.Right; // a page arrow bound to the arrow key
        // Focus starts away from A1 and A3, so their clicks can come only from the shortcuts.
        _navigator.Focus(B("B1"));

        Press(Key.P);
        Assert.Equal(1, _grid["A1"].Clicks);

        Press(Key.Right); // moves the focus: used up
        Assert.Equal(("B2", 0), (FocusedName, _grid["A3"].Clicks));
        Press(Key.Right);
        Press(Key.Right); // at the row's end nothing moves, so the key is the shortcut's
        Assert.Equal(("B3", 1), (FocusedName, _grid["A3"].Clicks));
    }

    [Fact]
    public void InactiveNonInteractableAndShieldedButtonsAreSkipped()
    {
        // With B2 gone, Right from B1 passes over the gap to B3 instead of stopping.
        _grid["B2"].Object.SetActive(false);
        _navigator.Focus(B("B1"));
        Press(Key.Right);
        Assert.Equal("B3", FocusedName);

        B("B3").Interactable = false; // the focus leaves it at once
        _ui.Image("Shield", _canvas.Object, 350, 50, 300, 200); // over C2 (canvas 400–600, 100–200)
        _navigator.FocusFirst();
        Assert.Equal("A1", FocusedName);
        // Goes to B1, the start for the next key, from which no button in its own row is left to
        // reach.
        Press(Key.Down);
        Press(Key.Right);
        Assert.Equal("A2", FocusedName); // B2 hidden, B3 locked, C2 shielded: the row above is the nearest

        // Asking for a button that cannot take the focus returns false and leaves the current
        // focus where it was.
        Assert.False(_navigator.Focus(B("C2")));
        Assert.Equal("A2", FocusedName);
    }

    [Fact]
    public void APointerPressMovesTheFocusToThePressedButton()
    {
        _navigator.Focus(B("A1"));
        _ui.Pointer(PointerPhase.Down, 800, 570); // C3
        _ui.Frame();
        Assert.Equal("C3", FocusedName);
        // The press alone moves the focus; the click is counted only on release over the same
        // button.
        Assert.Equal(0, _grid["C3"].Clicks);
        _ui.Pointer(PointerPhase.Up, 800, 570);
        _ui.Frame();
        Assert.Equal(1, _grid["C3"].Clicks);
    }

    /// <summary>The grid is the first panel; a second panel holds Back (top left) and Go.</summary>
    private (SceneObject Grid, SceneObject Second, ClickCounter Back, ClickCounter Go) TwoPanels()
    {
        var grid = _ui.Runtime.CreateObject("GridPanel", _canvas.Object);
        foreach (var b in _grid.Values) b.Object.SetParent(grid, keepWorld: false);
        var second = _ui.Runtime.CreateObject("SecondPanel", _canvas.Object);
        // Go is created before Back, so a choice by creation order would give Go. Tests that
        // expect Back therefore show that position decides.
        var go = _ui.Button("Go", second, 700, 300, 200, 100);
        var back = _ui.Button("Back", second, 100, 500, 200, 100);
        // Starts closed, so that only the grid's buttons can take the focus until a test switches
        // panels.
        second.SetActive(false);
        return (grid, second, back, go);
    }

    /// <summary>
    /// Between the two calls neither panel is active, so for a moment no grid or second-panel
    /// button can hold the focus. No frame is run here.
    /// </summary>
    private static void Switch(SceneObject from, SceneObject to)
    {
        from.SetActive(false);
        to.SetActive(true);
    }

    [Fact]
    public void AfterAPanelSwitchTheFocusMovesToThePreferredButtonOrTheTopLeftMost()
    {
        var (grid, second, back, go) = TwoPanels();
        _grid["B2"].Button.OnClick.AddListener(() => Switch(grid, second));
        back.Button.OnClick.AddListener(() => Switch(second, grid));

        // The switch happens inside the click that Enter causes, so the focused button disappears
        // while its own key is being handled.
        _navigator.Focus(B("B2"));
        Press(Key.Enter);
        Assert.Equal("Back", FocusedName);

        Press(Key.Enter);
        // Reopening the grid does not bring back B2, the last focus there; with no preference set,
        // the top-left button is chosen.
        Assert.Equal("A1", FocusedName);

        // Go is on the closed panel at this point. The preference is kept and counts once the
        // panel opens.
        _navigator.Preferred = go.Button;
        Switch(grid, second);
        Assert.Equal("Go", FocusedName);

        // A hint for one call beats the standing preference.
        _navigator.FocusFirst(back.Button);
        Assert.Equal("Back", FocusedName);
        // Back's one click is the earlier Enter; receiving the focus never clicked either button.
        Assert.Equal((1, 0), (back.Clicks, go.Clicks));
    }

    [Fact]
    public void EachPanelOpensOnItsOwnListedPreferenceBecauseOnlyTheOpenPanelsIsEligible()
    {
        var (grid, second, back, go) = TwoPanels();
        // The entries belong to different panels, so at most one can be eligible at a time. C3
        // below proves that the list is used, since the default would be A1.
        _navigator.Preferences.AddRange([go.Button, B("C3")]);
        _navigator.Focus(B("A1"));

        Switch(grid, second);
        Assert.Equal("Go", FocusedName);

        Switch(second, grid);
        Assert.Equal("C3", FocusedName);
        Assert.Equal((0, 0), (back.Clicks, go.Clicks));
    }

    [Fact]
    public void APanelSwitchedAfterTheInputStepIsDrawnWithTheNewFocusInTheSameFrame()
    {
        var (grid, second, back, _) = TwoPanels();
        var switchNow = false;
        // The spy runs its callback during a frame's tick. Clearing the flag first limits it to
        // one switch for each time the test sets it.
        _canvas.Object.AddComponent(new TickSpy(() =>
        {
            if (!switchNow) return;
            switchNow = false;
            Switch(grid, second);
        }));
        _navigator.Focus(B("C3"));
        _ui.Frame();

        switchNow = true;
        _ui.Frame();
        // The list is read after just one frame: a stale focus would still name C3, and a lost one
        // would give no item.
        var focus = Assert.Single(_ui.Runtime.Ui.DrawList(), d => d.Kind == UiDrawKind.Focus);
        Assert.Same(back.Button, focus.Button);
    }

    [Fact]
    public void TheDrawListCarriesOneFocusItemWithTheFocusedButtonsRectangleOverItsCanvas()
    {
        var top = _ui.Canvas("Top", sortOrder: 1);
        _ui.Image("TopImage", top.Object, 0, 0, 50, 50);
        _navigator.Focus(B("B2"));

        var items = _ui.Runtime.Ui.DrawList();
        // FindIndex gives -1 when there is no focus item, and the indexing on the next line then
        // fails the test.
        var index = items.ToList().FindIndex(d => d.Kind == UiDrawKind.Focus);
        var focus = items[index];
        Assert.Same(B("B2"), focus.Button);
        Assert.Same(B("B2").EffectiveTarget, focus.Graphic);
        UiAssert.Rect(new UiRect(400, 320, 200, 100), focus.Rect);
        Assert.Equal(_navigator.Color, focus.Color);
        Assert.Equal(1, items.Count(d => d.Kind == UiDrawKind.Focus));
        // After every item of its canvas, below the canvas on top.
        Assert.Equal("TopImage", items[index + 1].Graphic.Object.Name);
        Assert.All(items.Take(index), d => Assert.Same(_canvas, d.Canvas));
        Assert.Same(B("B2"), _ui.Runtime.Ui.Focused);

        // Turning the navigator off removes both the frame drawn for the focus and the focus the
        // UI reports.
        _navigator.Enabled = false;
        Assert.DoesNotContain(_ui.Runtime.Ui.DrawList(), d => d.Kind == UiDrawKind.Focus);
        Assert.Null(_ui.Runtime.Ui.Focused);
    }

    [Fact]
    public void TheNavigatorOnTheTopMostCanvasWithAButtonTakesTheKeys()
    {
        var popup = _ui.Canvas("Popup", sortOrder: 2);
        var popupNavigator = popup.Object.AddComponent(new FocusNavigator());
        var yes = _ui.Button("Yes", popup.Object, 400, 0, 200, 50);
        var no = _ui.Button("No", popup.Object, 700, 0, 200, 50);
        // Both navigators hold a focus, so only the canvas order can decide which of them gets the
        // keys.
        _navigator.Focus(B("B2"));
        popupNavigator.Focus(yes.Button);

        Press(Key.Right);
        Press(Key.Enter);
        Assert.Equal((0, 1), (yes.Clicks, no.Clicks));
        // Right moved the popup's focus from Yes to No and left the grid's alone, so after
        // closing, the next Right continues from B2 to B3.
        Assert.Equal("B2", FocusedName);
        Assert.Same(no.Button, _ui.Runtime.Ui.Focused);

        popup.Object.SetActive(false);
        Press(Key.Right);
        Assert.Equal("B3", FocusedName);
    }

    [Fact]
    public void WithoutANavigatorArrowsAndEnterDoNothingToButtonsButTheirShortcuts()
    {
        // A separate fixture is needed because the constructor has already put a navigator on the
        // shared one's canvas.
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var left = ui.Button("Left", canvas.Object, 100, 100, 200, 100);
        var right = ui.Button("Right", canvas.Object, 400, 100, 200, 100);
        right.Button.Shortcut = Key.Right;

        foreach (var key in new[] { Key.Left, Key.Up, Key.Down, Key.Enter, Key.Right })
        {
            ui.Runtime.Input.QueueKeyPress(key);
            ui.Frame();
        }

        // Right's single click comes from its shortcut; Enter and the other arrows clicked
        // nothing.
        Assert.Equal((0, 1), (left.Clicks, right.Clicks));
        Assert.Null(ui.Runtime.Ui.Focused);
        Assert.DoesNotContain(ui.Runtime.Ui.DrawList(), d => d.Kind == UiDrawKind.Focus);
    }
}
