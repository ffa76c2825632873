/*
 * Starts the game headless as a child process, sends it signal 15 while its script is still
 * waiting, and checks that it ends with exit code zero and its preferences on disk. Standard error
 * is both the sign that the script has begun and the evidence of how the run stopped, so its
 * reader is attached before the wait. The store is read after the process has exited, when nothing
 * is writing it any more.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Kickabout.Desktop.Tests;

public sealed partial class SignalTests
{
    [SkippableFact]
    public void APoliteKillStopsTheLoopSavesTheStoreAndExitsZero()
    {
        Skip.If(!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS(), "signals are a Unix matter");
        using var dir = new TempFolder();
        // The preference comes first; the wait of 100 million frames then keeps the script from
        // ending the run before the signal arrives.
        var script = dir.Write("s.txt", "set-pref Coins int 321\nwait-frames 100000000\n");
        var start = new ProcessStartInfo("dotnet", [GameProcess.AssemblyPath, "--headless", "--data-dir", dir.Path, "--script", script])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var game = Process.Start(start)!;
        var stderr = new System.Text.StringBuilder();
        var started = new ManualResetEventSlim();
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // The handler runs on another thread than the test, so the builder is locked here and
            // where it is read.
            lock (stderr) stderr.AppendLine(e.Data);
            if (e.Data.Contains("script: ", StringComparison.Ordinal)) started.Set();
        };
        game.BeginErrorReadLine();
        // Drained and thrown away: a full pipe would block the child.
        _ = game.StandardOutput.ReadToEndAsync();
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the game did not start");
        Thread.Sleep(300);

        Assert.Equal(0, Kill(game.Id, 15));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not stop");
        // The overload with a timeout can return before the redirected output has been read to its
        // end; this one waits for that too, so the last line is there to assert on.
        game.WaitForExit();

        Assert.Equal(0, game.ExitCode);
        lock (stderr) Assert.Contains("kickabout: stopped by SIGTERM", stderr.ToString(), StringComparison.Ordinal);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));
        Assert.Contains("321", prefs.RootElement.GetRawText(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns zero when the signal was sent, which the test asserts before it waits for the exit.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);
}
