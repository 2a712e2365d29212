// Each window test runs in a process of its own (WindowTestCase), so the test host runs several side by side.
[assembly: CollectionBehavior(MaxParallelThreads = -1)]
