using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Shop;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Game.Tests.Ui;

public sealed class WidgetTests : UiScreensTestBase
{
    [Fact]
    public void A_shop_item_button_is_interactable_exactly_while_the_item_can_be_bought_and_retries_its_price()
    {
        var parts = Quillmoor.Engine.UI.Ui.CreateButton("Buy", Canvas.Transform, "Buy", Color.White);
        var button = parts.Button.SceneObject.AddComponent<ShopItemButton>();
        button.purchaseButton = parts.Button;
        button.priceLabel = parts.Caption;
        var payment = new ScriptedPayment();
        var item = new ShopItem(payment, new CountingProduct(10));
        // A time scale of zero proves that the price retry counts real time; on scaled time the
        // second request below would never come.
        Host.Time.TimeScale = 0f;
        button.Init(item);
        Assert.Equal(ShopItemState.LoadPriceFailed, item.State);
        Assert.False(parts.Button.Interactable);
        var asked = payment.PriceRequests;

        // Payment becoming available triggers nothing by itself. At 50 frames a second 240 frames
        // make 4.8 seconds, short of the retry delay, and the next 20 bring it to 5.2.
        payment.Available = true;
        IdleFrames(240);
        Assert.Equal(asked, payment.PriceRequests);
        IdleFrames(20); // 5 real seconds, the game paused
        Assert.Equal(asked + 1, payment.PriceRequests);
        Assert.Equal(ShopItemState.Active, item.State);
        Assert.True(parts.Button.Interactable);
        Assert.Equal("Free", parts.Caption!.Text);

        parts.Button.Click();
        Assert.Equal(ShopItemState.Purchasing, item.State);
        Assert.False(parts.Button.Interactable);

        button.Terminate();
        // The purchase is completed after Terminate, so a button still following the item would
        // take up its new state here.
        payment.PendingBuy!(new Receipt { State = PurchaseState.Completed });
        Assert.False(parts.Button.Interactable); // no longer listening
    }

    [Fact]
    public void A_tinted_nested_image_returns_exactly_to_its_first_colour()
    {
        var nested = new NestedImage { image = Quillmoor.Engine.UI.Ui.CreateImage("Img", Canvas.Transform, new Color(0.8f, 0.6f, 0.4f, 1f)) };
        nested.colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        // Pressed twice on purpose: the tint must multiply the first colour, not the current one.
        // 0.8 * 0.5 gives 0.4 both times, while tinting the tinted colour would give 0.2.
        nested.SetPressedState();
        nested.SetPressedState();
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, 1f), nested.image.Color);
        nested.SetNormalState();
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 1f), nested.image.Color);
    }

    /// <summary>
    /// A maximum of 0 means no upper limit, as the first two rows show; the third caps the width at
    /// 50, which the sentence exceeds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(100f, 0f, true)]
    [InlineData(0f, 50f, false)]
    public void A_substrate_label_sizes_to_its_text_within_its_ranges(float min, float max, bool atLeastMin)
    {
        var view = Quillmoor.Engine.UI.Ui.CreateRect("Substrate", Canvas.Transform).SceneObject.AddComponent<SubstrateLabeView>();
        view.label = Quillmoor.Engine.UI.Ui.CreateLabel("Text", view.Transform, string.Empty, 30f, Color.White);
        view.padding = new Padding(10f, 10f, 4f, 4f);
        view.widthRange = new SizeRange(min, max);
        view.SetLabelText("A long sentence of text");
        // The padding adds 10 + 10 to the width here and 4 + 4 to the height below.
        var expected = view.label.PreferredWidth + 20f;
        var width = view.RectTransform.Width;
        if (max > 0f)
        {
            Assert.Equal(max, width, 3);
        }
        else
        {
            Assert.Equal(Math.Max(expected, min), width, 3);
        }

        Assert.True(!atLeastMin || width >= min);
        Assert.Equal(view.label.PreferredHeight + 8f, view.RectTransform.Height, 3);
    }
}

public sealed class RemoteImageTests : UiScreensTestBase
{
    [Fact]
    public void A_failed_source_shows_the_failure_view_and_the_default_picture_and_a_new_source_resets_the_old()
    {
        var view = Quillmoor.Engine.UI.Ui.CreateRect("Remote", Canvas.Transform).SceneObject.AddComponent<RemoteImageView>();
        var loading = new SceneObject("Loading", view.Transform);
        var failed = new SceneObject("Failed", view.Transform);
        var image = Quillmoor.Engine.UI.Ui.CreateImage("Picture", view.Transform, Color.White);
        var progress = Quillmoor.Engine.UI.Ui.CreateRect("Bar", view.Transform).SceneObject.AddComponent<FillProgressView>();
        view.loadingView.rootView = loading;
        view.loadingView.progressView = progress;
        view.loadFailedView.rootView = failed;
        view.loadedView.image = image;

        var first = new ScriptedSprite();
        view.Show(first);
        Assert.True(loading.ActiveSelf);
        Assert.False(failed.ActiveSelf);
        first.Progress = 0.4f;
        IdleFrames(2);
        Assert.Equal(0.4f, progress.Progress, 4);

        // No frame runs between the failure and the checks, so the view has to react to the state
        // change itself, not to polling.
        first.Fail();
        Assert.False(loading.ActiveSelf);
        Assert.True(failed.ActiveSelf);
        Assert.Null(image.Texture);

        var second = new ScriptedSprite();
        view.Show(second);
        // Showing another source must reset the one before it, exactly once.
        Assert.Equal(1, first.Resets);
        Assert.Equal(RemoteSpriteState.ReadyToLoad, first.State);
        Assert.True(loading.ActiveSelf);
    }

    /// <summary>
    /// A loader that never finishes by itself: Load only enters Loading, and the test sets Progress
    /// or calls Fail. Reset counts its calls and still runs the base, which returns the state to
    /// ReadyToLoad.
    /// </summary>
    private sealed class ScriptedSprite : RemoteSprite
    {
        public float Progress { get; set; }

        public int Resets { get; private set; }

        public override float LoadProgress => Progress;

        public override void Load() => State = RemoteSpriteState.Loading;

        public override void Abort()
        {
        }

        public override void Reset()
        {
            Resets++;
            base.Reset();
        }

        public void Fail() => State = RemoteSpriteState.LoadFailed;
    }
}
