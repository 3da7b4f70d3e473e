using System.Numerics;
using Crumbhold.Engine;

namespace Crumbhold.Standins;

// Least forms of the battlefield neighbours the run flow calls, under the names their owners give them.
// Like the others in this namespace, a real one in the game's namespace takes precedence at once; the
// extension members below give way to real members of the same name as soon as those exist.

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

public static class RunFlowAIMembers
{
    extension(AIPlayerController p)
    {
        public void InitAIData() { }
        public void AddAIDataEffects(int wave) { }
    }
}
