namespace Crumbhold;

/// <summary>The player actor shared by the local and the AI players (least form: match participants name it).</summary>
public partial class PlayerController : Unit
{
}
