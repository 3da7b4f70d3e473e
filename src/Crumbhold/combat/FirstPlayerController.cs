namespace Crumbhold;

/// <summary>The local player's actor.</summary>
public partial class FirstPlayerController : PlayerController
{
}
