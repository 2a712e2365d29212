// One raylib window and one audio device per process: window tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
