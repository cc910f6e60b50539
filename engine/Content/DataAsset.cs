namespace Engine.Content;

/// <summary>
/// A data asset: a JSON file under the resources folder whose "$type" names a subclass of this class.
/// Loaded through <see cref="Resources.Load{T}(string)"/>; one path gives one instance per process.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The path it was loaded from ("Analytics/Settings"), or null for an asset made in code.</summary>
    public string? AssetPath { get; internal set; }

    /// <summary>Called once after the asset's fields are read, before anyone else sees it.</summary>
    protected internal virtual void OnLoaded()
    {
    }
}
