using System.Globalization;
using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.Game;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// Before a progress reset: the whole store, in the store's own file format, as
/// <c>prefs.json.before-reset-&lt;UTC time&gt;</c> in the data folder. Renamed to <c>prefs.json</c> it brings the old
/// progress back.
/// </summary>
public sealed class FileStoreBackup(string folder, Log log, TimeProvider? clock = null) : IStoreBackup
{
    public string? Backup(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var stamp = (clock ?? TimeProvider.System).GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, "prefs.json.before-reset-" + stamp);
        try
        {
            File.WriteAllBytes(path, PreferenceFile.ToBytes(store.Snapshot()));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: could not keep a copy of the store before the reset: {e.Message}");
            return null;
        }
    }
}
