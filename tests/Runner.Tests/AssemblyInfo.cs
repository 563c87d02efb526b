// Example runs use the game's process-wide statics.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
