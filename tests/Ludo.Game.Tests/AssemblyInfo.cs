// The engine keeps one global frame loop and the game keeps static state; tests take turns with them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
