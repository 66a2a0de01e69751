/*
 * Checks small helpers that do not depend on one another: CSV reading, weighted draws, numeric
 * ranges, a main-thread action queue and a seconds ticker. The pure ones are tested by input and
 * result. The queue and the ticker need frames to pass, so their tests register a callback,
 * advance with Frames and look at what ran. Failures that the helpers report rather than throw are
 * looked up in LogLines.
 */
using Quillmoor.Engine;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Game.Tests;

public sealed class SpareUtilityTests : GameTestBase
{
    /// <summary>
    /// A comma inside quotes stays in its cell, and a comma at the end of a row adds an empty cell.
    /// A closing line break opens one more row, which has no cells, while an empty text has no rows
    /// at all. A doubled quote gives one quote character, even when it is the whole text. A NUL
    /// character makes the result empty.
    /// </summary>
    public static TheoryData<string, string[][]> CsvCases => new()
    {
        { "a,\"b,c\"\nd,", [["a", "b,c"], ["d", ""]] },
        { "\"\"", [["\""]] },
        { "x\n", [["x"], []] },
        { "\"say \"\"hi\"\"\",2\r\n3", [["say \"hi\"", "2"], ["3"]] },
        { ",", [["", ""]] },
        { "", [] },
        { "a\0b", [] },
    };

    [Theory]
    [MemberData(nameof(CsvCases))]
    public void The_csv_reader_splits_rows_and_cells_with_quoting(string text, string[][] rows)
    {
        Assert.Equal(rows, CSVReader.ReadCSV(text, ','));
    }

    [Fact]
    public void A_text_holding_the_system_symbol_is_refused_with_an_error()
    {
        Assert.Empty(CSVReader.ReadCSV("a\0", ','));
        Assert.Contains(LogLines.Lines, l => l.Message.StartsWith("The CSV file contains system symbol: ", StringComparison.Ordinal));
    }

    private sealed record W(string Name, int RandomWeight) : RandomWeight.WeightValue;

    [Theory]
    [InlineData(0, "a")]
    [InlineData(1, "a")]
    [InlineData(2, "c")]
    [InlineData(4, "c")]
    public void A_weighted_draw_falls_on_the_value_whose_running_total_passes_it(int r, string picked)
    {
        // The running totals are 2, 2 and 5, and the first one greater than r wins: 0 and 1 give
        // "a", 2 to 4 give "c". "b" adds nothing to the total, so no r can land on it.
        W[] values = [new("a", 2), new("b", 0), new("c", 3)];
        Assert.Equal(picked, RandomWeight.Pick(values, r)!.Name);
    }

    [Fact]
    public void Weights_all_0_or_no_values_pick_nothing()
    {
        Assert.Null(RandomWeight.Random<W>([new("a", 0)]));
        Assert.Null(RandomWeight.Random<W>([]));
    }

    [Theory]
    [InlineData(10f, true, 0)]
    [InlineData(10f, false, 1)]
    [InlineData(2f, true, 0)]
    [InlineData(2f, false, -1)]
    [InlineData(11f, true, 1)]
    [InlineData(1f, true, -1)]
    public void A_range_tells_above_below_and_inside(float value, bool inclusive, int expected)
    {
        // The bounds are passed high first, yet the range still works as 2 to 10. The inclusive
        // flag decides the bounds themselves: 10 is inside when it is true and above (1) when it
        // is false.
        Assert.Equal(expected, new Quillmoor.Platform.Utils.Range(10f, 2f).IsOutOfRange(value, inclusive));
    }

    [Fact]
    public void A_range_lerps_clamped_and_unclamped_and_inverts()
    {
        var range = new Quillmoor.Platform.Utils.Range(2f, 6f);
        // The width is 4, so a factor of 3 gives 2 + 3 * 4 = 14 unclamped, while the clamped form
        // stops at 6.
        Assert.Equal(6f, range.Lerp(3f));
        Assert.Equal(14f, range.LerpUnclamped(3f));
        Assert.Equal(0.25f, range.InverseLerp(3f));
        // A range of zero width gives 0 instead of dividing by zero.
        Assert.Equal(0f, new Quillmoor.Platform.Utils.Range(3f, 3f).InverseLerp(5f));
        Assert.Equal(2f, range.Clamp(-1f));
    }

    [Fact]
    public void Queued_actions_run_next_frame_in_order_a_failing_one_is_logged_and_one_queued_while_running_waits_a_frame()
    {
        // Queuing needs a live Dispatch component, so this call comes before one is added.
        Assert.Throws<InvalidOperationException>(() => Dispatch.OnMain(() => { }));
        new SceneObject("DispatchAsync").AddComponent<Dispatch>();
        var ran = new List<string>();
        Dispatch.OnMain(() => ran.Add("first"));
        Dispatch.OnMain(() => throw new InvalidOperationException("boom"));
        Dispatch.OnMain(() =>
        {
            ran.Add("second");
            // Added while the queue is being run. It must be missing after the first frame, or an
            // action that queues itself again could keep one frame going forever.
            Dispatch.OnMain(() => ran.Add("queued while running"));
        });

        Frames(1);
        Assert.Equal(["first", "second"], ran);
        Assert.Contains(LogLines.Lines, l => l.Message.StartsWith("Dispatch error", StringComparison.Ordinal) && l.Message.Contains("boom", StringComparison.Ordinal));
        Frames(1);
        Frames(1);
        Assert.Equal(["first", "second", "queued while running"], ran);
    }

    [Fact]
    public void A_second_dispatch_object_removes_itself_with_a_warning_and_the_first_one_keeps_the_queue()
    {
        var first = new SceneObject("A");
        first.AddComponent<Dispatch>();
        var second = new SceneObject("B");
        second.AddComponent<Dispatch>();
        // The duplicate is gone as soon as its component is added, without waiting for a frame.
        Assert.False(second.Exists());
        Assert.Contains(LogLines.Lines, l => l.Message.StartsWith("Two or more Dispatch objects created.", StringComparison.Ordinal));

        var ran = 0;
        Dispatch.OnMain(() => ran++);
        Frames(1);
        Assert.Equal(1, ran);

        // The queue's own object going away does end it.
        EngineObject.DestroyImmediate(first);
        Assert.Throws<InvalidOperationException>(() => Dispatch.OnMain(() => { }));
    }

    [Fact]
    public void The_ticker_ticks_once_a_second_dropping_the_excess()
    {
        var ticks = 0;
        TimeTicker.SubscribeForSecondsTick(() => ticks++);
        // The checks fall at frames 49, 51 and 103, which leaves room around the second for
        // rounding. Time left over at a tick is not carried on, so the second tick may come
        // slightly later than two full seconds.
        Frames(49);
        Assert.Equal(0, ticks);
        Frames(2);
        Assert.Equal(1, ticks);
        Frames(52);
        Assert.Equal(2, ticks);
    }
}
