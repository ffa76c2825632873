using Kickabout.RawReplay;

// The recording's file, replayed once: the process does that work and no other.
if (args is not [var recording])
{
    Console.Error.WriteLine("usage: Kickabout.RawReplay RECORDING (a match recorded by the bench's match-speed)");
    return 2;
}
MatchRecording.Read(recording).Replay();
return 0;
