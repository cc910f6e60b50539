using System.Numerics;
using Engine.Ui.Layout;
using Raylib_cs;

namespace Desktop.Tests.Window;

/// <summary>A PNG the app saved, read with raylib's image loader (no window needed), and mapped to canvas points.</summary>
internal sealed class ScreenshotImage : IDisposable
{
    private readonly Image _image;

    public ScreenshotImage(string file, Vector2 canvasSize)
    {
        Assert.True(File.Exists(file), $"No screenshot at {file}.");
        _image = Raylib.LoadImage(file);
        Assert.True(_image.Width > 0 && _image.Height > 0, $"{file} is not a readable PNG.");
        Box = Letterbox.Fit(canvasSize, Size);
    }

    public Vector2 Size => new(_image.Width, _image.Height);

    public Letterbox Box { get; }

    /// <summary>The colour at a canvas point (y up) as "#RRGGBB".</summary>
    public string At(Vector2 canvasPoint)
    {
        var pixel = Box.ToWindow(canvasPoint);
        var color = Raylib.GetImageColor(_image, (int)pixel.X, (int)pixel.Y);
        return $"#{color.R:X2}{color.G:X2}{color.B:X2}";
    }

    /// <summary>True when the two colours differ by at most <paramref name="tolerance"/> in every channel.</summary>
    public static bool Near(string expected, string actual, int tolerance = 8)
    {
        var a = Engine.Ui.Drawing.Color.Parse(expected);
        var b = Engine.Ui.Drawing.Color.Parse(actual);
        return Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
    }

    public void Dispose() => Raylib.UnloadImage(_image);
}
