using System.Xml.Serialization;

namespace Crumbhold;

/// <summary>One pending gift offer in the profile: the offer's configuration id, when it expires (Unix seconds) and its value.</summary>
public sealed class GiftData
{
    [XmlElement(Order = 0)] public int Id;
    [XmlElement(Order = 1)] public long ExpireTime;
    [XmlElement(Order = 2)] public int Value;
}
