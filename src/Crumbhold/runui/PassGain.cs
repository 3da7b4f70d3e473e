namespace Crumbhold;

/// <summary>
/// What one settlement credited to the pass, and what its bar shows: the level it starts on, the bar's start
/// and the position to reach (in levels above the start of that level), or the pass already at its last level.
/// </summary>
public sealed record PassGain(int Level, float ExSliderValue, float LevelAdd, bool IsMaxLevel);
