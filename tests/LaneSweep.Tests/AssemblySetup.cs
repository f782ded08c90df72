// The program's tests start processes of their own, each with its own data folder: they run
// side by side, each test case on its own. The window tests share one window and keep their
// collection, so they still run one after another.
[assembly: TestFramework("LaneSweep.Testing.CaseByCaseFramework", "LaneSweep.Tests")]
