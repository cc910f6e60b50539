/*
 * Writes records through JsonRecords.ToJson and compares the text with what Newtonsoft's
 * serializer gives under the same contract resolver. Flat holds the simple kinds of member, while
 * WithList and Loop hold lists and so take the serializer's way. Mixing them in one test shows
 * that neither way leaves text behind for the next write. Some results are also compared with
 * literal text, which pins the stored form itself and not just the agreement of the two writers.
 */
using Engine.Json;
using Newtonsoft.Json;

namespace Engine.Tests.Json;

/// <summary>
/// Records of strings, flags, numbers and enumerations are written field by field instead of through the
/// serializer: the text must be the serializer's, character for character.
/// </summary>
public sealed class FlatRecordTests
{
    /// <summary>
    /// Based on long, so that Large does not fit in an int and a writer that narrows enumerations
    /// would be caught.
    /// </summary>
    public enum Wide : long
    {
        Small = 1,
        Large = long.MaxValue,
    }

    /// <summary>
    /// The private field is stored because it is marked, and base fields must come before those of
    /// the derived record.
    /// </summary>
    public class FlatBase
    {
        public string? key = "base";
        [SerializeField] private int _count = 2;

        public int Count => _count;
    }

    /// <summary>
    /// The declaration order of these fields is the order of the stored text; moving one breaks the
    /// literal expected below.
    /// </summary>
    public sealed class Flat : FlatBase
    {
        public string? text = "";
        public bool flag;
        public int number;
        public long big;
        public float single;
        public double real;
        public Wide wide = Wide.Small;
        public DayOfWeek day = DayOfWeek.Monday;
        [NonSerialized] public int skipped = 4;
    }

    /// <summary>Not flat: a member the field-by-field writer does not know.</summary>
    public sealed class WithList
    {
        public string? name = "n";
        public List<int> items = [1, 2];
    }

    /// <summary>
    /// Can be made to contain itself, which gives a write that fails halfway.
    /// </summary>
    public sealed class Loop
    {
        public string? name = "loop";
        public List<Loop> others = [];
    }

    /// <summary>
    /// Sharing the resolver makes both sides pick the same members and the same defaults, so a
    /// difference can come only from how the values are written.
    /// </summary>
    private static readonly JsonSerializerSettings s_serializer = new()
    {
        ContractResolver = JsonRecords.ContractResolver,
        Formatting = Formatting.None,
    };

    /// <summary>
    /// Covers null, the escapes of JSON itself, control characters, Unicode line separators, a
    /// surrogate pair, half a pair, and markup that must not be treated differently from the
    /// serializer.
    /// </summary>
    public static TheoryData<string?> Texts => new()
    {
        null, "", "plain", "quote \" and backslash \\ and slash /", "tab\tline\nreturn\r", "\u0001\u001f\u007f",
        "\u0085 \u2028 \u2029", "é ü ß 中文", "\ud83c\udfae emoji", "lone \ud800 surrogate", "<script>&amp;</script>", "'single'",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_is_escaped_as_the_serializer_escapes_it(string? text)
    {
        var record = new Flat { text = text };

        Assert.Equal(JsonConvert.SerializeObject(record, s_serializer), JsonRecords.ToJson(record));
    }

    /// <summary>
    /// Takes in the ends of each range, NaN and infinity, negative zero, a tiny float, and
    /// enumeration values without a name, such as 99 and -3.
    /// </summary>
    public static TheoryData<int, long, float, double, Wide, DayOfWeek> Numbers => new()
    {
        { 0, 0, 0f, 0d, Wide.Small, DayOfWeek.Sunday },
        { int.MinValue, long.MinValue, float.MinValue, double.MinValue, Wide.Large, (DayOfWeek)99 },
        { int.MaxValue, 5250108911427387904, 0.1f, 0.1, (Wide)(-3), DayOfWeek.Saturday },
        { -1, -1, float.NaN, double.PositiveInfinity, Wide.Small, DayOfWeek.Monday },
        { 7, 7, -0f, -0d, Wide.Small, DayOfWeek.Monday },
        { 7, 7, 1e-45f, 1e300, Wide.Small, DayOfWeek.Monday },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_flags_and_enumerations_are_written_as_the_serializer_writes_them(int number, long big, float single, double real, Wide wide, DayOfWeek day)
    {
        // The flag follows the number's parity to get both values: 0 gives true, while -1 % 2 is
        // -1 and gives false.
        var record = new Flat { flag = number % 2 == 0, number = number, big = big, single = single, real = real, wide = wide, day = day };

        Assert.Equal(JsonConvert.SerializeObject(record, s_serializer), JsonRecords.ToJson(record));
    }

    [Fact]
    public void A_flat_record_keeps_the_stored_form_base_first_and_a_missing_text_empty()
    {
        var record = new Flat { key = null, text = "a\"b", flag = true, number = -5, big = 5250108911427387904, single = 0.5f, real = 2.25 };

        // The null key is written as empty text, the enumerations as their numbers (Small and
        // Monday are both 1), and the skipped field is absent.
        Assert.Equal(
            "{\"key\":\"\",\"_count\":2,\"text\":\"a\\\"b\",\"flag\":true,\"number\":-5,\"big\":5250108911427387904,\"single\":0.5,\"real\":2.25,\"wide\":1,\"day\":1}",
            JsonRecords.ToJson(record));
    }

    [Fact]
    public void Records_written_one_after_another_on_the_kept_writer_stay_apart()
    {
        // All three texts are taken before any is compared, so a result that still hung on the
        // shared writer would show the later text.
        var first = JsonRecords.ToJson(new Flat { text = "one" });
        var list = JsonRecords.ToJson(new WithList());
        var second = JsonRecords.ToJson(new Flat { text = "two" });

        Assert.Equal(JsonConvert.SerializeObject(new Flat { text = "one" }, s_serializer), first);
        Assert.Equal("{\"name\":\"n\",\"items\":[1,2]}", list);
        Assert.Equal(JsonConvert.SerializeObject(new Flat { text = "two" }, s_serializer), second);
    }

    [Fact]
    public void A_write_that_fails_leaves_the_next_write_whole()
    {
        var loop = new Loop();
        // The name is written before the list is reached, so the failure comes when part of the
        // text already exists.
        loop.others.Add(loop);

        Assert.Throws<JsonSerializationException>(() => JsonRecords.ToJson(loop));

        // Both ways of writing are tried after the failure, since leftovers could harm either.
        Assert.Equal("{\"name\":\"n\",\"items\":[1,2]}", JsonRecords.ToJson(new WithList()));
        Assert.Equal(JsonConvert.SerializeObject(new Flat(), s_serializer), JsonRecords.ToJson(new Flat()));
    }
}
