using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Share-to-revive of a mini-game platform; its initialisation does nothing here.</summary>
public class WXShare : Behaviour
{
    public void Init(int shareCount, Action action) { }
}
