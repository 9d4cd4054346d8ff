// Each window test starts its own program; a few at once is plenty for a virtual screen.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
