/*
 * Checks when the store writes its file, what it leaves in the backup, and how it behaves when
 * writing fails. SaveIfChanged is the call made for each frame and writes only after a change;
 * Save tries regardless, and Dispose saves what is left and gives up the folder. The tests read
 * the files directly while the store is open, so they see the disk and not the store's memory.
 * Failures come from a WriteBlock, which makes creating a file fail until it is disposed.
 */
using Kickabout.Engine.Prefs;

namespace Kickabout.Engine.Tests.Prefs;

public sealed class SaveTests : IDisposable
{
    /// <summary>
    /// Put in place of the main file to detect writes: if the text is still there, the store has
    /// not saved since.
    /// </summary>
    private const string Marker = "not written by the store";

    private readonly DataFolderFixture _folder = new();

    [Fact]
    public void AFrameWritesOnlyWhenSomethingChangedAndKeepsThePreviousFileAsBackup()
    {
        using var store = _folder.Open();
        store.SetInt("Coins", 10);
        store.SaveIfChanged();
        Assert.Equal(10, _folder.ReadMain().Entries!["Coins"].Int);

        // Any write would replace the marker.
        File.WriteAllText(_folder.MainFile, Marker);
        store.SaveIfChanged();
        store.SetInt("Coins", 10);
        // A new key is a change even with the value 0, so the save below has to replace the
        // marker.
        store.SetFloat("Zero", 0f);
        store.SaveIfChanged();
        Assert.NotEqual(Marker, File.ReadAllText(_folder.MainFile));
        File.WriteAllText(_folder.MainFile, Marker);
        // Setting the value already held is no change, so the marker put back above must survive
        // this save.
        store.SetFloat("Zero", 0f);
        store.SaveIfChanged();
        Assert.Equal(Marker, File.ReadAllText(_folder.MainFile));

        // -0 is another value than 0, so it is a change.
        store.SetFloat("Zero", -0f);
        store.SaveIfChanged();
        Assert.Equal(0x80000000u, BitConverter.SingleToUInt32Bits(_folder.ReadMain().Entries!["Zero"].Float));
        // The backup is the file that was on disk, taken over as it stood: even the marker, which
        // the store never wrote, ends up there.
        Assert.Equal(Marker, File.ReadAllText(_folder.BackupFile));

        store.DeleteKey("Coins");
        store.SaveIfChanged();
        Assert.False(_folder.ReadMain().Entries!.ContainsKey("Coins"));
        // The backup is one save behind, so it still has the key that the main file has just lost.
        Assert.True(PreferenceFile.Read(File.ReadAllBytes(_folder.BackupFile)).Entries!.ContainsKey("Coins"));
        Assert.False(File.Exists(_folder.File(FilePreferenceStore.TempFileName)));
    }

    [Fact]
    public void TheRuntimeSavesAtTheEndOfAFrameAndDisposeSavesTheRest()
    {
        using (var store = _folder.Open())
        {
            var runtime = new Runtime(new RuntimeOptions { Preferences = store });
            runtime.Preferences.SetString("Team", "Ghana");
            // Nothing here asks for a save; the frame itself has to do it.
            runtime.Frame(1f / 60f);
            Assert.Equal("Ghana", _folder.ReadMain().Entries!["Team"].String);
            // No frame follows, so only the Dispose at the end of the block can save this value.
            store.SetString("Team", "Peru");
        }

        Assert.Equal("Peru", _folder.ReadMain().Entries!["Team"].String);
    }

    [Fact]
    public void AFailedWriteIsLoggedOnceKeepsTheValuesAndIsRetriedAtTheNextChange()
    {
        using var store = _folder.Open();
        store.SetInt("a", 1);
        store.SaveIfChanged();

        using (new WriteBlock(_folder))
        {
            store.SetInt("a", 2);
            // Five frames without a new change must not fill the log with the same failure.
            for (var frame = 0; frame < 5; frame++) store.SaveIfChanged();
            store.SetInt("a", 3);
            store.SaveIfChanged();
            Assert.False(store.Save());
            Assert.True(store.SaveFailing);
            Assert.Equal(3, store.GetInt("a"));
        }

        // Saving failed for the value 2, for the value 3 and in the explicit Save, yet only the
        // first failure is logged.
        Assert.Single(_folder.Logs.Lines, l => l.Contains("cannot save", StringComparison.Ordinal));
        Assert.Equal(1, _folder.ReadMain().Entries!["a"].Int);

        // Changing b also brings a = 3 to the disk, since a save writes the whole store and not
        // just the latest change.
        store.SetInt("b", 1);
        store.SaveIfChanged();
        Assert.False(store.SaveFailing);
        var saved = _folder.ReadMain().Entries!;
        Assert.Equal(3, saved["a"].Int);
        Assert.Equal(1, saved["b"].Int);
        Assert.Contains(_folder.Logs.Lines, l => l.Contains("again", StringComparison.Ordinal));

        // A new failure after a success is news again.
        using (new WriteBlock(_folder))
        {
            store.SetInt("a", 4);
            store.SaveIfChanged();
        }

        Assert.Equal(2, _folder.Logs.Lines.Count(l => l.Contains("cannot save", StringComparison.Ordinal)));
    }

    [Fact]
    public void NothingNewIsNotWrittenAgainAfterAFailureUntilItChanges()
    {
        using var store = _folder.Open();
        using (new WriteBlock(_folder))
        {
            store.SetInt("a", 1);
            store.SaveIfChanged();
        }

        // The block is gone and a write would succeed, so the missing file shows that no attempt
        // was made. Only a change or an explicit Save tries again.
        store.SaveIfChanged();
        Assert.False(File.Exists(_folder.MainFile));
        Assert.True(store.Save());
        Assert.Equal(1, _folder.ReadMain().Entries!["a"].Int);
    }

    [Fact]
    public void DisposeReleasesTheFolderAndLaterChangesStayInMemory()
    {
        var store = _folder.Open();
        store.SetInt("a", 1);
        store.Dispose();
        store.SetInt("a", 2);
        // After Dispose this must neither throw nor write, because another store may own the
        // folder by then.
        store.SaveIfChanged();
        Assert.Equal(2, store.GetInt("a"));

        // Opening succeeds only if the first store has released its lock, which also shuts out a
        // second store in the same process.
        using var next = _folder.Open();
        Assert.Equal(1, next.GetInt("a"));
    }

    public void Dispose() => _folder.Dispose();
}
