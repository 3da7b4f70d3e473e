namespace Crumbhold;

/// <summary>
/// Base of the shared data assets (effects, cards, upgrade rows, stat assets). An asset is loaded once
/// and referenced by id from other assets, so every holder of a reference sees the same object.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The id the asset was loaded under ("" for an asset made in code or written inline).</summary>
    [AssetIgnore] public string AssetId = "";

    /// <summary>The content file the asset came from, for error messages.</summary>
    [AssetIgnore] public string AssetFile = "";

    public override string ToString() => string.IsNullOrEmpty(AssetId) ? GetType().Name : GetType().Name + " " + AssetId;
}

/// <summary>A member the content loader never fills (run-time state, caches).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetIgnoreAttribute : Attribute { }
