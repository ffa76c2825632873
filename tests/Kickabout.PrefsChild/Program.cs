using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.PrefsChild;

// churn FOLDER:        open the store and rewrite it with one generation after another until killed.
// hold FOLDER:         open the store, say "holding", keep it until stdin closes.
// hold-as UID FOLDER:  the same after giving up root for that user id (what another user's start would meet).
// kill-at STEP FOLDER: open the store, fill the next generation and save it, killing itself at that step of the
//                      save; says "steps N" if the save ended first.
// Each exits with code 3 and the refusal on stderr when the folder cannot be taken.
if (args.Length is not (2 or 3))
{
    Console.Error.WriteLine("usage: Kickabout.PrefsChild churn|hold|hold-as UID|kill-at STEP FOLDER");
    return 2;
}

var folder = args[^1];
var number = args.Length == 3 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
if (args[0] == "hold-as" && (Native.setgid((uint)number) != 0 || Native.setuid((uint)number) != 0))
{
    Console.Error.WriteLine("cannot change to user " + number);
    return 5;
}

var log = new Log(new StderrSink());
var files = new FaultyFileSystem(StoreFileSystem.Os);
if (!FilePreferenceStore.TryOpen(folder, log, out var store, out var refusal, new StoreSetup { Files = files }))
{
    Console.Error.WriteLine(refusal);
    return 3;
}

using (store)
{
    switch (args[0])
    {
        case "churn":
            for (var generation = store.GetInt(ChurnContent.GenerationKey, 0) + 1; ; generation++)
            {
                ChurnContent.Fill(store, generation);
                if (!store.Save()) return 4;
                Console.WriteLine($"saved {generation}");
            }
        case "hold" or "hold-as":
            Console.WriteLine("holding");
            while (Console.ReadLine() is not null)
            {
            }

            return 0;
        case "kill-at":
            ChurnContent.Fill(store, store.GetInt(ChurnContent.GenerationKey, 0) + 1);
            var first = files.Steps;
            files.Inject = step =>
            {
                if (step.Number - first == number) Process.GetCurrentProcess().Kill();
                return null;
            };
            if (!store.Save()) return 4;
            Console.WriteLine($"steps {files.Steps - first}");
            return 0;
        default:
            Console.Error.WriteLine("unknown mode " + args[0]);
            return 2;
    }
}

internal sealed class StderrSink : ILogSink
{
    public void Write(string line) => Console.Error.WriteLine(line);
}

internal static class Native
{
    [DllImport("libc", SetLastError = true)]
    public static extern int setuid(uint uid);

    [DllImport("libc", SetLastError = true)]
    public static extern int setgid(uint gid);
}
