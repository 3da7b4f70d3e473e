using Crumbhold.Engine;

namespace Crumbhold;

public static partial class ExtensionsStatic
{
    /// <summary>Starts loading the asset at an address; when the load ends, with success or not, its handle joins <see cref="handles"/>.</summary>
    public static AssetHandle<T> AsyncLoadAssetWithAddressable<T>(string address) where T : class => AsyncLoadAssetByAddress<T>(address);
}
