// The level hub's shared instance is class-wide, so two levels running at once would read each other's hub.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
