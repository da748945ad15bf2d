// The engine keeps the running app in a static (EngineApp.Current), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
