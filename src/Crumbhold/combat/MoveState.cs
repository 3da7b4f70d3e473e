namespace Crumbhold;

/// <summary>The walk state of an actor; the cutscene values belong to the player actors.</summary>
public enum MoveState
{
    Idle = 0,
    Move = 1,
    CutsceneStart = 2,
    CutsceneEnd = 3,
    CutsceneWin = 4,
}
