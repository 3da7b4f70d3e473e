namespace Crumbhold;

/// <summary>The states of a match; Shoping is the rest phase between waves, Finish also the state before any run.</summary>
public enum MatchState
{
    Wait = 0,
    Playing = 1,
    Pause = 2,
    Shoping = 3,
    Finish = 4,
}
