using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Main.UI;

/// <summary>
/// The level complete screen: counts the reward up, offers Collect 2x (a rewarded video paying the reward a
/// second time) and reports <see cref="onContinue"/>. Any money change while it is up counts the reward on again.
/// </summary>
public sealed class UICompleteScreen : AdsShowingUIViewController
{
    public UICollect2xButtonView? collect2xButton;
    public UIMoneyView? moneyView;

    /// <summary>
    /// The balance at the top corner: it shows the balance before this reward and counts up as coins fly to it
    /// from the reward line, ending at the wallet's total.
    /// </summary>
    public WalletMoneyView? balanceView;
    public Label? titleLabel;
    public Label? rewardLabel;
    public Label? rewardAmountLabel;
    public Label? continueLabel;

    /// <summary>Created when a count-up starts; <see cref="countUpSeconds"/> is its life and the count-up's length.</summary>
    public SceneObject? moneyEffect;
    public float countUpSeconds = 1.6f;
    /// <summary>
    /// Filled by Create. Its length limits the earned stars and is the rating used by the shorter
    /// Show.
    /// </summary>
    public Icon[] stars = [];

    /// <summary>Where the count-up's effect is made: behind the amount.</summary>
    public Transform? moneyEffectHolder;

    private int levelMoney;
    private int earnedStars = MyGame.GameProgress.STAR_SLOTS;
    /// <summary>
    /// The total the label is heading for; shownMoney trails it while a count runs.
    /// </summary>
    private int money;
    private int shownMoney;
    private Routine? countUp;
    private IScreensGameData? data;
    /// <summary>
    /// The object whose event is held. It is kept apart from Data, which may resolve to another
    /// object by the time the screen goes.
    /// </summary>
    private IScreensGameData? subscribed;

    public event Action? onContinue;

    public IScreensGameData? Data
    {
        get => data ?? ScreensGameData.Current;
        set => data = value;
    }

    public int LevelMoney => levelMoney;

    /// <summary>The stars the attempt earned, lit on the screen; the others stay empty slots.</summary>
    public int EarnedStars => earnedStars;

    /// <summary>The amount the label shows now.</summary>
    public int ShownMoney => shownMoney;

    public void Show(int levelMoney) => Show(levelMoney, stars.Length);

    public void Show(int levelMoney, int earnedStars)
    {
        this.levelMoney = levelMoney;
        // Create must have filled the stars first. With three slots, 5 becomes 3 and -1 becomes 0.
        this.earnedStars = Math.Clamp(earnedStars, 0, stars.Length);
        // Starts the total at zero before the push, since AddMoney in ViewWillAppear adds the
        // level's money to it.
        money = 0;
        NavigationController?.Push(this);
    }

    protected override void ViewWillAppear()
    {
        base.ViewWillAppear();
        var d = Data;
        if (d is not null)
        {
            d.moneyChanged += OnMoneyChanged;
            subscribed = d;
        }

        // The reward is in the wallet already: the corner shows the balance before it and counts it in coin by coin.
        if (balanceView is not null && d is not null)
        {
            balanceView.ShowAmount(d.Money - levelMoney);
        }

        AddMoney();
        if (titleLabel is not null)
        {
            titleLabel.SetFormat(Terms.GameFinished_Complete_Label, d?.CompletedLevelsCount ?? 0);
        }

        UIMainScreen.SetText(rewardLabel, Terms.GameFinished_Reward_Label);
        UIMainScreen.SetText(continueLabel, Terms.GameFinished_ContinueButton_Label);
        moneyView?.Show();
        collect2xButton?.Show(d);
        PopStars();
        audioSource?.PlayOneShot(UiSounds.Fanfare);
    }

    /// <summary>
    /// Scales every gold star to zero and grows back the earned ones in turn. The delays are 0.25,
    /// 0.40 and 0.55 seconds, so the third settles after one second. An unearned star stays at zero
    /// and leaves its empty slot in view.
    /// </summary>
    private void PopStars()
    {
        for (var i = 0; i < stars.Length; i++)
        {
            var star = stars[i].Transform;
            star.LocalScale = Vector3.Zero;
            if (i < earnedStars)
            {
                Tween.Scale(star, Vector3.One, 0.45f, Ease.OutBack, realTime: true).Delay(0.25f + (i * 0.15f));
            }
        }
    }

    // The new total comes with the change: the facade's own figure may not have caught up while it is told.
    private void OnMoneyChanged(int amount) => AddMoney(amount);

    public void AddMoney() => AddMoney(null);

    private void AddMoney(int? total)
    {
        var old = money;
        money = old + levelMoney;
        StopRoutine(countUp);
        countUp = StartRoutine(CountUp(old, money, countUpSeconds));
        if (balanceView is not null && Data is { } d)
        {
            // The coins leave the reward's coin while the amount counts up and land in the corner's coin, one
            // leaving as the one before lands (a landing shows every coin launched so far); the last one leaves as
            // the count-up ends, so the corner reaches the new total only after the panel has.
            var from = rewardCoin is not null ? rewardCoin.Transform.Position : Transform.Position;
            balanceView.spawnFlyMoneyEffectInterval = countUpSeconds / MathF.Max(1, balanceView.maxFlyMoneyEffectsCount - 1);
            balanceView.ShowAmountWithAnimation(total ?? d.Money, from);
        }
    }

    /// <summary>The coin beside the reward, where the flying coins start.</summary>
    public Icon? rewardCoin;

    protected override void Update()
    {
        base.Update();
        // The panel pops in: coins launched later start where the reward's coin is by then.
        if (balanceView is not null && rewardCoin is not null)
        {
            balanceView.SpawnPoint = rewardCoin.Transform.Position;
        }
    }

    /// <summary>
    /// Sets the starting amount, makes the effect, then moves the label a little each frame until
    /// the duration is over.
    /// </summary>
    private System.Collections.IEnumerator CountUp(int from, int to, float duration)
    {
        UpdateMoneyLabel(from);
        // A reward of zero shows its amount at once, without effect or count.
        if (from == to)
        {
            yield break;
        }

        if (moneyEffect is not null)
        {
            // A fresh copy of the template for each count. It goes behind the amount if the holder
            // was found, else under the amount label, else under the screen itself. Its life is
            // set to the duration so that both end together.
            var effect = SceneObject.Instantiate(moneyEffect, moneyEffectHolder ?? rewardAmountLabel?.Transform ?? Transform);
            if (effect.GetComponent<UIEffect>() is { } e)
            {
                e.lifeTime = duration;
            }
        }

        var t = 0f;
        // The share of time passed scales the difference, and the cast drops the fraction: from 0
        // to 50, 0.6 of 1.2 seconds shows 25. A duration of zero or less skips the loop.
        while (t < duration)
        {
            UpdateMoneyLabel(from + (int)((to - from) * (t / duration)));
            yield return null;
            t += Time.DeltaTime;
        }

        // The loop ends before it has shown the full amount, so the exact total is written here.
        UpdateMoneyLabel(to);
    }

    private void UpdateMoneyLabel(int amount)
    {
        shownMoney = amount;
        if (rewardAmountLabel is not null)
        {
            // The coin beside it says what the amount is.
            rewardAmountLabel.Text = amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Raises the event and nothing more; taking the screen down is the subscriber's part.
    /// </summary>
    public void ContinueButton() => onContinue?.Invoke();

    public override void Back()
    {
        // Ignored: the player leaves by Continue.
    }

    protected override void ViewWillDisappear()
    {
        if (subscribed is not null)
        {
            subscribed.moneyChanged -= OnMoneyChanged;
            subscribed = null;
        }

        moneyView?.Hide();
        collect2xButton?.Hide();
        if (balanceView is not null && Data is { } d)
        {
            // Leaving early: no coin is left owing; the corner shows the wallet as it is.
            balanceView.ShowAmount(d.Money);
        }

        base.ViewWillDisappear();
    }

    public static UICompleteScreen Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<UICompleteScreen>("CompleteScreen", parent, ScreenMotion.Pop, dim: true);
        var content = ScreenKit.Content(screen).Transform;
        screen.balanceView = ResultKit.CountingMoneyPill(screen.Transform);
        var panel = ScreenKit.Panel("Panel", content, new Vector2(600f, 500f));
        FitInParent.AddTo(panel);
        ResultKit.ClearOfBalanceWhenTall(panel);
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Purple, 500f);
        screen.stars = ResultKit.Stars(panel.Transform);
        (screen.rewardLabel, screen.rewardAmountLabel) = ResultKit.Reward(panel.Transform, -240f);
        screen.rewardCoin = panel.Transform.Find("RewardLine/Coin")?.SceneObject.GetComponent<Icon>();
        screen.moneyEffect = UIEffect.CreateSunBurstTemplate("RewardBurst", ScreenKit.Gold, 230f, UiSounds.Coin, 1.2f, rays: 14);
        screen.moneyEffectHolder = panel.Transform.Find("RewardLine/RewardHolder");
        screen.collect2xButton = UICollect2xButtonView.Create(panel.Transform);
        // The doubled reward's "+amount" rises from the reward line, not over the button.
        var floatFrom = Ui.CreateRect("DoubledRewardFrom", panel.Transform);
        floatFrom.Place(new Vector2(0.5f, 1f), new Vector2(150f, -300f), new Vector2(10f, 10f), new Vector2(0.5f, 0.5f));
        screen.collect2xButton.moneyEffectHolder = floatFrom.Transform;
        var next = ScreenKit.Button("Continue", panel.Transform, ScreenKit.Green, IconKind.Check, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(300f, 92f), 36f);
        next.Button.RectTransform().Place(new Vector2(0.5f, 0f), new Vector2(150f, 70f), new Vector2(250f, 92f), new Vector2(0.5f, 0.5f));
        next.Button.onClick.AddListener(screen.ContinueButton);
        screen.continueLabel = next.Caption;
        if (next.Caption is not null && screen.collect2xButton.label is not null)
        {
            var row = panel.SceneObject.AddComponent<SharedLabelSize>();
            row.labels = [screen.collect2xButton.label, next.Caption];
            row.maxFontSize = 34f;
        }

        return screen;
    }
}

/// <summary>The complete screen's Collect 2x offer: locked while the video is not ready and after one use.</summary>
public sealed class UICollect2xButtonView : RewardedVideoButtonView
{
    protected override void Start()
    {
        if (label is not null)
        {
            label.SetTerm(Terms.GameFinished_Collect2xButton_Label);
        }
    }

    public void Show(IResultOffersData? data)
    {
        // Without data the button lets go of any item it was following before it locks, so that
        // item can no longer change it.
        if (data is null)
        {
            Unsubscribe();
            lockedView?.SetActive(true);
            return;
        }

        Offer(data.Collect2xItem);
    }

    public static UICollect2xButtonView Create(Transform panel)
    {
        var parts = ScreenKit.Button("Collect2x", panel, ScreenKit.Orange, IconKind.Video, new Vector2(0.5f, 0f), new Vector2(-140f, 70f), new Vector2(270f, 92f), 34f);
        var obj = parts.Button.SceneObject;
        // A translucent sheet over the whole button, made as its child so that it moves with it.
        // The view switches it on and off as lockedView.
        var locked = Ui.CreateImage("Locked", obj.Transform, new Color(0.55f, 0.6f, 0.7f, 0.75f), 24f);
        locked.RectTransform.Fill();
        var lockIcon = Ui.CreateIcon("Lock", locked.Transform, IconKind.Lock, Color.White);
        // Where the video icon is, clear of the caption.
        lockIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(46f, 0f), new Vector2(46f, 46f), new Vector2(0.5f, 0.5f));
        var itemButton = obj.AddComponent<ShopItemButton>();
        itemButton.purchaseButton = parts.Button;
        itemButton.buttonEffectPrefab = ScreenKit.ButtonEffectTemplate;
        var view = obj.AddComponent<UICollect2xButtonView>();
        view.label = parts.Caption;
        view.lockedView = locked.SceneObject;
        view.shopItemButton = itemButton;
        view.moneyEffectPrefab = UIMoneyEffect.CreateTemplate();
        return view;
    }
}

/// <summary>The failed screen: what the finished rides earned (when anything) and Restart.</summary>
public sealed class UIFailedScreen : AdsShowingUIViewController
{
    public SceneObject? rewardContainer;
    public Label? rewardLabel;
    public Label? rewardAmountLabel;
    public Label? restartLabel;
    public Label? titleLabel;
    public UIMoneyView? moneyView;

    public event Action? onRestart;

    /// <summary>The upturned taxi that fills the card when the rides earned nothing.</summary>
    public SceneObject? crashArt;

    /// <summary>The card's height with the crash picture, and with the reward (which is shorter: no gap under it).</summary>
    public const float PanelHeight = 440f;
    public const float RewardPanelHeight = 372f;

    public RectTransform? panel;

    public void Show(int levelMoney)
    {
        rewardContainer?.SetActive(levelMoney > 0);
        crashArt?.SetActive(levelMoney <= 0);
        if (panel is not null)
        {
            panel.SizeDelta = new Vector2(panel.SizeDelta.X, levelMoney > 0 ? RewardPanelHeight : PanelHeight);
        }

        if (rewardAmountLabel is not null)
        {
            rewardAmountLabel.Text = levelMoney.ToString(CultureInfo.InvariantCulture);
        }

        NavigationController?.Push(this);
    }

    protected override void ViewWillAppear()
    {
        base.ViewWillAppear();
        UIMainScreen.SetText(rewardLabel, Terms.GameFinished_Reward_Label);
        UIMainScreen.SetText(restartLabel, Terms.GameFinished_RestartButton_Label);
        UIMainScreen.SetText(titleLabel, Terms.GameFailed_Title_Label);
        moneyView?.Show();
    }

    /// <summary>
    /// Only raises the event; the subscriber restarts the level and removes the screen.
    /// </summary>
    public void RestartButton() => onRestart?.Invoke();

    public override void Back()
    {
        // Ignored: the player leaves by Restart.
    }

    protected override void ViewWillDisappear()
    {
        moneyView?.Hide();
        base.ViewWillDisappear();
    }

    public static UIFailedScreen Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<UIFailedScreen>("FailedScreen", parent, ScreenMotion.Pop, dim: true);
        var content = ScreenKit.Content(screen).Transform;
        screen.moneyView = ResultKit.MoneyPill(screen.Transform);
        var panel = ScreenKit.Panel("Panel", content, new Vector2(560f, PanelHeight));
        FitInParent.AddTo(panel);
        ResultKit.ClearOfBalanceWhenTall(panel);
        screen.panel = panel.RectTransform;
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Pink, 420f);
        var container = Ui.CreateRect("RewardContainer", panel.Transform).Fill();
        (screen.rewardLabel, screen.rewardAmountLabel) = ResultKit.Reward(container.Transform, -84f);
        screen.rewardContainer = container.SceneObject;
        // Nothing earned: the taxi on its roof, wheels up, on a patch of road, with a puff of smoke and dizzy stars.
        var art = Ui.CreateRect("CrashArt", panel.Transform);
        art.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 24f), new Vector2(320f, 180f));
        ResultKit.CrashArt(art.Transform).RectTransform.Fill();
        foreach (var (x, y, size) in new[] { (190f, 160f, 30f), (222f, 146f, 22f), (160f, 172f, 20f) })
        {
            var spark = Ui.CreateIcon("Dizzy", art.Transform, IconKind.Star, ScreenKit.Gold, ScreenKit.GoldDark);
            spark.RectTransform.Place(new Vector2(0f, 0f), new Vector2(x, y), new Vector2(size, size), new Vector2(0.5f, 0.5f));
        }

        art.SceneObject.AddComponent<UiPicture>(); // the stars circle the upturned car
        screen.crashArt = art.SceneObject;
        var restart = ScreenKit.Button("Restart", panel.Transform, ScreenKit.Green, IconKind.Back, new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(340f, 100f), 40f);
        restart.Button.onClick.AddListener(screen.RestartButton);
        ResultKit.RetryIcon(restart.Icon);
        screen.restartLabel = restart.Caption;
        return screen;
    }
}

/// <summary>
/// The continue offer after a crash: a rewarded video buys one continue; the bar fills over the view model's
/// cooldown in real seconds while the video can be watched, then the dialog closes without a continue.
/// </summary>
public sealed class PlayOnViewController : AnalyticsUIViewController
{
    public Label? playOnBtnLabel;
    public Label? skipBtnLabel;
    public Label? titleLabel;
    public ShopItemButton? shopItemButton;
    public Image? cooldownProgressBar;
    public Label? secondsLabel;
    public float loadPriceInterval = 5f;

    /// <summary>
    /// Replaced by each Show and emptied before it is called.
    /// </summary>
    private Action<bool>? successCallback;
    private Routine? countdown;
    /// <summary>
    /// True from ViewDidAppear, if there is an item, until ViewWillDisappear. It keeps the
    /// unsubscribing paired with a subscription that was made.
    /// </summary>
    private bool listening;

    public PlayOnViewModel? ViewModel { get; private set; }

    /// <summary>Real seconds the countdown has run (0 when none runs).</summary>
    public float CountdownTime { get; private set; }

    public bool IsCountingDown => countdown is not null;

    /// <summary>
    /// Prepares the view model for the level, stores the callback and then pushes. The callback
    /// later gets true or false from the view model's Success, whichever way the dialog closed.
    /// </summary>
    public void Show(string levelId, Action<bool>? callback)
    {
        if (ViewModel is null)
        {
            ViewModel = new PlayOnViewModel(levelId);
            // Subscribed only when the view model is created, so later calls of Show do not stack
            // up extra Back calls. Both arguments are ignored: a finished purchase closes the
            // dialog whatever its result.
            ViewModel.ShopItem!.onPurchaseFinished += (_, _) => Back();
        }
        else
        {
            ViewModel.Refresh(levelId);
        }

        successCallback = callback;
        NavigationController?.Push(this);
    }

    protected override void ViewWillAppear()
    {
        if (playOnBtnLabel is not null)
        {
            playOnBtnLabel.SetComposed(() => PlayOnViewModel.PlayOnButtonText);
        }

        if (skipBtnLabel is not null)
        {
            skipBtnLabel.SetComposed(() => PlayOnViewModel.SkipButtonText);
        }

        UIMainScreen.SetText(titleLabel, Terms.PlayOnScreen_Title_Label);
        shopItemButton?.Init(ViewModel?.ShopItem);
        SetFill(0f);
        if (shopItemButton?.purchaseButton is { } button)
        {
            button.Interactable = true;
        }

        base.ViewWillAppear();
    }

    protected override void ViewDidAppear()
    {
        base.ViewDidAppear();
        if (ViewModel?.ShopItem is { } item)
        {
            // Listening starts once the dialog has appeared, so the opening motion does not use up
            // the player's time. The handler is called by hand because the item may be Active
            // already and raise no change.
            item.onStateChanged += UpdateShopItemState;
            listening = true;
            UpdateShopItemState(item);
        }
    }

    public void UpdateShopItemState(ShopItem item)
    {
        // Any state change ends the running count. Only Active starts another, and from zero, so
        // leaving Active and returning gives the full time again. In other states the bar stays
        // where it stopped.
        StopCountdown();
        if (item.State == ShopItemState.Active)
        {
            countdown = StartRoutine(Countdown());
        }
    }

    private System.Collections.IEnumerator Countdown()
    {
        // A missing view model or a negative cooldown counts as zero, which closes the dialog at
        // the routine's first step.
        var seconds = Math.Max(0, ViewModel?.CooldownSeconds ?? 0);
        CountdownTime = 0f;
        while (true)
        {
            // Zero seconds would divide by zero, so the bar is simply full then. Otherwise it is
            // the share of time passed: 2.5 of 5 seconds gives 0.5.
            SetFill(seconds <= 0 ? 1f : Math.Clamp(CountdownTime / seconds, 0f, 1f));
            // The small tolerance accepts a sum of frame times that lands just short: 4.99995
            // counts as 5.
            if (CountdownTime >= seconds - 1e-4f)
            {
                // Cleared before Back, which can lead to StopCountdown while this routine is still
                // running; it then finds nothing to stop.
                countdown = null;
                Back();
                yield break;
            }

            yield return null;
            // Unscaled time keeps the offer running out even while game time is slowed or stopped.
            CountdownTime += Time.UnscaledDeltaTime;
        }
    }

    private void SetFill(float fill)
    {
        if (cooldownProgressBar is not null)
        {
            cooldownProgressBar.FillAmount = fill;
        }

        if (secondsLabel is not null)
        {
            // Rounds the remaining time up, so a started second still counts: a fill of 0.5 over 5
            // seconds leaves 2.5 and shows 3. Zero appears only when the bar is full.
            var left = (int)MathF.Ceiling((1f - fill) * (ViewModel?.CooldownSeconds ?? 0));
            secondsLabel.Text = left.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void StopCountdown()
    {
        if (countdown is not null)
        {
            StopRoutine(countdown);
            countdown = null;
        }

        // Reset even when nothing was running, so CountdownTime reads 0 outside a count.
        CountdownTime = 0f;
    }

    public void SkipButton() => Back();

    protected override void ViewWillDisappear()
    {
        // Stops listening before the count is stopped, so a later state change cannot start a
        // countdown on a dialog that is leaving.
        if (listening && ViewModel?.ShopItem is { } item)
        {
            item.onStateChanged -= UpdateShopItemState;
        }

        listening = false;
        StopCountdown();
        base.ViewWillDisappear();
    }

    protected override void ViewDidDisappear()
    {
        // The shop button is released and the base informed before the callback runs. The field is
        // emptied first, so a callback that calls Show again keeps its new one. Without a view
        // model the answer is false.
        shopItemButton?.Terminate();
        base.ViewDidDisappear();
        var callback = successCallback;
        successCallback = null;
        callback?.Invoke(ViewModel?.Success ?? false);
    }

    public static PlayOnViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<PlayOnViewController>("PlayOnScreen", parent, ScreenMotion.Pop, modal: true, dim: true);
        var content = ScreenKit.Content(screen).Transform;
        var panel = ScreenKit.Panel("Panel", content, new Vector2(540f, 490f));
        FitInParent.AddTo(panel);
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Green, 480f);
        var ring = Ui.CreateImage("CountdownTrack", panel.Transform, ScreenKit.Track, 0f);
        ring.Circle = true;
        ring.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(160f, 160f));
        var fill = Ui.CreateImage("CountdownFill", ring.Transform, ScreenKit.Pink, 0f);
        fill.Circle = true;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        fill.RectTransform.Fill();
        var hole = Ui.CreateImage("Hole", ring.Transform, ScreenKit.Card, 0f);
        hole.Circle = true;
        hole.RectTransform.Fill(Vector2.Zero, Vector2.One, 22f, 22f, 22f, 22f);
        var seconds = Ui.CreateLabel("Seconds", hole.Transform, "5", 72f, ScreenKit.Ink);
        seconds.RectTransform.Fill();
        var play = ScreenKit.Button("PlayOn", panel.Transform, ScreenKit.Green, IconKind.Video, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(400f, 104f), 42f);
        var itemButton = play.Button.SceneObject.AddComponent<ShopItemButton>();
        itemButton.purchaseButton = play.Button;
        itemButton.buttonEffectPrefab = ScreenKit.ButtonEffectTemplate;
        var skip = Ui.CreateButton("Skip", panel.Transform, string.Empty, ScreenKit.Muted, IconKind.Close, 30f, 20f);
        skip.Button.RectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(260f, 70f), new Vector2(0.5f, 0.5f));
        skip.Button.onClick.AddListener(screen.PlayButtonEffect);
        skip.Button.onClick.AddListener(screen.SkipButton);
        screen.playOnBtnLabel = play.Caption;
        screen.skipBtnLabel = skip.Caption;
        screen.shopItemButton = itemButton;
        screen.cooldownProgressBar = fill;
        screen.secondsLabel = seconds;
        return screen;
    }
}

/// <summary>Shown once every level has been played.</summary>
public sealed class GameOverViewController : AnalyticsUIViewController
{
    public Label? titleLabel;
    public Label? descriptionText;
    public Label? closeBtnLabel;
    public InfoScreenMoreGamesView? moreGamesView;

    public GameOverViewModel? ViewModel { get; private set; }

    public void Show() => NavigationController?.Push(this);

    protected override void ViewWillAppear()
    {
        // Made at the first appearance and refreshed at later ones, before its MoreGames is handed
        // to the strip.
        if (ViewModel is null)
        {
            ViewModel = new GameOverViewModel();
        }
        else
        {
            ViewModel.Refresh();
        }

        SetLabel(titleLabel, GameOverViewModel.Title);
        SetLabel(descriptionText, GameOverViewModel.Description);
        SetLabel(closeBtnLabel, GameOverViewModel.CloseText);
        moreGamesView?.Show(ViewModel.MoreGames);
        base.ViewWillAppear();
    }

    protected override void ViewDidDisappear()
    {
        // Hidden only after the screen has gone, so the strip stays in view during the closing
        // motion.
        moreGamesView?.Hide();
        base.ViewDidDisappear();
    }

    public override void Back()
    {
        PlayButtonEffect();
        base.Back();
    }

    /// <summary>
    /// Takes finished text, whereas UIMainScreen.SetText is given a term.
    /// </summary>
    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    public static GameOverViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<GameOverViewController>("GameOverScreen", parent, ScreenMotion.Pop, modal: true, dim: true);
        var panel = ScreenKit.Panel("Panel", ScreenKit.Content(screen).Transform, new Vector2(640f, 700f));
        FitInParent.AddTo(panel);
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Blue, 480f);
        var trophy = Ui.CreateIcon("Trophy", panel.Transform, IconKind.Trophy, ScreenKit.Gold, ScreenKit.GoldDark);
        trophy.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(120f, 120f));
        var description = Ui.CreateLabel("Description", panel.Transform, string.Empty, 32f, ScreenKit.Ink);
        description.Wrap = true;
        description.ShrinkToFit = true;
        // Between the trophy and the strip (edges: left, bottom, right, top).
        description.RectTransform.Fill(Vector2.Zero, Vector2.One, 40f, 410f, 40f, 200f);
        var strip = InfoScreenMoreGamesView.Create(panel.Transform, 250f);
        strip.SceneObject.GetComponent<RectTransform>()!.Fill(Vector2.Zero, Vector2.One, 24f, 140f, 24f, 290f);
        screen.moreGamesView = strip;
        screen.descriptionText = description;
        var close = ScreenKit.Button("Close", panel.Transform, ScreenKit.Green, IconKind.Check, new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(300f, 92f), 36f);
        close.Button.onClick.AddListener(screen.Back);
        screen.closeBtnLabel = close.Caption;
        return screen;
    }
}

/// <summary>Asks the player to rate the game in the store.</summary>
public sealed class UIRatemeScreen : AnalyticsUIViewController
{
    /// <summary>The phone store's name, its two words joined by a no-break space.</summary>
    public const string StoreName = "Google\u00A0Play";

    /// <summary>Where the rating goes in this desktop build (the store page the Send button opens), in the player's language.</summary>
    public static string DesktopStoreName => LocalizationManager.GetTranslation(Terms.RateUs_StoreName_Desktop);

    public Label? feedbackDescriptionText;
    public Label? sendFeedbackButtonLabel;
    public Label? closeButtonLabel;

    private IScreensGameData? data;

    public IScreensGameData? Data
    {
        get => data ?? ScreensGameData.Current;
        set => data = value;
    }

    public void Init()
    {
        NavigationController?.Push(this);
        // Called from Init and not from ViewWillAppear, so it runs once for each request to show
        // the screen.
        Data?.RateMeShow();
    }

    protected override void ViewWillAppear()
    {
        if (feedbackDescriptionText is not null)
        {
            feedbackDescriptionText.SetFormat(Terms.RateUs_Feedback_AppStore_Description_Format, DesktopStoreName);
        }

        UIMainScreen.SetText(sendFeedbackButtonLabel, Terms.RateUs_Feedback_AppStore_SendButton_Label);
        UIMainScreen.SetText(closeButtonLabel, Terms.RateUs_Feedback_CloseButton_Label);
        base.ViewWillAppear();
    }

    public void RateMe()
    {
        // The rating is passed on before the screen closes. Without data the button just closes
        // it.
        Data?.RateMeApply();
        Back();
    }

    public override void Back()
    {
        PlayButtonEffect();
        base.Back();
    }

    public static UIRatemeScreen Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<UIRatemeScreen>("RateScreen", parent, ScreenMotion.Pop, modal: true, dim: true);
        var panel = ScreenKit.Panel("Panel", ScreenKit.Content(screen).Transform, new Vector2(580f, 460f));
        FitInParent.AddTo(panel);
        for (var i = 0; i < 5; i++)
        {
            var star = Ui.CreateIcon("Star" + i.ToString(CultureInfo.InvariantCulture), panel.Transform, IconKind.Star, ScreenKit.Gold);
            var lift = i is 1 or 3 ? 10f : i == 2 ? 18f : 0f;
            star.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2((i - 2) * 92f, -48f + lift), new Vector2(80f, 80f));
        }

        var description = Ui.CreateLabel("Description", panel.Transform, string.Empty, 34f, ScreenKit.Ink);
        description.Wrap = true;
        description.ShrinkToFit = true;
        description.RectTransform.Fill(Vector2.Zero, Vector2.One, 40f, 200f, 40f, 140f);
        screen.feedbackDescriptionText = description;
        var send = ScreenKit.Button("Send", panel.Transform, ScreenKit.Green, IconKind.Star, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(360f, 96f), 38f);
        send.Button.onClick.AddListener(screen.RateMe);
        screen.sendFeedbackButtonLabel = send.Caption;
        var close = Ui.CreateButton("Close", panel.Transform, string.Empty, ScreenKit.Muted, IconKind.Close, 30f, 20f);
        close.Button.RectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(260f, 68f), new Vector2(0.5f, 0.5f));
        close.Button.onClick.AddListener(screen.Back);
        screen.closeButtonLabel = close.Caption;
        return screen;
    }
}

/// <summary>Pieces shared by the result screens.</summary>
internal static class ResultKit
{
    /// <summary>
    /// For components on UI objects: the object must have a RectTransform, which the exclamation
    /// mark asserts without checking.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => c.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>The wallet balance at the top right: a dark pill with a coin.</summary>
    public static UIMoneyView MoneyPill(Transform screen)
    {
        var (pill, _, amount) = PillShape(screen);
        var view = pill.SceneObject.AddComponent<UIMoneyView>();
        view.moneyLabel = amount;
        return view;
    }

    /// <summary>
    /// The same pill counting with flying coins: an increase is split into coins that fly from where the money
    /// was won to the pill's coin, the label counting each in as it lands.
    /// </summary>
    public static WalletMoneyView CountingMoneyPill(Transform screen)
    {
        var (pill, coin, amount) = PillShape(screen);
        var flyer = Ui.CreateIcon("FlyingCoin", screen, IconKind.Coin, ScreenKit.Gold, ScreenKit.GoldDark);
        flyer.RaycastTarget = false;
        flyer.SceneObject.AddComponent<UiDecoration>(); // passes over everything on its way
        flyer.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46f, 46f), new Vector2(0.5f, 0.5f));
        var fly = flyer.SceneObject.AddComponent<FlyItemEffect>();
        fly.flySeconds = 0.3f;
        fly.amountScaleRatio = 0.02f;
        fly.maxAmountScale = 1.3f;
        // The coins land on the pill's coin, centre on centre.
        var target = Ui.CreateRect("CoinTarget", coin.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        // Woken once its coin is set, which it then keeps aside as the pool's template.
        var wasActive = pill.SceneObject.ActiveSelf;
        pill.SceneObject.SetActive(false);
        var view = pill.SceneObject.AddComponent<WalletMoneyView>();
        view.label = amount;
        // The pill keeps its size; the label alone changes.
        view.widthRange = new SizeRange(230f, 230f);
        view.heightRange = new SizeRange(64f, 64f);
        view.flyMoneyEffectTargetRect = target;
        view.flyMoneyEffectInstance = fly;
        view.maxFlyMoneyEffectsCount = 6;
        pill.SceneObject.SetActive(wasActive);
        return view;
    }

    private static (Image Pill, Icon Coin, Label Amount) PillShape(Transform screen)
    {
        var pill = Ui.CreateImage("Money", screen, Color.Hex("#1B2640"), 28f);
        pill.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(230f, 64f));
        pill.BorderWidth = 4f;
        pill.BorderColor = ScreenKit.Gold;
        var coin = Ui.CreateIcon("Coin", pill.Transform, IconKind.Coin, ScreenKit.Gold, ScreenKit.GoldDark);
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(52f, 52f));
        var amount = Ui.CreateLabel("Amount", pill.Transform, "0", 36f, Color.White, TextAlign.Right);
        amount.RectTransform.Fill(Vector2.Zero, Vector2.One, 64f, 0f, 20f, 0f);
        // In a tall window the level progress bar spans the top: the balance sits below it and its gift marker.
        var placement = pill.SceneObject.AddComponent<Quillmoor.Main.Model.WideOrTallPlacement>();
        placement.widePosition = new Vector2(-24f, -24f);
        placement.tallPosition = new Vector2(-24f, -178f);
        return (pill, coin, amount);
    }

    /// <summary>
    /// In a tall window the balance hangs under the progress bar, where a centred dialog's ribbon would reach: the
    /// dialog stands lower, in the room a tall window has below it.
    /// </summary>
    public static void ClearOfBalanceWhenTall(Component panel)
    {
        var placement = panel.SceneObject.AddComponent<Quillmoor.Main.Model.WideOrTallPlacement>();
        placement.widePosition = panel.RectTransform().AnchoredPosition;
        placement.tallPosition = placement.widePosition + new Vector2(0f, -80f);
    }

    /// <summary>The level's stars, as many as a ride's row in the HUD, on a gentle arc; returns the earned stars.</summary>
    public static Icon[] Stars(Transform panel)
    {
        var count = MyGame.GameProgress.STAR_SLOTS;
        var stars = new Icon[count];
        for (var i = 0; i < count; i++)
        {
            var fromMiddle = MathF.Abs(i - ((count - 1) * 0.5f));
            var size = 96f - (fromMiddle * 8f);
            var slot = EmptyStar("Slot" + i.ToString(CultureInfo.InvariantCulture), panel, size * 0.09f);
            slot.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2((i - ((count - 1) * 0.5f)) * 100f, -94f - (fromMiddle * fromMiddle * 6f)), new Vector2(size, size));
            var star = LitStar("Star", slot.Transform, size * 0.09f);
            star.RectTransform.Fill();
            stars[i] = star;
        }

        return stars;
    }

    /// <summary>
    /// An earned star: gold inside the same dark outline as an empty one, so that lit and unlit stars read as one
    /// kind wherever they are shown (the ride's row, the complete screen).
    /// </summary>
    public static Icon LitStar(string name, Transform parent, float outline)
    {
        var edge = Ui.CreateIcon(name, parent, IconKind.Star, StarEdge);
        edge.SceneObject.AddComponent<UiPicture>();
        var inner = Ui.CreateIcon("Inside", edge.Transform, IconKind.Star, ScreenKit.Gold, ScreenKit.GoldDark);
        inner.RectTransform.Fill(Vector2.Zero, Vector2.One, outline, outline * 1.1f, outline, outline * 0.8f);
        return edge;
    }

    /// <summary>The outline of every star.</summary>
    public static Color StarEdge { get; } = Color.Hex("#3A4A6B");

    /// <summary>Turns a button's icon into "try again": a ring open at the top with an arrowhead.</summary>
    public static void RetryIcon(Icon? icon)
    {
        if (icon is null)
        {
            return;
        }

        // A clockwise arrow round a circle, open at the top right: drawn as one line and one head, with nothing
        // painted over the button's face to cut the gap.
        icon.Color = Color.Clear;
        icon.DetailColor = Color.Clear;
        var art = VectorArt.Create("Retry", icon.Transform, new Vector2(100f, 100f), Color.White);
        art.RectTransform.Fill();
        const float r = 31f;
        const float end = 84f;
        art.Arc(0, 50f, 50f, r, end, 300f, 12f);
        var a = end * MathUtil.Deg2Rad;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var ahead = new Vector2(radial.Y, -radial.X);
        var at = new Vector2(50f, 50f) + (radial * r);
        art.Polygon(0, at + (ahead * 20f), at - (ahead * 4f) + (radial * 15f), at - (ahead * 4f) - (radial * 15f));
    }

    /// <summary>
    /// The crash picture: the taxi on its roof, wheels up, on a stretch of road with a skid mark, a cone knocked
    /// over, a cloud of smoke and dizzy stars, in a box of 320 by 180.
    /// </summary>
    public static VectorArt CrashArt(Transform parent)
    {
        var ink = ScreenKit.Ink;
        var art = VectorArt.Create("Crash", parent, new Vector2(320f, 180f),
            Color.Hex("#5B6475"), // 0 asphalt
            Color.Hex("#F4F1E8"), // 1 road paint
            ScreenKit.Gold, // 2 body
            ScreenKit.GoldDark, // 3 body shade
            Color.Hex("#1E2A40"), // 4 tyres, checks
            Color.Hex("#9FD8F5"), // 5 glass
            Color.Hex("#C9D1DE"), // 6 hubs, smoke shade
            Color.Hex("#EEF2F7"), // 7 smoke
            Color.Hex("#FF7A2F"), // 8 cone
            new Color(0f, 0f, 0f, 0.18f), // 9 shadow
            Color.Hex("#3E4656"), // 10 kerb
            Color.Hex("#FFF1B8")); // 11 roof sign
        _ = ink;

        // The road: a kerb, the asphalt with dashes and a dark skid mark behind the car.
        art.RoundRect(10, 6f, 0f, 314f, 34f, 12f);
        art.RoundRect(0, 6f, 4f, 314f, 34f, 12f);
        for (var i = 0; i < 4; i++)
        {
            art.RoundRect(1, 22f + (i * 78f), 16f, 62f + (i * 78f), 22f, 3f);
        }

        art.Stroke(4, 6f, (16f, 12f), (70f, 17f), (104f, 22f));
        art.Ellipse(9, 168f, 30f, 92f, 9f);

        // The smoke behind it.
        art.Circle(6, 84f, 92f, 30f).Circle(6, 62f, 124f, 22f).Circle(6, 96f, 136f, 18f);
        art.Circle(7, 88f, 96f, 26f).Circle(7, 64f, 128f, 18f).Circle(7, 99f, 139f, 14f);

        // The taxi upside down: roof on the road, the sign squashed under it, wheels in the air.
        art.RoundRect(11, 144f, 26f, 190f, 40f, 4f);
        art.Polygon(2, (112f, 40f), (220f, 40f), (232f, 70f), (100f, 70f));
        art.Polygon(5, (120f, 44f), (162f, 44f), (162f, 66f), (112f, 66f));
        art.Polygon(5, (170f, 44f), (212f, 44f), (220f, 66f), (170f, 66f));
        art.RoundRect(2, 78f, 66f, 258f, 108f, 14f);
        art.RoundRect(3, 78f, 92f, 258f, 108f, 10f);
        for (var i = 0; i < 11; i++)
        {
            if (i % 2 == 0)
            {
                art.RoundRect(4, 92f + (i * 14f), 74f, 106f + (i * 14f), 84f, 0f);
            }
        }

        art.RoundRect(11, 250f, 72f, 262f, 86f, 4f);
        art.RoundRect(4, 72f, 74f, 80f, 88f, 3f);
        foreach (var x in new[] { 116f, 220f })
        {
            art.Circle(4, x, 114f, 22f);
            art.Circle(6, x, 114f, 10f);
            art.Circle(4, x, 114f, 4f);
        }

        // A cone knocked over, its stripes white.
        art.Polygon(8, (262f, 18f), (300f, 28f), (300f, 8f));
        art.Polygon(1, (280f, 14f), (288f, 16f), (288f, 22f), (280f, 20f));
        art.RoundRect(8, 298f, 6f, 306f, 30f, 2f);
        return art;
    }

    /// <summary>A star not (yet) earned: a solid pale star with a dark outline, which reads over any background.</summary>
    public static Icon EmptyStar(string name, Transform parent, float outline = 11f)
    {
        var edge = Ui.CreateIcon(name, parent, IconKind.Star, StarEdge);
        edge.SceneObject.AddComponent<UiPicture>(); // an earned star is laid over it
        var inner = Ui.CreateIcon("Inside", edge.Transform, IconKind.Star, Color.Hex("#C9D3E3"));
        inner.RectTransform.Fill(Vector2.Zero, Vector2.One, outline, outline * 1.1f, outline, outline * 0.8f);
        return edge;
    }

    /// <summary>The reward caption and the amount line with a coin, <paramref name="top"/> below the panel's top.</summary>
    public static (Label Caption, Label Amount) Reward(Transform panel, float top)
    {
        var caption = Ui.CreateLabel("RewardCaption", panel, string.Empty, 32f, ScreenKit.Muted);
        caption.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 40f, top - 44f, 40f, -top);
        var line = Ui.CreateRect("RewardLine", panel);
        line.Fill(new Vector2(0f, 1f), Vector2.One, 40f, top - 124f, 40f, 44f - top);
        // First in the line, so that an effect made here shows behind the coin and the amount.
        Ui.CreateRect("RewardHolder", line.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f), new Vector2(0.5f, 0.5f));
        var coin = Ui.CreateIcon("Coin", line.Transform, IconKind.Coin, ScreenKit.Gold, ScreenKit.GoldDark);
        coin.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-120f, 0f), new Vector2(70f, 70f));
        var amount = Ui.CreateLabel("RewardAmount", line.Transform, "0", 66f, ScreenKit.Ink, TextAlign.Left);
        amount.RectTransform.Fill(new Vector2(0.5f, 0f), Vector2.One, -70f, 0f, 0f, 0f);
        amount.ShadowOffset = new Vector2(0f, -3f);
        amount.ShadowColor = new Color(0f, 0f, 0f, 0.12f);
        return (caption, amount);
    }
}
