// The app keeps a few process-wide records (the selected event, the server client, the order cache),
// so its tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
