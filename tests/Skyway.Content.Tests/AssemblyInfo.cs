// The whole game runs in these tests (static single instances, the console), so one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
