using Crumbhold.Engine;

namespace Crumbhold.WX_CODE;

/// <summary>Shows the platform's open-data canvas; there is none on this build.</summary>
public class OpenData : Behaviour
{
    public RawImage? m_RawImage;

    protected override void Start() { }
}
