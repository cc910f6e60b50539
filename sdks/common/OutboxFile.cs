using System.Text;
using Engine.Logging;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sdks.Common;

/// <summary>
/// A JSON-lines file in the data folder's "outbox" folder: one compact JSON object per line. Every append
/// reaches the disk (fsync) before it returns and nothing is buffered in the process, so a killed process
/// loses nothing it appended. A line torn by a crash is skipped on reading, with a warning.
/// </summary>
public sealed class OutboxFile
{
    private const byte NewLine = (byte)'\n';
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly JsonSerializerSettings s_readSettings = new()
    {
        // Texts that look like dates stay texts, so a line is read back exactly as written.
        DateParseHandling = DateParseHandling.None,
        MaxDepth = 64,
    };

    private readonly Lock _lock = new();

    public OutboxFile(string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        FileName = fileName;
    }

    public string FileName { get; }

    /// <summary>Raised after lines have reached the disk, with their number; on the appending thread.</summary>
    public event Action<int>? Appended;

    /// <summary>The file's full path; follows <see cref="DataFolder.Path"/>, which tests and hosts may change.</summary>
    public string Path => DataFolder.File("outbox", FileName);

    public void Append(JObject record) => AppendLines([record.ToString(Formatting.None)]);

    /// <summary>Appends compact JSON lines (no line breaks inside) in one write.</summary>
    public void AppendLines(IReadOnlyCollection<string> lines)
    {
        if (lines.Count == 0)
        {
            return;
        }
        var text = new StringBuilder();
        foreach (var line in lines)
        {
            text.Append(line).Append('\n');
        }
        var bytes = s_utf8.GetBytes(text.ToString());
        lock (_lock)
        {
            using var stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            if (stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                // NOTE: a fragment left by a crash has no line end; closing it here keeps the fragment from
                // swallowing the next good line.
                if (stream.ReadByte() != NewLine)
                {
                    stream.WriteByte(NewLine);
                }
            }
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        Appended?.Invoke(lines.Count);
    }

    /// <summary>The readable lines, oldest first, as written and parsed; unreadable ones are skipped with a warning.</summary>
    public IReadOnlyList<OutboxLine> Read()
    {
        string text;
        lock (_lock)
        {
            var path = Path;
            if (!File.Exists(path))
            {
                return [];
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream, s_utf8);
            text = reader.ReadToEnd();
        }
        return Parse(text);
    }

    /// <summary>Empties the file (durably, like an append).</summary>
    public void Clear()
    {
        lock (_lock)
        {
            using var stream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            stream.Flush(flushToDisk: true);
        }
    }

    /// <summary>
    /// Takes <paramref name="accepted"/> out of the file (one occurrence of each line text per entry), keeping
    /// the other lines in order. The rest is written to a new file that then replaces the old one, so a crash
    /// leaves either the old or the new file, never a mix. Unreadable lines stay as they are.
    /// </summary>
    public void Remove(IReadOnlyCollection<OutboxLine> accepted)
    {
        if (accepted.Count == 0)
        {
            return;
        }
        var toRemove = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in accepted)
        {
            toRemove[line.Text] = toRemove.GetValueOrDefault(line.Text) + 1;
        }
        lock (_lock)
        {
            var path = Path;
            if (!File.Exists(path))
            {
                return;
            }
            var kept = new StringBuilder();
            foreach (var line in File.ReadAllText(path, s_utf8).Split('\n'))
            {
                if (toRemove.TryGetValue(line, out var count) && count > 0)
                {
                    toRemove[line] = count - 1;
                }
                else if (line.Length > 0)
                {
                    kept.Append(line).Append('\n');
                }
            }
            var replacement = path + ".new";
            using (var stream = new FileStream(replacement, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(s_utf8.GetBytes(kept.ToString()));
                stream.Flush(flushToDisk: true);
            }
            File.Move(replacement, path, overwrite: true);
        }
    }

    private List<OutboxLine> Parse(string text)
    {
        var result = new List<OutboxLine>();
        var lines = text.Split('\n');
        // The last piece is empty when the file ends with a line end; anything else there was cut short.
        var complete = lines.Length - 1;
        for (var i = 0; i < complete; i++)
        {
            if (lines[i].Length == 0)
            {
                continue;
            }
            if (TryParse(lines[i]) is { } record)
            {
                result.Add(new OutboxLine(lines[i], record));
            }
            else
            {
                ConsoleLog.Warning($"Outbox {FileName}: skipped unreadable line {i + 1}.");
            }
        }
        if (lines[^1].Length > 0)
        {
            ConsoleLog.Warning($"Outbox {FileName}: skipped a torn last line (line {lines.Length}); the writing process ended inside it.");
        }
        return result;
    }

    private static JObject? TryParse(string line)
    {
        try
        {
            return JsonConvert.DeserializeObject<JToken>(line, s_readSettings) as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>One readable outbox line: its exact text and its parsed object.</summary>
public sealed record OutboxLine(string Text, JObject Record);
