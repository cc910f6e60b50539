using Engine.Json;

namespace Engine.Tests.Json;

/// <summary>A record's fields are read by reflection at first and through compiled accessors once used often: both give the same values.</summary>
public sealed class RecordAccessorTests
{
    // Used by this test alone, so that its fields start uncompiled.
    public sealed class Tally
    {
        public string name = "";
        [SerializeField] private int _count;
        [FormerName("old")]
        public List<int>? values;

        public int Count => _count;

        public void Set(int count) => _count = count;
    }

    [Fact]
    public void Writes_and_reads_stay_right_across_the_switch_to_compiled_accessors()
    {
        for (var i = 0; i < 80; i++)
        {
            var tally = new Tally { name = $"n{i}", values = [i, -i] };
            tally.Set(i * 3);

            var json = JsonRecords.ToJson(tally);
            var read = JsonRecords.FromJson<Tally>(json)!;
            var fromFormerName = JsonRecords.FromJson<Tally>($"{{\"old\":[{i}]}}")!;

            Assert.Equal($"{{\"name\":\"n{i}\",\"_count\":{i * 3},\"values\":[{i},{-i}]}}", json);
            Assert.Equal($"n{i}", read.name);
            Assert.Equal(i * 3, read.Count);
            Assert.Equal([i, -i], read.values!);
            Assert.Equal([i], fromFormerName.values!);
        }
    }
}
