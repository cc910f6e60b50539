using System.Globalization;
using Engine.Storage;
using Engine.Timing;
using Ostrel.Levels;

namespace Ostrel.Daily;

/// <summary>
/// Today's puzzle and the one being played: each date's level is made once, written to
/// <c>daily/yyyy-MM-dd.level.json</c> in the data folder in the pack's format, and read from that copy
/// afterwards. Only today's puzzle earns stars, coins and streak; another date is for developers. Main thread only.
/// </summary>
public static class DailyPuzzle
{
    public const string FOLDER = "daily";

    /// <summary>The date taken as today instead of the clock's (the app's --today, for developers); null for the clock's.</summary>
    public static DateOnly? TodayOverride { get; set; }

    /// <summary>The local date: the daily puzzle changes at the player's midnight.</summary>
    public static DateOnly Today => TodayOverride ?? DateOnly.FromDateTime(Clock.Provider.GetLocalNow().DateTime);

    private static DailyPlay? _opened;
    private static (DateOnly Date, Task Work)? _making;

    /// <summary>The daily puzzle being played, or null when the played level is not one.</summary>
    public static DailyPlay? Current =>
        _opened is { } opened && ReferenceEquals(opened.Level, PlayedLevel.Current) ? opened : null;

    /// <summary>The name of <paramref name="date"/>'s file, as messages give it.</summary>
    public static string FileName(DateOnly date) => $"{FOLDER}/{DailyLevel.DateText(date)}{LevelFile.Extension}";

    public static string FileOf(DateOnly date) => DataFolder.File(FOLDER, DailyLevel.DateText(date) + LevelFile.Extension);

    /// <summary>
    /// Makes and writes <paramref name="date"/>'s file on a worker thread when there is none yet (making one
    /// takes seconds), so that the map can ask ahead of a click; the same task while it is under way.
    /// </summary>
    public static Task Prepare(DateOnly date)
    {
        if (_making is { } making && making.Date == date && !making.Work.IsFaulted)
        {
            return making.Work;
        }
        var file = FileOf(date);
        var work = File.Exists(file)
            ? Task.CompletedTask
            : Task.Run(() => SafeFile.Replace(file, LevelFile.Write(DailyLevel.Make(date).Level)));
        _making = (date, work);
        return work;
    }

    /// <summary>True once <paramref name="date"/>'s file is there to read.</summary>
    public static bool IsReady(DateOnly date) => Prepare(date).IsCompleted;

    /// <summary>The level of <paramref name="date"/>, from its file; made and written first when there is none.</summary>
    /// <exception cref="Engine.Scenes.SceneFileException">The file is there but not a valid level.</exception>
    /// <exception cref="IOException">The file could not be written or read, or is not a regular file (<see cref="UnsafeFileException"/>).</exception>
    public static LevelData Load(DateOnly date)
    {
        Prepare(date).GetAwaiter().GetResult();
        return LevelFile.Read(SafeFile.ReadAllText(FileOf(date), followLinks: false), FileName(date), 0);
    }

    /// <summary>Makes <paramref name="date"/>'s puzzle the level the game scene plays, as the map opens a level.</summary>
    /// <exception cref="Engine.Scenes.SceneFileException">The date's file is not a valid level.</exception>
    public static DailyPlay Open(DateOnly date)
    {
        var play = new DailyPlay(Load(date), date, Earns: date == Today);
        _opened = play;
        PlayedLevel.Current = play.Level;
        PlayedLevel.FromMap = true;
        return play;
    }

    /// <summary>As a fresh process: the clock's date, nothing opened. For tests.</summary>
    internal static void Reset()
    {
        TodayOverride = null;
        _opened = null;
        _making = null;
    }

    /// <summary>Parses a date as the command line takes it, yyyy-MM-dd; null when it is not one.</summary>
    public static DateOnly? ParseDate(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;
}

/// <summary>A daily puzzle opened: its level, its date and whether a win counts (only today's does).</summary>
public sealed record DailyPlay(LevelData Level, DateOnly Date, bool Earns);
