using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>The match modes; the online ones are played against computer players.</summary>
public enum GameMode
{
    Single = 0,
    Cooperation = 1,
    Live = 2,
}

/// <summary>The process-wide match settings (least form).</summary>
public class ServerGameConfig
{
    public static ServerGameConfig ins = new();

    public GameMode mGameMode = GameMode.Single;
    /// <summary>Manual aim: player shots may fly 50 beyond their range instead of 100.</summary>
    public bool OpenManualAim;
    /// <summary>Friendly fire: AI players' attacks move to the neutral layers.</summary>
    public bool mOpenFriendHurt;
    /// <summary>The screen is narrower than it is high; read from the screen each time, so a resize is seen at once.</summary>
    public bool mPortraitMode => Screen.Width < Screen.Height;
    /// <summary>The tutorial level is being played (set by the intro cutscene).</summary>
    public bool IsTeachLevel;
}
