// Every test class is a collection of its own and the collections run side by side: a game keeps
// all its state on its Game, so games in one process share nothing. What the whole process does
// share (the console, the X displays) is named by the collections in Support/Collections.cs.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
