// The game's managers are scene singletons and its notices are class-wide events, so the game's
// tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
