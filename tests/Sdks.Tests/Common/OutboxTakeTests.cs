/*
 * Checks how an outbox is emptied batch by batch. ReadBatch returns lines together with the byte
 * position where the batch ends, and Take stores that position as a mark in a file of its own,
 * from which later reads go on. The outbox file is emptied only once the mark has passed all its
 * lines.
 */
using Sdks.Common;

namespace Sdks.Tests.Common;

/// <summary>Reading an outbox a batch at a time and taking what a service accepted, without rewriting the file.</summary>
public sealed class OutboxTakeTests : StandInTest
{
    private readonly OutboxFile _outbox = new("take.jsonl");

    private List<string> Waiting => [.. _outbox.Read().Select(l => l.Text)];

    [Fact]
    public void A_taken_batch_moves_only_the_mark_the_lines_after_it_stay_in_order_and_the_file_empties_once_all_are_taken()
    {
        _outbox.AppendLines(["""{"n":1}""", """{"n":2}""", "not json", """{"n":3}""", """{"n":4}"""]);
        var first = _outbox.ReadBatch(maxLines: 2, maxBytes: 1000);
        var bytes = File.ReadAllBytes(_outbox.Path);

        _outbox.Take(first.End);

        Assert.Equal(["""{"n":1}""", """{"n":2}"""], first.Lines.Select(l => l.Text));
        Assert.Equal(bytes, File.ReadAllBytes(_outbox.Path));
        Assert.Equal(["""{"n":3}""", """{"n":4}"""], Waiting);
        // The unreadable line right after the batch is stepped over with it and counted in it.
        Assert.Equal(3, first.Spanned);
        Assert.Equal(2, _outbox.CountWaiting());
        var second = _outbox.ReadBatch(maxLines: 10, maxBytes: 1000);
        // Appended after the second batch was read, so that batch's end lies before it and taking
        // the batch must leave this line waiting.
        _outbox.AppendLines(["""{"n":5}"""]);
        _outbox.Take(second.End);
        Assert.Equal(["""{"n":5}"""], Waiting);
        _outbox.Take(_outbox.ReadBatch(10, 1000).End);
        Assert.Equal(0, new FileInfo(_outbox.Path).Length);
        Assert.Empty(Waiting);
    }

    [Fact]
    public void A_batch_stops_before_the_byte_limit_but_always_holds_one_line_and_leaves_a_line_still_being_written()
    {
        _outbox.AppendLines(["""{"a":"xxxxxxxxxx"}""", """{"b":1}"""]);
        // Puts both lines on disk first, so that the raw piece added next lands behind them.
        _outbox.Flush();
        File.AppendAllText(_outbox.Path, """{"c":""");

        // The first line alone has 18 bytes, over the limit of 5; without this exception it would
        // block the outbox for good.
        Assert.Single(_outbox.ReadBatch(maxLines: 10, maxBytes: 5).Lines);
        var all = _outbox.ReadBatch(maxLines: 10, maxBytes: 1000);
        Assert.Equal(2, all.Lines.Count);
        Assert.Equal(new FileInfo(_outbox.Path).Length - """{"c":""".Length, all.End);
    }

    /// <summary>
    /// The two lines take 8 bytes each, 16 in all: 9999 lies beyond them and 3 falls within the
    /// first.
    /// </summary>
    public static TheoryData<string, string> BadMarks => new()
    {
        { "not a number", "x1" },
        { "past the end", "9999" },
        { "inside a line", "3" },
    };

    [Theory]
    [MemberData(nameof(BadMarks))]
    public void A_mark_that_cannot_be_right_sends_everything_again_rather_than_skip_a_line(string name, string mark)
    {
        _outbox.AppendLines(["""{"n":1}""", """{"n":2}"""]);
        _outbox.Flush();
        File.WriteAllText(_outbox.TakenPath, mark);

        // Both lines must come back; the case's name serves as the failure message.
        Assert.True(Waiting.Count == 2, name);
    }
}
