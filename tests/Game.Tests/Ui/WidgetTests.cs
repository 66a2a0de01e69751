using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Shop;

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
        Host.Time.TimeScale = 0f;
        button.Init(item);
        Assert.Equal(ShopItemState.LoadPriceFailed, item.State);
        Assert.False(parts.Button.Interactable);
        var asked = payment.PriceRequests;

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
        payment.PendingBuy!(new Receipt { State = PurchaseState.Completed });
        Assert.False(parts.Button.Interactable); // no longer listening
    }

    [Fact]
    public void A_tinted_nested_image_returns_exactly_to_its_first_colour()
    {
        var nested = new NestedImage { image = Quillmoor.Engine.UI.Ui.CreateImage("Img", Canvas.Transform, new Color(0.8f, 0.6f, 0.4f, 1f)) };
        nested.colors.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        nested.SetPressedState();
        nested.SetPressedState();
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, 1f), nested.image.Color);
        nested.SetNormalState();
        Assert.Equal(new Color(0.8f, 0.6f, 0.4f, 1f), nested.image.Color);
    }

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
