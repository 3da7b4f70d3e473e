using Crumbhold.Engine;

namespace Crumbhold;

public enum MoveState { Idle = 0, Move = 1, CutsceneStart = 2, CutsceneEnd = 3, CutsceneWin = 4 }

/// <summary>The actor of a match participant on the battlefield.</summary>
public partial class PlayerController : Unit
{
    public UserInfo? Info;
    public MoveState CurrentMoveState { get; set; }
    public bool FaceRight = true;
    public List<WeaponBase> CurrentWeapons { get; private set; } = new();

    public virtual void OnHealingEffect(int value, bool from_torture) { }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        CurrentWeapons = new List<WeaponBase>();
    }
}
