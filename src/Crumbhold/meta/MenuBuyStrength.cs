namespace Crumbhold;

/// <summary>The stamina purchase popup (least form).</summary>
public class MenuBuyStrength : UIMenuBase
{
}
