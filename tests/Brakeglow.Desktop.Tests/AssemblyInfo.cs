// Sessions share the process-wide event hub: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
