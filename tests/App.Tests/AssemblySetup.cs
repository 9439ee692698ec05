// The engine keeps one current host per process (time scale, stored settings and the scene are
// process-wide, as the game expects), so the tests of one assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
