/*
 * Pins the text form that JsonRecords gives to records and how it reads that form back. Profile
 * combines an inherited field, an enumeration, a nested record, a renamed list and members that
 * must not be stored, and Chain adds a type that holds itself. The tests write to literal text,
 * read from literal text, or go both ways, and malformed input must end in a JsonRecordException.
 */
using Engine.Json;

namespace Engine.Tests.Json;

public sealed class JsonRecordsTests
{
    /// <summary>
    /// Gone leaves a gap in the numbers, so writing 7 shows that the value is stored and not the
    /// position.
    /// </summary>
    public enum Mood
    {
        Calm,
        Busy,
        Gone = 7,
    }

    public class Stamp
    {
        public long ticks = 5250108911427387904;
        public bool utc = true;
    }

    public class RecordBase
    {
        public string key = "base";
        [SerializeField] private int _hiddenCount = 1;

        public int HiddenCount => _hiddenCount;
    }

    /// <summary>
    /// The initial values differ from the defaults of their types, so a test can tell a member left
    /// alone from one that was reset. The property, the unmarked private field and the
    /// NonSerialized field must not appear in the text.
    /// </summary>
    public sealed class Profile : RecordBase
    {
        public string? name = "unnamed";
        public Mood mood = Mood.Busy;
        public Stamp? stamp = new();
        [FormerName("labels")]
        [FormerName("oldTags")]
        public List<string>? tags = ["first", "second"];
        public float ratio = 0.5f;
        public int Ignored { get; set; } = 99;
        private int _notStored = 3;
        [NonSerialized] public int skipped = 4;

        public int NotStored => _notStored;
    }

    public sealed class Chain
    {
        public int depth;
        public Chain? next;
    }

    [Fact]
    public void A_record_is_written_base_first_in_declaration_order_with_missing_values_as_defaults()
    {
        // Each null is written as an empty value of its type: the name as "", the tags as [], and
        // the stamp as a new Stamp with its own initial values.
        var profile = new Profile { name = null, mood = Mood.Gone, stamp = null, tags = null };

        Assert.Equal(
            "{\"key\":\"base\",\"_hiddenCount\":1,\"name\":\"\",\"mood\":7,\"stamp\":{\"ticks\":5250108911427387904,\"utc\":true},\"tags\":[],\"ratio\":0.5}",
            JsonRecords.ToJson(profile));
    }

    [Fact]
    public void Reading_matches_by_name_and_former_name_keeps_missing_members_and_ignores_unknown_ones()
    {
        // The key and ratio are absent, the list comes under a former name, the stamp has one of
        // its two members, and the unknown member has nested content that must be skipped whole.
        var profile = JsonRecords.FromJson<Profile>(
            "{\"_hiddenCount\":5,\"name\":\"Ada\",\"mood\":0,\"labels\":[\"only\"],\"stamp\":{\"utc\":false},\"unknown\":{\"a\":[1]}}")!;

        Assert.Equal("base", profile.key);
        Assert.Equal(5, profile.HiddenCount);
        Assert.Equal("Ada", profile.name);
        Assert.Equal(Mood.Calm, profile.mood);
        // The list read replaces the construction list; it is not appended to it.
        Assert.Equal(["only"], profile.tags);
        // Members missing in a nested record keep their values too: the text gave only utc, so
        // ticks is still the initial number.
        Assert.Equal((5250108911427387904L, false), (profile.stamp!.ticks, profile.stamp.utc));
        Assert.Equal(0.5f, profile.ratio);
        // Writing back uses the current name, tags, even though the list was read from labels.
        Assert.Equal("{\"key\":\"base\",\"_hiddenCount\":5,\"name\":\"Ada\",\"mood\":0,\"stamp\":{\"ticks\":5250108911427387904,\"utc\":false},\"tags\":[\"only\"],\"ratio\":0.5}",
            JsonRecords.ToJson(profile));
    }

    [Fact]
    public void The_text_null_reads_as_no_record()
    {
        Assert.Null(JsonRecords.FromJson<Profile>("null"));
    }

    /// <summary>
    /// Blank text, cut-off text, text after the record, values of the wrong kind, a root that is no
    /// object, and text that is no JSON all end in the same exception type, which names the record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"name\":\"Ada\",")]
    [InlineData("{\"name\":\"Ada\"} trailing")]
    [InlineData("{\"mood\":\"Sleepy\"}")]
    [InlineData("{\"ratio\":\"high\"}")]
    [InlineData("{\"tags\":{\"a\":1}}")]
    [InlineData("[{\"name\":\"Ada\"}]")]
    [InlineData("42")]
    [InlineData("<xml/>")]
    public void Unreadable_text_fails_with_a_record_exception(string json)
    {
        var failure = Assert.Throws<JsonRecordException>(() => JsonRecords.FromJson<Profile>(json));
        Assert.Contains(nameof(Profile), failure.Message);
    }

    [Fact]
    public void A_record_type_that_holds_itself_writes_a_missing_one_as_null()
    {
        // Filling the missing link with a default record, as is done for a missing stamp, would
        // never end for a type that holds itself, so null is written.
        var chain = new Chain { depth = 1, next = new Chain { depth = 2 } };

        Assert.Equal("{\"depth\":1,\"next\":{\"depth\":2,\"next\":null}}", JsonRecords.ToJson(chain));
        Assert.Null(JsonRecords.FromJson<Chain>("{\"depth\":1,\"next\":{\"depth\":2,\"next\":null}}")!.next!.next);
    }

    [Fact]
    public void Pretty_printing_only_adds_whitespace()
    {
        var profile = new Profile();

        var pretty = JsonRecords.ToJson(profile, prettyPrint: true);

        Assert.Contains("\n", pretty);
        // Reading the pretty text and writing it compactly must give the compact text of the same
        // profile, so no value was changed by the layout.
        Assert.Equal(JsonRecords.ToJson(profile), JsonRecords.ToJson(JsonRecords.FromJson<Profile>(pretty)!));
    }
}
