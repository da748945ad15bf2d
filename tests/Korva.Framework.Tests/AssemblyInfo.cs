// The framework's managers are one per run of the app, and a test run is one process: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
