/*
 * Keeps the console's fixed colours in one place for its view and pages, and maps a log level or a
 * rich-text colour to the colour a run is drawn in.
 */
using Engine.Logging;
using Engine.Ui.Drawing;

namespace Ostrel.DevConsole;

/// <summary>The console's colours.</summary>
public static class ConsolePalette
{
    public static readonly Color Background = new(12, 16, 28, 235);
    public static readonly Color Bar = new(30, 38, 60);
    public static readonly Color Tab = new(58, 72, 110);
    public static readonly Color ActiveTab = new(0, 84, 127);
    public static readonly Color Info = new(216, 220, 228);
    public static readonly Color Warning = new(255, 209, 102);
    public static readonly Color Error = new(255, 107, 107);
    public static readonly Color Heading = new(0, 182, 255);
    public static readonly Color Detail = new(150, 160, 178);

    /// <summary>
    /// Levels not listed get Info; LogPage uses the result for spans without a colour of their own.
    /// </summary>
    public static Color Of(LogLevel level) => level switch
    {
        LogLevel.Warning => Warning,
        LogLevel.Error or LogLevel.Exception => Error,
        _ => Info,
    };

    public static Color Of(RgbColor color) => new(color.R, color.G, color.B);
}
