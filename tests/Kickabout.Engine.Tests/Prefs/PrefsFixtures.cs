using System.Diagnostics;
using Kickabout.Engine.Prefs;
using Kickabout.PrefsChild;

namespace Kickabout.Engine.Tests.Prefs;

/// <summary>A fresh data folder per test, removed afterwards (permissions restored first).</summary>
public sealed class DataFolderFixture : IDisposable
{
    public DataFolderFixture()
    {
        Path = Directory.CreateTempSubdirectory("kickabout-prefs-").FullName;
    }

    public string Path { get; }

    public CapturingLogSink Logs { get; } = new();

    public Log Log => new(Logs);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string MainFile => File(FilePreferenceStore.FileName);

    public string BackupFile => File(FilePreferenceStore.BackupFileName);

    /// <summary>The store's way to its files; pass-through until a test injects a fault.</summary>
    public FaultyFileSystem Files { get; } = new(StoreFileSystem.Os);

    public FilePreferenceStore Open(TimeProvider? clock = null) =>
        FilePreferenceStore.Open(Path, Log, new StoreSetup { Clock = clock ?? TimeProvider.System, Files = Files, ReadAttempts = 3, ReadRetryWait = TimeSpan.FromMilliseconds(1) });

    /// <summary>Opens, lets the test fill the store, and closes it (which saves).</summary>
    public void Populate(Action<FilePreferenceStore> fill)
    {
        using var store = Open();
        fill(store);
    }

    public string[] CorruptCopies() =>
        Directory.GetFiles(Path, FilePreferenceStore.CorruptFilePrefix + "*").Order(StringComparer.Ordinal).ToArray();

    public PreferenceFileContent ReadMain() => PreferenceFile.Read(System.IO.File.ReadAllBytes(MainFile));

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows()) System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Makes every save into the fixture's folder fail, as a full disk would, until disposed.</summary>
public sealed class WriteBlock : IDisposable
{
    private readonly FaultyFileSystem _files;

    public WriteBlock(DataFolderFixture folder)
    {
        _files = folder.Files;
        _files.Inject = step => step.Operation == "create" ? new IOException("No space left on device") : null;
    }

    public void Dispose() => _files.Inject = null;
}

/// <summary>Starts tests/Kickabout.PrefsChild, which the test project references so that it sits beside the tests.</summary>
public static class PrefsChild
{
    /// <summary>Starts the child; <paramref name="mode"/> is its mode and, after a space, the mode's number.</summary>
    public static Process Start(string mode, string folder)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Kickabout.PrefsChild.dll");
        Assert.True(File.Exists(dll), $"the child program is missing: {dll}");
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "exec", dll }.Concat(mode.Split(' ')).Append(folder)) start.ArgumentList.Add(arg);
        return Process.Start(start) ?? throw new InvalidOperationException("could not start the child program");
    }

    /// <summary>The next line of the child's output, failing the test if it does not come in time.</summary>
    public static string ReadLine(Process child, TimeSpan timeout)
    {
        var line = child.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeout)) Assert.Fail("the child program said nothing in time; its errors: " + Drain(child));
        return line.Result ?? throw new InvalidOperationException("the child program ended early; its errors: " + Drain(child));
    }

    public static void Kill(Process child)
    {
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
    }

    private static string Drain(Process child)
    {
        if (!child.HasExited) Kill(child);
        return child.StandardError.ReadToEnd();
    }

    // The SDK names its own host when it runs the tests; this process is that host under `dotnet test`.
    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
    }
}
