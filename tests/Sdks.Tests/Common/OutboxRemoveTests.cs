/*
 * Checks that OutboxFile.Remove takes out one stored line for each line object handed to it, using
 * lines obtained from an earlier Read.
 */
using Sdks.Common;

namespace Sdks.Tests.Common;

/// <summary>Taking lines the services accepted out of an outbox.</summary>
public sealed class OutboxRemoveTests : StandInTest
{
    [Fact]
    public void Each_accepted_line_goes_once_and_the_others_keep_their_order_even_among_identical_lines()
    {
        var outbox = new OutboxFile("remove.jsonl");
        outbox.AppendLines(["""{"n":1}""", """{"n":2}""", """{"n":2}""", """{"n":3}""", """{"n":2}"""]);
        var lines = outbox.Read();

        // Hands over one of the three identical 2s and the 3, so 1, 2, 2 must stay; dropping by
        // text alone would leave just the 1.
        outbox.Remove([lines[1], lines[3]]);

        Assert.Equal(["""{"n":1}""", """{"n":2}""", """{"n":2}"""], outbox.Read().Select(l => l.Text));
        Assert.False(File.Exists(outbox.Path + ".new"));
    }

    [Fact]
    public void Lines_appended_after_the_read_stay()
    {
        var outbox = new OutboxFile("remove.jsonl");
        outbox.AppendLines(["""{"n":1}"""]);
        var read = outbox.Read();
        outbox.AppendLines(["""{"n":2}"""]);

        outbox.Remove(read);

        Assert.Equal(["""{"n":2}"""], outbox.Read().Select(l => l.Text));
    }
}
