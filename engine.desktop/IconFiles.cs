using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// The icon containers of Windows (.ico) and macOS (.icns), each holding the icon's sizes as PNG, which both
/// have read since Windows Vista and OS X 10.7. Only the containers are written here; the PNGs come from
/// <see cref="IconImage.EncodePng"/>.
/// </summary>
public static class IconFiles
{
    /// <summary>An .ico of <paramref name="icons"/>, which must be 256 pixels or smaller (a byte holds the size, 0 for 256).</summary>
    /// <exception cref="ArgumentException">An icon is larger than 256 pixels.</exception>
    public static byte[] Ico(IReadOnlyList<IconImage> icons)
    {
        if (icons.FirstOrDefault(icon => icon.Size > 256) is { } large)
        {
            throw new ArgumentException($"An .ico holds sizes up to 256 pixels, not {large.Size}.", nameof(icons));
        }
        var pngs = icons.Select(icon => icon.EncodePng()).ToArray();
        const int header = 6, entry = 16;
        using var file = new MemoryStream();
        var head = new byte[header + (entry * pngs.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)pngs.Length);
        var offset = head.Length;
        for (var i = 0; i < pngs.Length; i++)
        {
            var at = head.AsSpan(header + (entry * i), entry);
            at[0] = at[1] = (byte)(icons[i].Size % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(at[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(at[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(at[8..], (uint)pngs[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(at[12..], (uint)offset);
            offset += pngs[i].Length;
        }
        file.Write(head);
        foreach (var png in pngs)
        {
            file.Write(png);
        }
        return file.ToArray();
    }

    /// <summary>An .icns of those of <paramref name="icons"/> whose size has a PNG type there (16, 32, 64, 128, 256, 512, 1024); the others are left out.</summary>
    public static byte[] Icns(IReadOnlyList<IconImage> icons)
    {
        using var body = new MemoryStream();
        var type = new byte[8];
        foreach (var icon in icons)
        {
            if (IcnsType(icon.Size) is not { } name)
            {
                continue;
            }
            var png = icon.EncodePng();
            System.Text.Encoding.ASCII.GetBytes(name, type);
            BinaryPrimitives.WriteUInt32BigEndian(type.AsSpan(4), (uint)(png.Length + 8));
            body.Write(type);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }

    private static string? IcnsType(int size) => size switch
    {
        16 => "icp4",
        32 => "icp5",
        64 => "icp6",
        128 => "ic07",
        256 => "ic08",
        512 => "ic09",
        1024 => "ic10",
        _ => null,
    };
}
