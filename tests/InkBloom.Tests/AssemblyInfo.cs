// Each test runs in a run of its own (its host's context), so test classes run side by side;
// what a process holds once (the window, the console) is kept to named collections.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
