// The game keeps static single instances (sound, ads, runners) like any engine game does;
// tests that build whole scenes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
