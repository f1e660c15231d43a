// The game keeps process-wide state (the chosen level, the ad object, the vehicle kit's scheme),
// so tests that run games must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
