using System.Text.Json.Serialization;

namespace Crumbhold.Engine;

/// <summary>At <see cref="Time"/> seconds into its state, calls <see cref="FunctionName"/> on the animator's object (SendMessage).</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public string? StringParameter;
}

/// <summary>
/// One state of an animator: a clip of <see cref="Length"/> seconds, looping or held at its end,
/// with events. The optional scale and alpha ramps (start to end of the clip) are what the state
/// shows: they are applied to the object's scale and to its sprite renderer's colour.
/// </summary>
public sealed class AnimatorState
{
    public string Name = "";
    public float Length = 1f;
    public bool Loop;
    public float Speed = 1f;
    public List<AnimationEvent> Events = new();
    public float? ScaleFrom, ScaleTo, AlphaFrom, AlphaTo;
    /// <summary>Behaviours told when the state is entered and left; each animator gets its own copies.</summary>
    [JsonIgnore] public List<StateMachineBehaviour> Behaviours = new();
}

[JsonConverter(typeof(JsonStringEnumConverter<AnimatorParameterType>))]
public enum AnimatorParameterType { Trigger, Bool, Int, Float }

public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float Default;
}

[JsonConverter(typeof(JsonStringEnumConverter<AnimatorConditionMode>))]
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test of one parameter: If/IfNot for triggers and bools, comparisons with <see cref="Threshold"/> for numbers.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public float Threshold;
}

/// <summary>
/// From a state (or any state when <see cref="From"/> is empty or "Any") to another when every
/// condition holds and, with <see cref="HasExitTime"/>, once the state has played <see cref="ExitTime"/>
/// of its length (1 = to its end).
/// </summary>
public sealed class AnimatorTransition
{
    public const string ANY = "Any";
    public string? From;
    public string To = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime = 1f;

    public bool FromAny => string.IsNullOrEmpty(From) || From == ANY;
}

/// <summary>The states, parameters and transitions an animator plays; data (JSON) or built in code.</summary>
public sealed class AnimatorController
{
    public string Name = "";
    /// <summary>The state entered first; the first state when empty.</summary>
    public string? DefaultState;
    public List<AnimatorState> States = new();
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorTransition> Transitions = new();

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }

    public int IndexOfState(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }

    public AnimatorState AddState(string name, float length, bool loop = false)
    {
        var s = new AnimatorState { Name = name, Length = length, Loop = loop };
        States.Add(s);
        return s;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type, Default = defaultValue });
        return this;
    }

    public AnimatorTransition AddTransition(string? from, string to, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition { From = from, To = to, HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }

    /// <summary>A controller from a JSON data asset; null (logged) when missing.</summary>
    public static AnimatorController? Load(string resourcePath) => Assets.Load<AnimatorController>(resourcePath);
}

public static class AnimatorTransitionExtensions
{
    public static AnimatorTransition When(this AnimatorTransition t, string parameter, AnimatorConditionMode mode, float threshold = 0)
    {
        t.Conditions.Add(new AnimatorCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return t;
    }
}

/// <summary>What an animator reports about its current state.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, int Loops)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>Code attached to an animator state; told when the state is entered and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state) { }

    /// <summary>The per-animator copy; override when the behaviour holds mutable collections.</summary>
    protected internal virtual StateMachineBehaviour CopyFor(Animator animator) => (StateMachineBehaviour)MemberwiseClone();
}
