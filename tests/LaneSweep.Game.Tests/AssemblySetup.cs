// Every game test builds its own world, and a world's class-wide instances are its own: the
// tests run side by side, each test case on its own, so that the long match sweeps spread over
// every core instead of queueing up behind each other in one class.
[assembly: TestFramework("LaneSweep.Testing.CaseByCaseFramework", "LaneSweep.Game.Tests")]
