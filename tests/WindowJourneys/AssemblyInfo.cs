// Each journey has an X server and an app of its own, so journeys may run side by side; a few at a time keep the
// software GL of each app at a frame rate a person would see.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 3)]
