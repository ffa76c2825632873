using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>The twelve control keys: rebinding, conflicts, the controls panel and the store.</summary>
public class PlayKeyBindingTests
{
    [Fact]
    public void TheDefaultsAreTheKeysTheMatchButtonsHad()
    {
        var keys = KeyBindings.ReadAll(new MemoryPreferenceStore());
        Assert.Equal(MatchHud.Controls.Select(c => (c.Name, c.Key)), KeyBindings.Actions.Select(a => (a.ButtonName, keys[a.ButtonName])));
        Assert.Equal(MatchHud.Controls.Select(c => c.KeyLabel), MatchHud.Controls.Select(c => KeyBindings.Label(c.Key)));
    }

    [Theory]
    [InlineData("lGkButton", Key.Q, RebindOutcome.Bound, null, null)]
    [InlineData("lGkButton", Key.A, RebindOutcome.Swapped, "LeftmovelGkButton", Key.W)]
    [InlineData("lGkButton", Key.Up, RebindOutcome.Swapped, "rGkButton", Key.W)]
    [InlineData("lGkButton", Key.W, RebindOutcome.Unchanged, null, null)]
    [InlineData("lGkButton", Key.Escape, RebindOutcome.Reserved, null, null)]
    [InlineData("lGkButton", Key.Enter, RebindOutcome.Reserved, null, null)]
    [InlineData("lGkButton", Key.F11, RebindOutcome.Reserved, null, null)]
    public void AKeyBoundElsewhereIsSwappedNeverDoubled(string action, Key key, RebindOutcome outcome, string? other, Key? otherGets)
    {
        var store = new MemoryPreferenceStore();
        var result = KeyBindings.Rebind(store, KeyBindings.Find(action)!, key);
        var keys = KeyBindings.ReadAll(store);

        Assert.Equal(outcome, result.Outcome);
        Assert.Equal(other, result.SwappedWith?.ButtonName);
        Assert.Equal(outcome is RebindOutcome.Bound or RebindOutcome.Swapped or RebindOutcome.Unchanged ? key : Key.W, keys[action]);
        if (other is not null) Assert.Equal(otherGets, keys[other]);
        Assert.Equal(keys.Count, keys.Values.Distinct().Count());
    }

    [Theory]
    [InlineData("A", Key.W)]        // a hand-edited double: the first action keeps A, this one its default
    [InlineData("Banana", Key.W)]
    [InlineData("5", Key.W)]
    [InlineData("Escape", Key.W)]
    [InlineData("Digit5", Key.Digit5)]
    public void AStoredBindingThatIsNoKeyOrADoubleFallsBackToTheDefault(string stored, Key expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("key_lGkButton", stored);
        var keys = KeyBindings.ReadAll(store);
        Assert.Equal(expected, keys["lGkButton"]);
        Assert.Equal(keys.Count, keys.Values.Distinct().Count());
    }

    [Fact]
    public void RebindingInTheMenuSwapsWithANoticeEscCancelsAndTheKeysSurviveARestart()
    {
        var folder = Directory.CreateTempSubdirectory("kickabout-keys-").FullName;
        try
        {
            var log = new Log(NullLogSink.Instance);
            Assert.True(FilePreferenceStore.TryOpen(folder, log, out var store, out _));
            using (store)
            {
                var host = SceneFixture.Host(store);
                host.Load(SceneFixture.Menu);
                host.Step();
                Assert.True(host.Click("SettingsButton"));
                host.Step();
                Assert.True(host.Click("ControlsButton"));
                host.Step();

                Assert.True(host.Click("Bind_rGkButton"));
                host.Step();
                Assert.True(host.Object(SettingsCard.KeyPromptPanel).ActiveInHierarchy);
                host.PressKey(Key.Escape); // cancels, and does not close the controls panel under it
                host.Step();
                Assert.False(host.Object(SettingsCard.KeyPromptPanel).ActiveInHierarchy);
                Assert.True(host.Object(SettingsCard.ControlsPanel).ActiveInHierarchy);
                Assert.False(store.HasKey("key_rGkButton"));

                host.Click("Bind_rGkButton");
                host.Step();
                host.PressKey(Key.A);
                host.Step();
                Assert.Equal("A", host.Object("Bind_rGkButton").FindChild("Caption")!.GetComponent<Text>()!.Content);
                Assert.Equal("↑", host.Object("Bind_LeftmovelGkButton").FindChild("Caption")!.GetComponent<Text>()!.Content);
                Assert.Contains("CAME FROM LEFT KEEPER: LEFT", host.Object(SettingsCard.ControlsPanel).FindChild("noticeText")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
                Assert.True(store.Save());
            }

            Assert.True(FilePreferenceStore.TryOpen(folder, log, out var reopened, out _));
            using (reopened)
            {
                var match = PlayPauseTests.Start(SceneFixture.NewMatch(2, s =>
                {
                    foreach (var (key, value) in reopened.Snapshot())
                        if (value.Kind == PrefKind.String && key.StartsWith("key_", StringComparison.Ordinal)) s.SetString(key, value.String!);
                }));
                var button = match.Object("rGkButton").GetComponent<Button>()!;
                Assert.Equal(Key.A, button.Shortcut);
                Assert.Equal("A", button.Object.FindChild("Key")!.GetComponent<Text>()!.Content);
                Assert.Equal(Key.Up, match.Object("LeftmovelGkButton").GetComponent<Button>()!.Shortcut);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void RebindingFromThePausePanelReachesTheMatchButtonsAtOnce()
    {
        var host = PlayPauseTests.Start(SceneFixture.NewMatch(2));
        host.PressKey(Key.Escape);
        host.Step();
        host.Click("SettingsButton");
        host.Step();
        host.Click("ControlsButton");
        host.Step();
        host.Click("Bind_lGkButton");
        host.Step();
        host.PressKey(Key.Space);
        host.Step();
        Assert.True(host.Runtime.IsPaused);
        Assert.Equal(Key.Space, host.Object("lGkButton").GetComponent<Button>()!.Shortcut);
        Assert.Equal("SPACE", host.Object("lGkButton").FindChild("Key")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void ResetProgressAsksKeepsACopyAndSparesTheSettings()
    {
        var store = SceneFixture.NewMatch(2, s =>
        {
            s.SetInt("player_balance", 900);
            s.SetString("key_lGkButton", "Q");
            s.SetFloat("settings_music_volume", 0.25f);
        });
        var backup = new RecordingBackup();
        var host = SceneFixture.Host(store);
        host.Runtime.Services.Set<IStoreBackup>(backup);
        host.Load(SceneFixture.Menu);
        host.Step();
        var balance = store.GetInt("player_balance");
        host.Click("SettingsButton");
        host.Step();
        host.Click("ResetProgressButton");
        host.Step();
        Assert.True(host.Object(SettingsCard.ResetConfirmPanel).ActiveInHierarchy);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.Equal(balance, store.GetInt("player_balance"));

        host.Click("ResetProgressButton");
        host.Step();
        Assert.True(host.Click("ConfirmResetButton"));
        host.Step(2);
        Assert.Equal(balance, backup.Copies.Single()["player_balance"].Int);
        Assert.NotEqual(balance, store.GetInt("player_balance"));
        Assert.False(store.HasKey("Player"));
        Assert.Equal("Q", store.GetString("key_lGkButton"));
        Assert.Equal(0.25f, store.GetFloat("settings_music_volume"));
        Assert.Equal(1, store.GetInt("Music"));
    }

    private sealed class RecordingBackup : IStoreBackup
    {
        public List<IReadOnlyDictionary<string, PrefValue>> Copies { get; } = [];

        public string? Backup(IPreferenceStore store)
        {
            Copies.Add(store.Snapshot());
            return "copy";
        }
    }
}
