// The engine's services are process-wide (one host, one random generator, one store): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
