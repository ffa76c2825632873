using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.PrefsChild;

// churn FOLDER: open the store and rewrite it with one generation after another until killed.
// hold FOLDER:  open the store, say "holding", keep it until stdin closes.
// Either exits with code 3 and the refusal on stderr when another process holds the folder.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Kickabout.PrefsChild churn|hold FOLDER");
    return 2;
}

var log = new Log(new StderrSink());
if (!FilePreferenceStore.TryOpen(args[1], log, out var store, out var refusal))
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
        case "hold":
            Console.WriteLine("holding");
            while (Console.ReadLine() is not null)
            {
            }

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
