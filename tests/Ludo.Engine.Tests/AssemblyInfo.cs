// The engine keeps one global frame loop, like the game it serves; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
