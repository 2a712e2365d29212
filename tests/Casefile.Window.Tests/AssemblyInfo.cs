// Each window test runs in a process of its own (WindowTestCase), so the test host runs several side by side.
[assembly: CollectionBehavior(MaxParallelThreads = -1)]

// The long walks start first, so that the suite does not end waiting on one started last.
[assembly: TestCollectionOrderer("Casefile.Window.Tests.LongWalksFirst", "Casefile.Window.Tests")]
