// Engine state is static for the process: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
