// Tests here share the engine's static state and the console; they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
