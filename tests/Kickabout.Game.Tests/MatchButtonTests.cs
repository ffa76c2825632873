/*
 * Checks that the match's control buttons find their bodies, push them, hide, and disappear at a
 * goal. A nested pitch spawns four bodies in slot order, makes buttons with the HUD's names and
 * keys, binds them, and lets a test alter the setup through beforeStart before the first frame.
 * Tests then step the host past configuration, send a click or key through After, and compare the
 * body and action it reports with a table. Bodies, control rows and Tags.Slots share one slot
 * numbering, 0 and 1 on the left, 2 and 3 on the right, so they must change together.
 */
using System.Numerics;
using Kickabout.Content.Bodies;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>The twelve control buttons: binding by slot tag, hiding, removal at a goal, and their keys.</summary>
public class MatchButtonTests
{
    /// <summary>
    /// Public because the theory data and a public test method expose it in their signatures; a
    /// less accessible enum would not compile there.
    /// </summary>
    public enum Act
    {
        Kick,
        Right,
        Left,
    }

    /// <summary>What each of the real scene's twelve buttons should do: name, action, slot and key.</summary>
    private static readonly (string Name, Act Act, int Slot, Key Key)[] Controls =
    [
        ("lGkButton", Act.Kick, 0, Key.W), ("movelGkButton", Act.Right, 0, Key.D), ("LeftmovelGkButton", Act.Left, 0, Key.A),
        ("lStrikerButton", Act.Kick, 1, Key.T), ("movelStrikerButton", Act.Right, 1, Key.H), ("LeftmovelStrikerButton", Act.Left, 1, Key.F),
        ("rGkButton", Act.Kick, 2, Key.Up), ("moverGkButton", Act.Right, 2, Key.Right), ("LeftmoverGkButton", Act.Left, 2, Key.Left),
        ("rStrikerButton", Act.Kick, 3, Key.I), ("moverStrikerButton", Act.Right, 3, Key.L), ("LeftmoverStrikerButton", Act.Left, 3, Key.J),
    ];

    /// <summary>Four weightless bodies far apart, so the only motion is what a click or key gives them.</summary>
    private sealed class Pitch
    {
        /// <summary>
        /// Preferences and bodies come first, then the buttons and their bindings, then the
        /// optional controller, and beforeStart last. The callback therefore finds everything in
        /// place while no frame has run, which is the moment to retarget a button or switch a body
        /// off.
        /// </summary>
        public Pitch(bool rightIsComputer = false, bool withController = false, int player = 2, int level = 0, Action<Pitch>? beforeStart = null)
        {
            Fixture = new MatchFixture(gravity: Vector2.Zero);
            var prefs = Fixture.Runtime.Preferences;
            SavedKeys.Player.Write(prefs, player);
            if (level > 0)
            {
                SavedKeys.SinglePlayerLevelMode.Write(prefs, true);
                SavedKeys.CurrentLevel.Write(prefs, level);
            }
            for (var slot = 0; slot < 4; slot++)
            {
                var left = slot < 2;
                // Slots 0 to 3 stand at x = -6, -2, 2 and 6, with the even slots as goalkeepers.
                // At y = 5 without gravity they hang clear of the ground, so friction cannot alter
                // a push.
                Bodies[slot] = Fixture.Spawn(left, -6f + slot * 4f, y: 5f, goalkeeper: slot % 2 == 0, ai: !left && rightIsComputer,
                    tuning: MatchFixture.Undamped);
            }
            Fixture.Runtime.Construct(() =>
            {
                // The real layout's names and keys, bound and handed to the controller as the match scene does.
                var objects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
                foreach (var control in Content.Scenes.MatchHud.Controls)
                {
                    var o = objects[control.Name] = Fixture.Runtime.CreateObject(control.Name);
                    o.AddComponent(new Button { Shortcut = control.Key });
                }
                var bindings = Content.Scenes.ControlBindings.Bind(objects);
                foreach (var (name, binding) in bindings.All) Buttons[name] = binding;
                // Without a controller the buttons still bind and push; a test asks for one when
                // it needs the goal handling or the stored player and level settings.
                if (withController)
                    Controller = Fixture.Runtime.CreateObject("GameController").AddComponent(bindings.Wire(new GameController()));
                beforeStart?.Invoke(this);
            });
        }

        public MatchFixture Fixture { get; }

        public HeadlessHost Host => Fixture.Host;

        /// <summary>
        /// Indexed by slot, in the same order as Tags.Slots, which is how Responder turns an index
        /// into a tag.
        /// </summary>
        public PlayerBody[] Bodies { get; } = new PlayerBody[4];

        public Dictionary<string, PlayerButton> Buttons { get; } = new(StringComparer.Ordinal);

        public GameController? Controller { get; private set; }

        /// <summary>
        /// The cast fails for a button of another kind and the lookup for an unknown name, so a
        /// wrong name in a test stops it at once.
        /// </summary>
        public ButtonSetup Kick(string name) => (ButtonSetup)Buttons[name];

        public MoveButtonSetup Right(string name) => (MoveButtonSetup)Buttons[name];

        public MoveLeftButtonSetup Left(string name) => (MoveLeftButtonSetup)Buttons[name];

        /// <summary>Past the buttons' configuration, 0.01 s after their first frame.</summary>
        public void Configure() => Host.Step(2);

        /// <summary>Which body a click or key has just set going, and how; null when none moved.</summary>
        public (string Tag, Act Act)? Responder()
        {
            (string, Act)? found = null;
            for (var slot = 0; slot < 4; slot++)
            {
                var b = Bodies[slot];
                // Sideways speed is tested before the leg, so a moving body counts as moved even
                // if its leg is turning too. At X = 0.3 with the leg at 150 the answer is Kick; at
                // X = 0.8 it is Right.
                Act? act = b.Body.Velocity.X > 0.5f ? Act.Right
                    : b.Body.Velocity.X < -0.5f ? Act.Left
                    : MathF.Abs(b.Leg.AngularVelocity) > 100f ? Act.Kick
                    : null;
                if (act is null) continue;
                Assert.Null(found); // one input, one body
                found = (Tags.Slots[slot], act.Value);
            }
            return found;
        }

        /// <summary>
        /// Clears the speeds of body and leg but leaves the positions, so the next reading shows
        /// the next input and not what is left of the last one.
        /// </summary>
        public void Still()
        {
            foreach (var b in Bodies)
            {
                b.Body.Velocity = Vector2.Zero;
                b.Leg.Velocity = Vector2.Zero;
                b.Body.AngularVelocity = 0f;
                b.Leg.AngularVelocity = 0f;
            }
        }

        /// <summary>Clicks a button, lets physics carry the push, reports who moved, and stills everything again.</summary>
        public (string Tag, Act Act)? After(Action input)
        {
            input();
            // The input itself only queues a push; the velocities that Responder reads change when
            // physics steps.
            Host.Step(2);
            var who = Responder();
            Still();
            return who;
        }
    }

    /// <summary>
    /// Passes names alone, and the test looks up the rest of the row by name, so every row of
    /// Controls becomes a case of its own.
    /// </summary>
    public static TheoryData<string> ControlNames => new(Controls.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(ControlNames))]
    public void EachButtonDrivesTheBodyOfItsSlotFromAHundredthOfASecondOn(string name)
    {
        var pitch = new Pitch();
        var (_, act, slot, _) = Controls.Single(c => c.Name == name);
        pitch.Host.Step(); // the first frame: the binding is still to come
        // The button exists and can be clicked here, but has no body yet, so the click is lost and
        // is not saved up for later. The frames run inside After then carry the button past its
        // binding.
        Assert.Null(pitch.After(() => pitch.Host.Click(name)));

        Assert.Equal((Tags.Slots[slot], act), pitch.After(() => Assert.True(pitch.Host.Click(name))));
        Assert.Same(pitch.Bodies[slot].Controller, pitch.Buttons[name].BoundBody);
    }

    [Fact]
    public void FiveTapsAreFivePushes()
    {
        var pitch = new Pitch();
        pitch.Configure();
        var body = pitch.Bodies[0];
        // The clicks all land between two frames, so this holds only if pushes add up instead of
        // overwriting one another.
        for (var i = 0; i < 5; i++) pitch.Host.Click("movelGkButton");
        pitch.Host.Step(2);
        // Each push is MoveForce acting for one 0.02 s step. Momentum is taken over body and leg
        // together because the hinge passes part of the push to the leg.
        Assert.Equal(5 * PlayerController.MoveForce * 0.02f, MatchFixture.Momentum(body).X, 1);
    }

    [Fact]
    public void ButtonsOfComputerBodiesVanishAndLeftButtonsStay()
    {
        var pitch = new Pitch(rightIsComputer: true);
        pitch.Host.Step();
        // One frame in, the computer's buttons are still visible: hiding belongs to the
        // configuration that follows, not to the start.
        Assert.All(pitch.Buttons.Values, b => Assert.True(b.Object.ActiveSelf));

        pitch.Configure();
        foreach (var (name, _, slot, _) in Controls)
        {
            Assert.Equal(slot < 2, pitch.Buttons[name].Object.ActiveSelf);
            // Click returns false for a hidden button, so one condition covers both being seen and
            // being usable.
            Assert.Equal(slot < 2, pitch.Host.Click(name));
        }
        Assert.Null(pitch.Responder()); // nothing reached the computer's bodies
    }

    [Fact]
    public void ARetargetedButtonDrivesItsNewSlotAndStaysVisible()
    {
        // The slot is read at configuration, so the change has to be made in beforeStart. Its
        // first slot belongs to the computer and would have hidden the button; the left striker's
        // slot keeps it.
        var pitch = new Pitch(rightIsComputer: true, beforeStart: p => p.Kick("rGkButton").playerTag = ButtonSetup.PlayerTag.lStriker);
        pitch.Configure();
        Assert.True(pitch.Buttons["rGkButton"].Object.ActiveSelf);
        Assert.Equal(("lStriker", Act.Kick), pitch.After(() => pitch.Host.Click("rGkButton")));
    }

    [Fact]
    public void ATagChangeAfterConfigurationChangesNothing()
    {
        var pitch = new Pitch();
        pitch.Configure();
        // The body was bound during Configure, so the click still reaches the left goalkeeper.
        pitch.Kick("lGkButton").playerTag = ButtonSetup.PlayerTag.rStriker;
        Assert.Equal(("lGK", Act.Kick), pitch.After(() => pitch.Host.Click("lGkButton")));
    }

    [Fact]
    public void AnUnknownSlotOrAMissingBodyLeavesTheButtonVisibleAndInert()
    {
        var pitch = new Pitch(beforeStart: p =>
        {
            // Slots run from 0 to 3, so 7 matches no body. The button then keeps its place and
            // accepts clicks, but pushes nothing.
            p.Right("movelGkButton").playerTag = (MoveButtonSetup.PlayerTag)7;
            p.Bodies[1].Controller.Object.SetActive(false); // as a level handicap would
        });
        pitch.Configure();
        foreach (var name in new[] { "movelGkButton", "lStrikerButton" })
        {
            Assert.True(pitch.Buttons[name].Object.ActiveSelf);
            Assert.Null(pitch.After(() => Assert.True(pitch.Host.Click(name))));
        }
    }

    [Fact]
    public void AGoalRemovesEveryButtonBeforeTheMatchControllerLowersTheFlag()
    {
        var pitch = new Pitch(withController: true);
        pitch.Configure();
        GameController.gameOver = true; // what a goal post does inside a physics step

        // One frame must do both jobs in order: the buttons see the raised flag and go, then the
        // controller lowers it. Were the order reversed, the buttons would miss the goal.
        pitch.Host.Step();

        Assert.False(GameController.gameOver, "the controller has taken the goal");
        Assert.All(pitch.Buttons.Values, b => Assert.True(b.Object.IsDestroyed));
        Assert.All(Controls, c => Assert.False(pitch.Host.Click(c.Name)));
        // The shortcut has to die with its button, otherwise W would still kick after the goal.
        pitch.Host.PressKey(Key.W);
        pitch.Host.Step();
        Assert.Null(pitch.Responder());
    }

    [Fact]
    public void AButtonHiddenBeforeItsFirstFrameBindsOnlyAfterItIsShown()
    {
        // The two frames in Configure pass while the button is inactive and do not count towards
        // its binding.
        var pitch = new Pitch(beforeStart: p => p.Buttons["lGkButton"].Object.SetActive(false));
        pitch.Configure();
        pitch.Buttons["lGkButton"].Object.SetActive(true);
        Assert.Null(pitch.After(() => pitch.Host.Click("lGkButton"))); // it starts now: bound 0.01 s from here
        pitch.Host.Step(2);
        Assert.Equal(("lGK", Act.Kick), pitch.After(() => pitch.Host.Click("lGkButton")));
    }

    public static TheoryData<int, int, Key, string?, Act> KeyCases => new()
    {
        // "Player", level (0: not level mode), key, body that answers (null: none), action
        { 2, 0, Key.W, "lGK", Act.Kick },
        { 2, 0, Key.A, "lGK", Act.Left },
        { 2, 0, Key.H, "lStriker", Act.Right },
        { 2, 0, Key.Up, "rGK", Act.Kick },
        { 2, 0, Key.Left, "rGK", Act.Left },
        { 2, 0, Key.J, "rStriker", Act.Left },
        { 2, 0, Key.I, "rStriker", Act.Kick },
        { 1, 0, Key.D, "lGK", Act.Right },
        { 1, 0, Key.Up, "lStriker", Act.Kick }, // one player: the arrows steer the left striker
        { 1, 0, Key.Right, "lStriker", Act.Right },
        { 1, 0, Key.Left, "lStriker", Act.Left },
        { 1, 0, Key.T, null, Act.Kick }, // its own keys went with their hidden buttons
        { 1, 0, Key.L, null, Act.Right },
        { 1, 6, Key.W, "lGK", Act.Kick }, // level 6: the goalkeeper's set alone
        { 1, 6, Key.Up, null, Act.Kick },
        { 1, 10, Key.Up, "lStriker", Act.Kick }, // level 10: the striker on the arrows alone
        { 1, 10, Key.A, null, Act.Left },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void EachKeyClicksItsVisibleButton(int player, int level, Key key, string? tag, Act act)
    {
        // One player means the computer has the right side; two players leave all four bodies to
        // people. Level 0 writes no level keys, so level mode stays off.
        var pitch = new Pitch(rightIsComputer: player == 1, withController: true, player: player, level: level, beforeStart: p =>
        {
            // The level handicaps take these bodies off the pitch at their cloning.
            if (level is 6 or 7) p.Bodies[1].Controller.Object.SetActive(false);
            if (level == 10)
            {
                p.Bodies[0].Controller.Object.SetActive(false);
                p.Bodies[2].Controller.Object.SetActive(false);
            }
        });
        pitch.Configure();
        var who = pitch.After(() => pitch.Host.PressKey(key));
        // In rows without a tag the whole expected answer is null, and the action given there is
        // ignored.
        Assert.Equal(tag is null ? null : (tag, act), who);
    }
}
