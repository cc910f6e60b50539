using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>A square icon of straight RGBA pixels, rows from the top: what the window shows the desktop, and what the packages carry as PNG.</summary>
public sealed class IconImage
{
    /// <exception cref="ArgumentException"><paramref name="rgba"/> is not <paramref name="size"/> squared pixels of four bytes.</exception>
    public IconImage(int size, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != size * size * 4)
        {
            throw new ArgumentException($"An icon of {size} x {size} pixels takes {size * size * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        Size = size;
        Rgba = rgba;
    }

    public int Size { get; }

    public byte[] Rgba { get; }

    /// <summary>The icon as a PNG file's bytes. Needs no window.</summary>
    public unsafe byte[] EncodePng()
    {
        fixed (byte* pixels = Rgba)
        {
            var extension = ".png"u8;
            fixed (byte* type = extension)
            {
                // raylib wants a zero-terminated name.
                var name = stackalloc sbyte[extension.Length + 1];
                Buffer.MemoryCopy(type, name, extension.Length, extension.Length);
                name[extension.Length] = 0;
                var size = 0;
                var file = Raylib.ExportImageToMemory(ImageOf(pixels), name, &size);
                if (file is null || size <= 0)
                {
                    throw new InvalidOperationException($"raylib could not encode the {Size} x {Size} icon as PNG.");
                }
                try
                {
                    return new ReadOnlySpan<byte>(file, size).ToArray();
                }
                finally
                {
                    Raylib.MemFree(file);
                }
            }
        }
    }

    /// <summary>Offers <paramref name="icons"/> to the desktop as the window's icon; it picks the size it shows. Main thread, with the window open.</summary>
    internal static unsafe void SetOnWindow(IReadOnlyList<IconImage> icons)
    {
        if (icons.Count == 0)
        {
            return;
        }
        var pins = new GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (var i = 0; i < icons.Count; i++)
            {
                pins[i] = GCHandle.Alloc(icons[i].Rgba, GCHandleType.Pinned);
                images[i] = icons[i].ImageOf((byte*)pins[i].AddrOfPinnedObject());
            }
            // The window system copies the pixels before this returns.
            fixed (Image* first = images)
            {
                Raylib.SetWindowIcons(first, images.Length);
            }
        }
        finally
        {
            foreach (var pin in pins)
            {
                if (pin.IsAllocated)
                {
                    pin.Free();
                }
            }
        }
    }

    private unsafe Image ImageOf(byte* pixels) => new()
    {
        Data = pixels,
        Width = Size,
        Height = Size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
