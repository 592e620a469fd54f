// The engine and app keep global state (the current world, singletons, static app state), so tests in one assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
