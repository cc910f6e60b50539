/*
 * Checks the icon files byte by byte: PNG by decoding it with raylib, ICO and ICNS by walking
 * their headers and comparing each embedded picture with EncodePng's result. The containers are
 * read here by hand, so a wrong offset, length or byte order in IconFiles shows. ICO numbers are
 * little-endian, ICNS numbers big-endian.
 */
using System.Buffers.Binary;
using Engine.Desktop;
using Raylib_cs;

namespace Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class IconFilesTests
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    [Fact]
    public unsafe void A_png_decodes_to_the_same_pixels_in_the_same_order()
    {
        var icon = Pattern(5);

        var png = icon.EncodePng();

        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((5, 5), (image.Width, image.Height));
            // Raylib may decode to another layout. Four bytes a pixel make the image 5 * 5 * 4 =
            // 100 bytes, the length of icon.Rgba, which the span below reads from native memory
            // without a bounds check.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Assert.Equal(icon.Rgba, new ReadOnlySpan<byte>(image.Data, icon.Rgba.Length).ToArray());
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, so they are
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void An_ico_lists_each_size_with_256_as_0_and_points_at_its_png()
    {
        var icons = new[] { Pattern(16), Pattern(48), Pattern(256) };

        var ico = IconFiles.Ico(icons);

        Assert.Equal((0, 1, 3), (Read16(ico, 0), Read16(ico, 2), Read16(ico, 4)));
        var sizes = new List<int>();
        for (var i = 0; i < icons.Length; i++)
        {
            // The header takes 6 bytes and each entry 16, so the third entry starts at 6 + 32 =
            // 38.
            var entry = ico.AsSpan(6 + (16 * i), 16);
            sizes.Add(entry[0]);
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            var offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(icons[i].EncodePng(), ico.AsSpan(offset, length).ToArray());
        }
        // Width and height have one byte each, so 256 is written as 0; 512 has no such form and is
        // refused.
        Assert.Equal([16, 48, 0], sizes);
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([Pattern(512)]));
    }

    [Fact]
    public void An_icns_holds_the_sizes_it_has_types_for_each_as_its_png_and_leaves_the_others_out()
    {
        var icons = new[] { Pattern(16), Pattern(24), Pattern(512) };

        var icns = IconFiles.Icns(icons);

        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var entries = new List<(string Type, byte[] Data)>();
        // Entries follow the 8-byte file header. An entry's length counts its own 8 bytes of type
        // and length, so the picture is length - 8 bytes and adding length reaches the next entry.
        for (var at = 8; at < icns.Length;)
        {
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            entries.Add((System.Text.Encoding.ASCII.GetString(icns, at, 4), icns.AsSpan(at + 8, length - 8).ToArray()));
            at += length;
        }
        // 16 and 512 have a type; 24 has none and is dropped without an error.
        Assert.Equal(["icp4", "ic09"], entries.Select(e => e.Type));
        Assert.Equal(icons[0].EncodePng(), entries[0].Data);
        Assert.Equal(PngSignature, entries[1].Data[..8]);
    }

    [Fact]
    public void An_icon_takes_only_its_size_squared_pixels_of_four_bytes()
    {
        Assert.Throws<ArgumentException>(() => new IconImage(4, new byte[(4 * 4 * 4) - 1]));
    }

    // Every byte differs from its neighbours, so that a swapped channel or row shows.
    private static IconImage Pattern(int size) =>
        new(size, [.. Enumerable.Range(0, size * size * 4).Select(i => (byte)((i * 7) + (i / (size * 4)) * 13))]);

    private static int Read16(byte[] data, int at) => BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(at));
}
