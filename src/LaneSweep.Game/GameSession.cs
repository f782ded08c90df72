using LaneSweep.Engine.Hosting;
using LaneSweep.Game.Autopilot;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Reporting;

namespace LaneSweep.Game;

/// <summary>What <see cref="GameBootstrap.Install"/> set up, for tests and tools.</summary>
public sealed record GameSession(LevelCatalog Catalog, LaneSweep.Game.Match.LevelsList Levels, MatchRecorder Recorder, AutopilotDriver? Autopilot);
