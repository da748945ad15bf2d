// Window tests share one virtual display and its keyboard: they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
