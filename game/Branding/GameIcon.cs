using System.Numerics;

namespace Ostrel.Branding;

/// <summary>
/// The game's icon, drawn by code at any size: the four pieces' symbols in their colours (Blue circle, Red
/// diamond, Green triangle, Yellow star) on the board's navy, in a rounded square. The window and the
/// packages take it from here, so there is no image file to keep in step with the pieces.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the packages carry, in pixels.</summary>
    public static readonly IReadOnlyList<int> PACKAGE_SIZES = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes the window offers the desktop, which picks one for its title bar and task switcher.</summary>
    public static readonly IReadOnlyList<int> WINDOW_SIZES = [16, 32, 48, 64];

    // Samples per pixel along each axis: 16 in all smooth the edges of the small sizes.
    private const int SAMPLES = 4;

    private static readonly Layer[] s_layers =
    [
        new(Colour(0x5BC0BE), p => InRoundedSquare(p, 0.03f, 0.2f)),
        new(Colour(0x0B132B), p => InRoundedSquare(p, 0.07f, 0.17f)),
        new(Colour(0x2E86DE), p => Vector2.DistanceSquared(p, new Vector2(0.3f, 0.3f)) <= 0.16f * 0.16f),
        Polygon(Colour(0xE74C3C), Diamond(new Vector2(0.7f, 0.3f), 0.18f)),
        Polygon(Colour(0x27AE60), Triangle(new Vector2(0.3f, 0.71f), 0.17f)),
        Polygon(Colour(0xF4C20D), Star(new Vector2(0.7f, 0.715f), 0.19f)),
    ];

    /// <summary>The icon as <paramref name="size"/> x <paramref name="size"/> pixels of straight RGBA, rows from the top.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="size"/> is below 1.</exception>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        var colour = new Vector4[s_layers.Length];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var result = Vector4.Zero;
                foreach (var layer in s_layers)
                {
                    var coverage = Coverage(layer.Contains, x, y, size);
                    if (coverage > 0f)
                    {
                        // Straight alpha, one layer over what lies below.
                        var alpha = coverage + (result.W * (1f - coverage));
                        var rgb = ((layer.Colour * coverage) + (new Vector3(result.X, result.Y, result.Z) * result.W * (1f - coverage))) / alpha;
                        result = new Vector4(rgb, alpha);
                    }
                }
                var at = ((y * size) + x) * 4;
                pixels[at] = ToByte(result.X);
                pixels[at + 1] = ToByte(result.Y);
                pixels[at + 2] = ToByte(result.Z);
                pixels[at + 3] = ToByte(result.W);
            }
        }
        return pixels;
    }

    private static float Coverage(Func<Vector2, bool> contains, int x, int y, int size)
    {
        var inside = 0;
        for (var sy = 0; sy < SAMPLES; sy++)
        {
            for (var sx = 0; sx < SAMPLES; sx++)
            {
                var point = new Vector2(x + ((sx + 0.5f) / SAMPLES), y + ((sy + 0.5f) / SAMPLES)) / size;
                if (contains(point))
                {
                    inside++;
                }
            }
        }
        return inside / (float)(SAMPLES * SAMPLES);
    }

    private static bool InRoundedSquare(Vector2 p, float margin, float radius)
    {
        // The distance outside the square shrunk by the radius, measured from its nearest point.
        var half = 0.5f - margin - radius;
        var d = Vector2.Max(Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(half), Vector2.Zero);
        return d.LengthSquared() <= radius * radius;
    }

    // Even-odd crossings, so that the star's concave corners come out right.
    private static bool InPolygon(Vector2 p, Vector2[] corners)
    {
        var inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var (a, b) = (corners[i], corners[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + ((p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)))
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private static Layer Polygon(Vector3 colour, Vector2[] corners) => new(colour, p => InPolygon(p, corners));

    private static Vector2[] Diamond(Vector2 centre, float r) =>
        [centre with { Y = centre.Y - r }, centre with { X = centre.X + r }, centre with { Y = centre.Y + r }, centre with { X = centre.X - r }];

    // Pointing up; y grows downwards in the image.
    private static Vector2[] Triangle(Vector2 centre, float r) =>
        [centre + new Vector2(0f, -r), centre + new Vector2(r, r * 0.8f), centre + new Vector2(-r, r * 0.8f)];

    private static Vector2[] Star(Vector2 centre, float r)
    {
        var corners = new Vector2[10];
        for (var i = 0; i < corners.Length; i++)
        {
            var angle = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var radius = i % 2 == 0 ? r : r * 0.45f;
            corners[i] = centre + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
        return corners;
    }

    private static Vector3 Colour(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    private sealed record Layer(Vector3 Colour, Func<Vector2, bool> Contains);
}
