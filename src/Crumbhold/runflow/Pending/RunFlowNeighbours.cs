using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the battlefield neighbours the run flow calls, under the names their owners give them.
// Like the others in this namespace, a real one in the game's namespace takes precedence at once; the
// extension members below give way to real members of the same name as soon as those exist.

/// <summary>The root component of the local player's template.</summary>
public class PlayerReferences : Behaviour
{
    public FirstPlayerController? FirstPlayer;
    public Transform? CameraFollow;
}

/// <summary>The camera shake, stepped by the run service.</summary>
public class ScreenShark : Behaviour
{
    public void OnUpdate(float deltaTime) { }
}

/// <summary>The camera rig's controller: follow target and position reset.</summary>
public class CameraController : Behaviour
{
    private static CameraController? s_Instance;
    public Transform? Follow;

    public static CameraController? Instance
    {
        get
        {
            if (!EngineObject.Alive(s_Instance)) s_Instance = GameObject.FindObjectOfType<CameraController>();
            return s_Instance;
        }
    }

    public void SetFollow(Transform? target) => Follow = target;
    public void ResetPosiont() { }

    protected override void LateUpdate()
    {
        if (Follow == null || !EngineObject.Alive(Follow.GameObject)) return;
        var p = Follow.Position;
        Transform.Position = new Vector3(p.X, p.Y, Transform.Position.Z);
    }
}

public static class RunFlowActorMembers
{
    extension(PlayerController p)
    {
        public List<WeaponBase> CurrentWeapons => s_NoWeapons;
        public bool isInMoveArea { get => true; set { } }
        public float PlayCutscene(MoveState state, int playerTimes) => 0.6f;
        public void CleanUp() => p.CanMove = false;
        public void GameRoundOver() { }
        public void UpdatePlayerStats() { }
        public void ResumedGameSetStats() { }
        public void HandleStatDamages(string EffectKey) { }
    }

    extension(FirstPlayerController p)
    {
        public void SetPlayerBank(Crumbhold.UIPlayerBank bank) { }
        public void Rebirth()
        {
            p.IsDead = false;
            p.CanMove = true;
            p.Transform.Position = new Vector3(0, -400, 0);
        }
    }

    extension(WeaponBase w)
    {
        public WeaponCard? WeaponStats => null;
        public void InitWeaponStats(PlayerController player, bool b) { }
        public void OnUpdate() { }
        public void OnFixedUpdate() { }
        public void CleanUp() { }
        public void WeaponEnable(PlayerController player, WeaponCard card) { }
    }

    extension(ProjectilesPool pool)
    {
        public void ClearCache() { }
        public void CreateCache() { }
    }

    extension(EffectPoolManager pool)
    {
        public void ClearCache() { }
        public void SetCleanUpState(bool value) { }
    }

    private static readonly List<WeaponBase> s_NoWeapons = new();
}

public static class RunFlowAIMembers
{
    extension(AIPlayerController p)
    {
        public void InitAIData() { }
        public void AddAIDataEffects(int wave) { }
    }
}
