/*
 * Checks two small records kept as JSON in Prefs: the waiting gift and the count of rating
 * requests. The gift is a single flag, so adding twice still leaves one. The rating counter
 * decides when the player is asked, and a separate filter decides which ratings go on to the store
 * review.
 */
using Quillmoor.Engine.Content;
using Quillmoor.Main.Model;

namespace Quillmoor.Game.Tests.Model;

public sealed class GiftAndRateMeTests : GameTestBase
{
    [Fact]
    public void At_most_one_gift_waits_and_every_change_is_stored()
    {
        Assert.False(GiftScenario.IsGiftAvailable);
        GiftScenario.AddGift();
        GiftScenario.AddGift();
        Assert.True(GiftScenario.IsGiftAvailable);
        Assert.Equal("""{"available":true}""", Prefs.GetString("GiftScenario"));
        // Both collect calls flush, even the second, which finds the flag already cleared.
        var flushes = Store.FlushCount;
        GiftScenario.CollectGift();
        GiftScenario.CollectGift();
        Assert.False(GiftScenario.IsGiftAvailable);
        Assert.Equal(flushes + 2, Store.FlushCount);
        Assert.Equal("""{"available":false}""", Prefs.GetString("GiftScenario"));
    }

    [Fact]
    public void A_fresh_install_is_offered_the_rating_at_the_third_request_and_then_every_fifteenth()
    {
        _ = RateMeScenario.Instance;
        Assert.False(Prefs.HasKey("RateMeScenario"));
        // Four requests end at 16, so a fresh install starts from 12: 13 and 14 answer no, 15 and
        // 16 answer yes. It goes on answering yes until RateMeShown is called.
        Assert.Equal([false, false, true, true], Enumerable.Range(0, 4).Select(_ => RateMeScenario.ShouldRateMePresented()));
        Assert.Equal("""{"showRateMeRequests":16}""", Prefs.GetString("RateMeScenario"));

        // Showing the dialog restarts the count at 0, so the fifteenth request, index 14, is the
        // first yes.
        RateMeScenario.RateMeShown();
        var answers = Enumerable.Range(0, 15).Select(_ => RateMeScenario.ShouldRateMePresented()).ToList();
        Assert.Equal(14, answers.IndexOf(true));
    }

    [Fact]
    public void A_stored_count_above_the_threshold_still_answers_yes()
    {
        Prefs.SetString("RateMeScenario", """{"showRateMeRequests":40}""");
        Assert.True(RateMeScenario.ShouldRateMePresented());
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Only_five_stars_go_to_the_store_review(int stars, bool store)
    {
        Assert.Equal(5, RateMeScenario.RatingFilter);
        Assert.Equal(store, RateMeScenario.GoesToStoreReview(stars));
    }
}
