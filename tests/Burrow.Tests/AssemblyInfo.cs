// The engine keeps process-wide state (the current scene, the clocks, physics settings), as the game
// does: test classes run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
