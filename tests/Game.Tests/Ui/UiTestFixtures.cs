/*
 * Gives UI tests a screen that needs no renderer, along with fakes for the data that screens
 * consume. The UiScreensTestBase constructor sets up the UI system, a canvas and a navigation
 * controller; time then moves on only when a test runs frames, and both frame helpers begin an
 * input frame before the host runs. RecordingController logs its appearance hooks in order and
 * still calls the base class, so navigation behaves as usual. FakeGameData and ScriptedPayment
 * store what the test sets and raise their events within the same call.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Ui;

/// <summary>A headless UI on an 1280 × 720 screen, a navigation controller on a screen canvas and pointer helpers.</summary>
public abstract class UiScreensTestBase : GameTestBase
{
    protected UiScreensTestBase()
    {
        UiSystem = UiSystem.Ensure();
        UiSystem.ScreenSize = new Vector2(1280f, 720f);
        UiSystem.BuildWithoutBackend = true;
        Canvas = Quillmoor.Engine.UI.Ui.CreateCanvas("Screens");
        // Keeps the canvas from scaling with the screen size, so sizes set in a test are pixels.
        Canvas.SceneObject.GetComponent<CanvasScaler>()!.Mode = ScaleMode.ConstantPixelSize;
        Nav = Canvas.SceneObject.AddComponent<UINavigationController>();
        // The input state is static and outlives a test, so buttons or pointers left over from an
        // earlier one are cleared.
        Input.State.Clear();
    }

    protected UiSystem UiSystem { get; }

    protected Canvas Canvas { get; }

    protected UINavigationController Nav { get; }

    protected static Quillmoor.Engine.Input.InputState InputState => Quillmoor.Engine.Input.Input.State;

    /// <summary>Runs one frame with a pointer at a y-up screen point.</summary>
    protected void PointerFrame(int id, Vector2 yUp, bool down)
    {
        InputState.BeginFrame();
        // Input counts y from the top, so the point is flipped: on a 720 pixel high screen, y 100
        // becomes 620.
        InputState.SetPointer(id, new Vector2(yUp.X, UiSystem.ScreenSize.Y - yUp.Y), down);
        Host.RunFrame();
    }

    protected void IdleFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            InputState.BeginFrame();
            Host.RunFrame();
        }
    }

    /// <summary>A plain controller without animation that records its hooks.</summary>
    protected RecordingController Plain(string name, bool modal = false)
    {
        var obj = new SceneObject(name, Canvas.Transform);
        obj.AddComponent<RectTransform>().Fill();
        Quillmoor.Engine.UI.Ui.AddLayer(obj);
        var c = obj.AddComponent<RecordingController>();
        c.isModal = modal;
        return c;
    }

    /// <summary>
    /// Lets the constructor write Input.State without the full name. It is private, so derived
    /// tests use InputState instead.
    /// </summary>
    private static class Input
    {
        public static Quillmoor.Engine.Input.InputState State => Quillmoor.Engine.Input.Input.State;
    }
}

public sealed class RecordingController : UIViewController
{
    public List<string> Calls { get; } = [];

    public int BackCalls { get; private set; }

    protected override void ViewWillAppear()
    {
        Calls.Add("WillAppear");
        base.ViewWillAppear();
    }

    protected override void ViewDidAppear()
    {
        Calls.Add("DidAppear");
        base.ViewDidAppear();
    }

    protected override void ViewWillDisappear()
    {
        Calls.Add("WillDisappear");
        base.ViewWillDisappear();
    }

    protected override void ViewDidDisappear()
    {
        Calls.Add("DidDisappear");
        base.ViewDidDisappear();
    }

    public override void Back()
    {
        // Counted before the base call, so a Back that leads nowhere is counted as well.
        BackCalls++;
        base.Back();
    }
}

/// <summary>Game data for screens under test: money, levels and offers set by the test.</summary>
public sealed class FakeGameData : IScreensGameData
{
    public event Action<int>? moneyChanged;

    public event Action<int>? levelChanged;

    public int Money { get; private set; }

    public int CompletedLevelsCount { get; set; }

    public int NextLocationLevelIndex { get; set; }

    public bool CanUnlockCar { get; set; }

    public bool IsGiftAvailable { get; set; }

    public ShopItem? GiftShopItem { get; set; }

    public bool IsLeaderboardAvailable { get; set; }

    /// <summary>
    /// Falls back to an empty item so that callers never get null. Until NextCollect2x is set, each
    /// read makes a new item, so two reads are not the same object.
    /// </summary>
    public ShopItem Collect2xItem => NextCollect2x ?? new ShopItem();

    public ShopItem? NextCollect2x { get; set; }

    public int RateMeShows { get; private set; }

    public int RateMeApplies { get; private set; }

    public int Leaderboards { get; private set; }

    public void ShowLeaderboars() => Leaderboards++;

    public void CachePlayOnRewardedVideo()
    {
    }

    public void RateMeShow() => RateMeShows++;

    public void RateMeApply() => RateMeApplies++;

    public void SetMoney(int money)
    {
        // Stored before the event is raised, so a listener that reads Money gets the new amount.
        // The event is raised even if the amount is unchanged.
        Money = money;
        moneyChanged?.Invoke(money);
    }

    public void SetLevel(int completed)
    {
        CompletedLevelsCount = completed;
        levelChanged?.Invoke(completed);
    }
}

/// <summary>A payment method whose price the test hands out or withholds.</summary>
public sealed class ScriptedPayment : IPaymentMethod
{
    public event Action<IPaymentMethod>? onGotPrice;

    public Price? Price { get; private set; }

    public bool Available { get; set; }

    public int PriceRequests { get; private set; }

    public Action<Receipt>? PendingBuy { get; private set; }

    public void GetPrice()
    {
        PriceRequests++;
        // Set before the event, which is raised in both cases: listeners learn of a missing price
        // by finding Price null.
        Price = Available ? new Price { priceString = "<sprite name=x></sprite> Free", amount = 1 } : null;
        onGotPrice?.Invoke(this);
    }

    /// <summary>
    /// Nothing is bought yet. The callback is kept until the test invokes it, and a second call
    /// replaces the first one.
    /// </summary>
    public void BeginBuy(Action<Receipt>? callback) => PendingBuy = callback;

    public void ConfirmBuyOperation(Receipt receipt)
    {
    }

    public void CancelBuyOperation(Receipt receipt)
    {
    }
}
