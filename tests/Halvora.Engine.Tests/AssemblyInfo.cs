// Scene objects made without a host argument use Host.Current, which is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
