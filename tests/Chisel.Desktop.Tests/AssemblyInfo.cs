// The desktop's command line and the data folder are process-wide, so tests here run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
