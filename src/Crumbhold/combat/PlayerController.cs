using Crumbhold.Standins;

namespace Crumbhold;

/// <summary>The actor of a match participant on the battlefield.</summary>
public partial class PlayerController : Unit
{
    public UserInfo? Info;
}
