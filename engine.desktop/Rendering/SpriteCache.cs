/*
 * Loads each sprite's texture on first request and keeps the result, failures included, until
 * Dispose unloads them all.
 */
using Engine.Content;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>Textures of sprites by resource path ("Sprites/Gem" is Resources/Sprites/Gem.png), loaded once.</summary>
internal sealed class SpriteCache : IDisposable
{
    public const string Extension = ".png";

    /// <summary>
    /// A null value marks a path that already failed, unlike an absent key, which was never tried.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var known))
        {
            return known;
        }
        var file = Resources.FileOf(path, Extension);
        Texture2D? texture = null;
        if (File.Exists(file))
        {
            var loaded = Raylib.LoadTexture(file);
            if (Raylib.IsTextureValid(loaded))
            {
                // Trilinear filtering blends between mipmap levels, so they are generated first;
                // the call updates the struct's mipmap count by ref, before the struct is cached.
                Raylib.GenTextureMipmaps(ref loaded);
                Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                texture = loaded;
            }
        }
        if (texture is null)
        {
            ConsoleLog.Warning($"Sprite \"{path}\" not found at {file}; it is not drawn.");
        }
        // Null is stored too, so a missing sprite costs one disk check and one warning, not one
        // per call.
        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } t)
            {
                Raylib.UnloadTexture(t);
            }
        }
        // Emptied so that a second Dispose cannot unload the same textures again.
        _textures.Clear();
    }
}
