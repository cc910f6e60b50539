/*
 * Loads a sprite's PNG into a GPU texture when its path is first asked for, and answers later
 * requests from a dictionary. The cache owns the textures, so callers must not unload them.
 * Loading and disposal both need raylib's window still open.
 */
using Engine.Content;
using Engine.Logging;
using Engine.Storage;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>Textures of sprites by resource path ("Sprites/Gem" is Resources/Sprites/Gem.png), loaded once.</summary>
internal sealed class SpriteCache : IDisposable
{
    public const string Extension = ".png";

    /// <summary>
    /// A null value marks a path whose load failed; keys differ by case.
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
        var problem = $"not found at {file}";
        if (File.Exists(file))
        {
            try
            {
                // Read through the checked read, not by raylib: a pipe in the file's place must not hold the frame up.
                var image = Raylib.LoadImageFromMemory(Extension, SafeFile.ReadAllBytes(file));
                var loaded = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                if (Raylib.IsTextureValid(loaded))
                {
                    // Trilinear filtering needs the mipmaps first; the call also updates the
                    // struct's mipmap count, so the copy into the result comes after.
                    Raylib.GenTextureMipmaps(ref loaded);
                    Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                    texture = loaded;
                }
                // Set on success too, but read only when no texture came out.
                problem = $"at {file} is not a PNG image";
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                problem = $"cannot be read: {exception.Message}";
            }
        }
        if (texture is null)
        {
            ConsoleLog.Warning($"Sprite \"{path}\" {problem}; it is not drawn.");
        }
        // Failures are stored as well, so a missing sprite costs one file check and one warning,
        // not one per frame.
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
