using System.Numerics;
using Crumbhold.Engine;
using Crumbhold.Tests.Combat;

namespace Crumbhold.Tests.MatchServices;

/// <summary>A unit that records every hit value it is asked to take.</summary>
public class RecordingUnit : TestUnit
{
    public readonly List<int> Taken = new();

    public override int[] TakeDamage(int value, HitBox? hitbox, bool dodgeable, bool armor_applied, AudioClip? custom_sound,
        float base_effect_scale, bool bypass_invincibility)
    {
        Taken.Add(value);
        return base.TakeDamage(value, hitbox, dodgeable, armor_applied, custom_sound, base_effect_scale, bypass_invincibility);
    }
}

/// <summary>
/// Base of the computer-player actor tests: the battlefield of the combat tests, and computer players made
/// from the run scene's template, each with a participant and run state of its own and its own stats.
/// </summary>
public abstract class AIPlayerTest : CombatTest
{
    protected static readonly UnitStats AiStats = new() { Health = 10, Speed = 300 };
    private long m_NextId = 101;

    protected AIPlayerTest()
    {
        ServerGameConfig.ins.mGameMode = GameMode.Single;
        // the projectiles in flight are stepped by the update dispatcher
        if (UpdateManager.instance == null) new GameObject("UpdateManager").AddComponent<UpdateManager>();
        Pool.GameObject.SetActive(false);
        Pool.GameObject.SetActive(true); // registers again, now with the dispatcher there
    }

    /// <summary>Switches Live (with friendly fire, as the mode menu does) or another mode on before actors are made.</summary>
    protected static void Mode(GameMode mode)
    {
        if (mode == GameMode.Live) ServerGameConfig.ins.SetLive();
        else if (mode == GameMode.Cooperation) ServerGameConfig.ins.SetCooperation();
        else ServerGameConfig.ins.mGameMode = mode;
    }

    /// <summary>A listed computer participant with a fresh run state and the given character.</summary>
    protected UserInfo Participant(CharacterCard? card = null)
    {
        var info = new UserInfo { AccountID = m_NextId++, UserName = "ai", Card = card ?? new CharacterCard { CardNumber = 1001 } };
        PlayerManager.ins.players.Add(info);
        info.RunData = new RunData(info);
        info.RunData.Reset(false);
        return info;
    }

    /// <summary>A computer player's actor made from the template, bound to its participant, stepped by the driver.</summary>
    protected AIPlayerController MakeAI(UserInfo? info = null, float x = 0, float y = 0, bool init = true)
    {
        info ??= Participant();
        var go = EngineObject.Instantiate(PlayerTemplates.CreateAIPlayer());
        var ai = go.GetComponent<AIPlayerController>()!;
        ai.Info = info;
        info.PlayerController = ai;
        ai.Stats = AiStats.CloneStats();
        ai.Transform.Position = new Vector3(x, y, 0);
        Driver.Actors.Add(ai);
        if (init) ai.Init();
        return ai;
    }

    protected static int Stat(UserInfo info, string key) => info.RunData.Effects.TryGetValue(key, out var v) && v is int i ? i : 0;

    protected static Dictionary<string, int> Snapshot(UserInfo info, params string[] keys)
    {
        var d = new Dictionary<string, int>();
        foreach (var k in keys) d[k] = Stat(info, k);
        return d;
    }
}
