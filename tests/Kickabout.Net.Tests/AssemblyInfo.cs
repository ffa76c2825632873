// The match keeps its score in statics (a match spans many loads of its scene): two matches at once in one
// process would score into each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
