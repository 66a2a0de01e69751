/*
 * Pins down the JSON text the engine writes and how forgiving it is when reading. Small record
 * types cover the supported shapes, Texts pairs values with their exact text, and the theory
 * writes, reads and writes again. The other tests cover partial and malformed input. No engine
 * host is needed.
 */
using System.Numerics;
using Quillmoor.Engine.Content;

namespace Quillmoor.Engine.Tests;

public sealed class JsonTests
{
    public sealed class AudioRecord
    {
        public int musicOn = 1;
        public int soundsOn = 1;
    }

    public sealed class Attempt
    {
        public int tasks;
        public bool successful;
    }

    public sealed class LevelEntry
    {
        public string id = "";
        public List<Attempt> attempts = [];
    }

    public sealed class Levels
    {
        public List<LevelEntry> levels = [];
    }

    public enum Side
    {
        Up = 0,
        Right = 1,
        Down = 2,
    }

    /// <summary>
    /// A struct is written like a class, and its enum values as numbers: Down and Right become
    /// [2,1].
    /// </summary>
    public struct Point
    {
        public int type;
        public Vector2Int offset;
        public List<Side> directions;
    }

    public class Base
    {
        public int first = 1;
    }

    /// <summary>
    /// Shows which members are written: public fields, with those of the base class first. The
    /// property, the [NonSerialized] field and the private field must be missing from the expected
    /// text.
    /// </summary>
    public sealed class Derived : Base
    {
        public string second = "two";
        public Vector3 where = new(1, 2, 3);
        public float Ignored { get; set; } = 9f;
        [NonSerialized] public int skipped = 5;
        private int hidden = 3;

        public int Hidden => hidden;
    }

    public static TheoryData<object, string> Texts => new()
    {
        { new AudioRecord { soundsOn = 0 }, """{"musicOn":1,"soundsOn":0}""" },
        { new AudioRecord(), """{"musicOn":1,"soundsOn":1}""" },
        {
            new Levels { levels = [new LevelEntry { id = "Level001", attempts = [new Attempt { tasks = 2, successful = true }] }] },
            """{"levels":[{"id":"Level001","attempts":[{"tasks":2,"successful":true}]}]}"""
        },
        { new Point { type = 3, offset = new Vector2Int(0, -1), directions = [Side.Down, Side.Right] }, """{"type":3,"offset":{"x":0,"y":-1},"directions":[2,1]}""" },
        { new Derived(), """{"first":1,"second":"two","where":{"x":1,"y":2,"z":3}}""" },
        { new LevelEntry { id = "Привет \"q\"" }, """{"id":"Привет \"q\"","attempts":[]}""" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Records_are_written_compactly_with_fields_in_declaration_order(object record, string expected)
    {
        Assert.Equal(expected, Json.ToJson(record));
        // The value is read back by its runtime type and compared as text, so the record types
        // need no equality of their own.
        var back = Json.FromJson(expected, record.GetType());
        Assert.Equal(expected, Json.ToJson(back));
    }

    [Fact]
    public void Reading_is_lenient_missing_members_keep_defaults_unknown_ignored()
    {
        var a = Json.FromJson<AudioRecord>("""{"musicOn":0}""")!;
        Assert.Equal(0, a.musicOn);
        Assert.Equal(1, a.soundsOn);
        // One text holds several liberties: an unknown member, a number given as a string, a
        // trailing comma and a comment.
        var b = Json.FromJson<AudioRecord>("""{ "unknown": [1,2,{"x":1}], "soundsOn": "0", /* note */ }""")!;
        Assert.Equal(1, b.musicOn);
        Assert.Equal(0, b.soundsOn);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("""{"musicOn":"loud"}""")]
    [InlineData("")]
    [InlineData("null")]
    public void Bad_text_is_reported_not_thrown(string text)
    {
        // Empty text and a literal null count as failures too, so a true result means there is a
        // value.
        Assert.False(Json.TryFromJson<AudioRecord>(text, out var value, out var error));
        Assert.Null(value);
        Assert.NotEmpty(error);
    }
}
