/*
 * Reads JSON text into a Box with RecordReader and turns the result back into JSON, so one string
 * comparison covers the whole record, defaults included. The problems list collects what the
 * reader had to repair or refuse. The first test covers text that is an object, however damaged
 * its members; the second covers text that gives no record.
 */
using Quillmoor.Engine.Content;

namespace Quillmoor.Engine.Tests;

public sealed class RecordReaderTests
{
    public sealed class Entry
    {
        public string id = string.Empty;
        public int amount;
        public List<int> marks = [];
    }

    /// <summary>
    /// Defaults such as 7, true and "n" differ from the type's own zero values, so a member wrongly
    /// reset shows up in the comparison.
    /// </summary>
    public sealed class Box
    {
        public int count = 7;
        public bool on = true;
        public string name = "n";
        public long big;
        public float rate = 1.5f;
        public List<Entry> entries = [];
        public List<string> tags = ["a"];
        public Entry single = new() { id = "s" };
    }

    /// <summary>
    /// What an untouched Box serialises to, in the order of its fields. A change to the fields or
    /// defaults of Box or Entry has to be repeated here and in the expected texts below.
    /// </summary>
    private const string Defaults = """{"count":7,"on":true,"name":"n","big":0,"rate":1.5,"entries":[],"tags":["a"],"single":{"id":"s","amount":0,"marks":[]}}""";

    /// <summary>
    /// The same damage counts differently by place. An amount of 12.5 or an id of null drops a list
    /// entry, but a bad amount in the nested single leaves its id "t" and falls back to 0. A list
    /// that is null or of the wrong type becomes empty, where an absent one keeps its default
    /// ["a"]. A member the record does not know is skipped without a problem. 99999999999 is beyond
    /// an int, so count stays 7, while the long big takes 9999999999.
    /// </summary>
    [Theory]
    // Sound text is read as it stands, numbers given as text included.
    [InlineData("""{"count":3,"entries":[{"id":"c","amount":5}],"unknown":[1]}""", """{"count":3,"on":true,"name":"n","big":0,"rate":1.5,"entries":[{"id":"c","amount":5,"marks":[]}],"tags":["a"],"single":{"id":"s","amount":0,"marks":[]}}""", false)]
    [InlineData("""{"count":"12","big":9999999999}""", """{"count":12,"on":true,"name":"n","big":9999999999,"rate":1.5,"entries":[],"tags":["a"],"single":{"id":"s","amount":0,"marks":[]}}""", false)]
    // A damaged member keeps its default; the others are kept.
    [InlineData("""{"count":12.5,"name":"x"}""", """{"count":7,"on":true,"name":"x","big":0,"rate":1.5,"entries":[],"tags":["a"],"single":{"id":"s","amount":0,"marks":[]}}""", true)]
    [InlineData("""{"count":"lots"}""", Defaults, true)]
    [InlineData("""{"count":99999999999}""", Defaults, true)]
    [InlineData("""{"count":2147483647}""", """{"count":2147483647,"on":true,"name":"n","big":0,"rate":1.5,"entries":[],"tags":["a"],"single":{"id":"s","amount":0,"marks":[]}}""", false)]
    [InlineData("""{"count":-2147483648}""", """{"count":-2147483648,"on":true,"name":"n","big":0,"rate":1.5,"entries":[],"tags":["a"],"single":{"id":"s","amount":0,"marks":[]}}""", false)]
    [InlineData("""{"on":1,"name":null,"rate":"NaN","single":null}""", Defaults, true)]
    // Lists are never null; damaged entries are dropped, sound ones kept.
    [InlineData("""{"entries":null,"tags":null}""", """{"count":7,"on":true,"name":"n","big":0,"rate":1.5,"entries":[],"tags":[],"single":{"id":"s","amount":0,"marks":[]}}""", true)]
    [InlineData("""{"entries":"x","tags":5}""", """{"count":7,"on":true,"name":"n","big":0,"rate":1.5,"entries":[],"tags":[],"single":{"id":"s","amount":0,"marks":[]}}""", true)]
    [InlineData("""{"tags":["x",3,null,"y"]}""", """{"count":7,"on":true,"name":"n","big":0,"rate":1.5,"entries":[],"tags":["x","y"],"single":{"id":"s","amount":0,"marks":[]}}""", true)]
    [InlineData("""{"entries":[null,{"id":"a","amount":12.5},{"id":null,"amount":1},{"id":"b","amount":2},7]}""", """{"count":7,"on":true,"name":"n","big":0,"rate":1.5,"entries":[{"id":"b","amount":2,"marks":[]}],"tags":["a"],"single":{"id":"s","amount":0,"marks":[]}}""", true)]
    // An entry whose own list lost something stays; a nested record keeps its sound members.
    [InlineData("""{"entries":[{"id":"a","amount":1,"marks":[1,"x",null]}],"single":{"id":"t","amount":"x"}}""", """{"count":7,"on":true,"name":"n","big":0,"rate":1.5,"entries":[{"id":"a","amount":1,"marks":[1]}],"tags":["a"],"single":{"id":"t","amount":0,"marks":[]}}""", true)]
    public void What_is_sound_is_kept_and_every_repair_is_told(string text, string expected, bool repaired)
    {
        var problems = new List<string>();
        var box = RecordReader.Read<Box>(text, problems);
        Assert.NotNull(box);
        Assert.Equal(expected, Json.ToJson(box));
        // Checks that something was reported, not how many problems or in which words.
        Assert.Equal(repaired, problems.Count > 0);
    }

    /// <summary>
    /// The first three are valid JSON but not objects; the last two do not parse, and must be
    /// reported rather than thrown.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("{not json")]
    [InlineData("")]
    public void Text_that_is_no_record_at_all_gives_nothing_and_says_why(string text)
    {
        var problems = new List<string>();
        Assert.Null(RecordReader.Read<Box>(text, problems));
        Assert.Single(problems);
    }
}
