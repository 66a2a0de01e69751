using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Display;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Main.UI;

/// <summary>
/// The main menu between levels: the title, the next level and where the next district begins, Play, Garage,
/// the small round buttons and, when a gift waits, the gift. It only reports (<see cref="onPlay"/>,
/// <see cref="onGarage"/>) and reads the game through <see cref="IScreensGameData"/>.
/// </summary>
public sealed class UIMainScreen : UIViewController
{
    public UIViewController? quitDialog;
    public UIViewController? settingsController;
    public UIViewController? infoController;
    public UIViewController? ratemeScreen;
    public Label? titleLabel;
    public Label? levelLabel;
    public Label? nextLocationLabel;
    public Label? playLabel;
    public Label? garageLabel;
    public UIButtonView? leaderboardButtonView;
    public SceneObject? garageBubble;
    public UIMainGiftButton? giftButton;

    /// <summary>The Play button and its face and lip, greyed out while the level cannot be played.</summary>
    public Button? playButton;
    public Image? playFace;
    public Image? playLip;

    /// <summary>The line telling that the level cannot be played, in place of the next district.</summary>
    public UINoticeView? levelNotice;

    private IScreensGameData? data;
    private bool started;
    private IScreensGameData? listenedTo;
    private bool levelBroken;
    private bool carsBroken;
    private int shownLevel;
    private Color playColor = ScreenKit.Green;

    public event Action? onPlay;

    public event Action? onGarage;

    /// <summary>The game data read by the menu (the shared one when none is given).</summary>
    public IScreensGameData? Data
    {
        get => data ?? ScreensGameData.Current;
        set => data = value;
    }

    protected override void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        var d = Data;
        if (leaderboardButtonView is not null)
        {
            leaderboardButtonView.Lock(!(d?.IsLeaderboardAvailable ?? false));
            leaderboardButtonView.onClicked += _ =>
            {
                PlayButtonEffect();
                Data?.ShowLeaderboars();
            };
        }

        if (d is not null)
        {
            d.moneyChanged += OnMoneyChanged;
            d.levelChanged += UpdateLevelView;
            d.CachePlayOnRewardedVideo();
            listenedTo = d;
        }

        DisplaySettings.languageChanged += OnLanguageChanged;
        UpdateGarageBubble();
        UpdateLevelView(d?.CompletedLevelsCount ?? 0);
    }

    /// <summary>The game data and the language outlive the scene: the menu stops listening when it goes.</summary>
    protected override void OnDestroy()
    {
        if (listenedTo is not null)
        {
            listenedTo.moneyChanged -= OnMoneyChanged;
            listenedTo.levelChanged -= UpdateLevelView;
            listenedTo = null;
        }

        if (started)
        {
            DisplaySettings.languageChanged -= OnLanguageChanged;
        }

        base.OnDestroy();
    }

    private void OnMoneyChanged(int money) => UpdateGarageBubble();

    private void OnLanguageChanged() => UpdateLevelView(Data?.CompletedLevelsCount ?? 0);

    public void UpdateGarageBubble() => garageBubble?.SetActive(Data?.CanUnlockCar ?? false);

    /// <summary>
    /// The next level and where the next district begins; after the last level the menu says every ride is
    /// done, and it names no district past the last level.
    /// </summary>
    public void UpdateLevelView(int level)
    {
        shownLevel = level;
        var levels = Data?.LevelsCount ?? int.MaxValue;
        var done = level >= levels;
        if (levelLabel is not null)
        {
            if (done)
            {
                levelLabel.SetTerm(Terms.GameOverScreen_Title_Label);
            }
            else
            {
                levelLabel.SetFormat(Terms.MainMenu_Progress_Label, level + 1);
            }
        }

        if (nextLocationLabel is not null)
        {
            var next = Data?.NextLocationLevelIndex ?? 0;
            if (levelBroken || done || next <= level || next >= levels)
            {
                nextLocationLabel.Text = string.Empty;
            }
            else
            {
                nextLocationLabel.SetFormat(Terms.MainMenu_NextLocation_Label, next + 1);
            }
        }

        if (levelBroken && !done)
        {
            levelNotice?.Show(carsBroken ? Terms.MainMenu_CarsBroken_Label : Terms.MainMenu_LevelBroken_Label, IconKind.Lock, ScreenKit.Pink, 0f, level + 1);
        }
        else
        {
            levelNotice?.Hide();
        }
    }

    /// <summary>
    /// A level that cannot be played greys Play out and says why where the next district is shown; Play works
    /// again once a playable level is set up.
    /// </summary>
    public void SetLevelPlayable(bool playable) => SetLevelPlayable(playable, noCar: false);

    /// <summary>As <see cref="SetLevelPlayable(bool)"/>; <paramref name="noCar"/>: the fault is that no car can drive, not the level.</summary>
    public void SetLevelPlayable(bool playable, bool noCar)
    {
        levelBroken = !playable;
        carsBroken = !playable && noCar;
        if (playButton is not null)
        {
            playButton.Interactable = playable;
        }

        if (playFace is not null)
        {
            playFace.Color = playable ? playColor : ScreenKit.Muted;
        }

        if (playLip is not null)
        {
            playLip.Color = Ui.Shade(playable ? playColor : ScreenKit.Muted, 0.72f);
        }

        UpdateLevelView(shownLevel);
    }

    protected override void ViewWillAppear()
    {
        base.ViewWillAppear();
        SetText(titleLabel, Terms.GameName);
        SetText(playLabel, Terms.MainMenu_PlayButton_Label);
        SetText(garageLabel, Terms.MainMenu_GarageButton_Label);
        giftButton?.Show(Data);
    }

    protected override void ViewDidDisappear()
    {
        giftButton?.Hide();
        base.ViewDidDisappear();
    }

    internal static void SetText(Label? label, string term)
    {
        label.SetTerm(term);
    }

    /// <summary>Play: nothing while the level cannot be played (the button is greyed out and the menu says why).</summary>
    public void PlayButton()
    {
        if (!levelBroken)
        {
            onPlay?.Invoke();
        }
    }

    public void GarageButton()
    {
        PlayButtonEffect();
        onGarage?.Invoke();
    }

    public void SettingsButton()
    {
        PlayButtonEffect();
        PushIfSet(settingsController);
    }

    public void InfoButton()
    {
        PlayButtonEffect();
        PushIfSet(infoController);
    }

    public void RateButton()
    {
        PlayButtonEffect();
        PushIfSet(ratemeScreen);
    }

    public override void Back() => PushIfSet(quitDialog);

    private void PushIfSet(UIViewController? controller)
    {
        if (controller is not null)
        {
            NavigationController?.Push(controller);
        }
    }

    /// <summary>Below this height (canvas units) of the menu's content, the top lines close up.</summary>
    internal const float ShortHeight = 620f;

    /// <summary>Room kept at either side of the title in a wide window: the balance and the round buttons.</summary>
    private const float TitleSideRoom = 378f;

    /// <summary>Builds the menu's layout under a screen canvas.</summary>
    public static UIMainScreen Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<UIMainScreen>("MainMenu", parent, ScreenMotion.Rise);
        var content = ScreenKit.Content(screen).Transform;

        var title = ScreenKit.Headline("Title", content, 92f, ScreenKit.Gold);
        title.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 40f, -150f, 40f, 30f);
        title.OutlineWidth = 6f;
        screen.titleLabel = title;

        var pill = Ui.CreateImage("LevelPill", content, ScreenKit.Card, 30f);
        pill.BorderWidth = 5f;
        pill.BorderColor = ScreenKit.Gold;
        pill.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -192f), new Vector2(340f, 68f));
        var level = Ui.CreateLabel("Level", pill.Transform, string.Empty, 40f, ScreenKit.Ink);
        level.RectTransform.Fill(Vector2.Zero, Vector2.One, 12f, 4f, 12f, 4f);
        level.ShrinkToFit = true;
        screen.levelLabel = level;
        var next = ScreenKit.Headline("NextLocation", content, 30f);
        next.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 40f, -316f, 40f, 272f);
        next.OutlineWidth = 3f;
        screen.nextLocationLabel = next;

        // In a tall window the balance takes the top corner: the title and the level lines sit lower. In a wide one
        // the balance sits left of the round buttons: the title keeps as far from both sides. When a cut-out and a
        // banner leave little height, the title and the level lines close up at the top (Play and Garage move down).
        var shortTops = new[] { (-48f, 80f), (-96f, 56f), (-173f, 36f) }; // the title by its centre, the pill by its top, the line by its centre
        var tops = new[] { title.RectTransform, pill.RectTransform, next.RectTransform };
        for (var i = 0; i < tops.Length; i++)
        {
            var rect = tops[i];
            var shift = rect.SceneObject.AddComponent<Quillmoor.Main.Model.WideOrTallPlacement>();
            shift.widePosition = rect.AnchoredPosition;
            shift.tallPosition = rect.AnchoredPosition + new Vector2(0f, -84f);
            shift.wideSize = shift.tallSize = rect.SizeDelta;
            if (rect == title.RectTransform)
            {
                shift.wideSize = new Vector2(-2f * TitleSideRoom, rect.SizeDelta.Y);
            }

            shift.shortBelow = ShortHeight;
            shift.shortPosition = new Vector2(rect.AnchoredPosition.X, shortTops[i].Item1);
            shift.shortSize = new Vector2(shift.wideSize.Value.X, shortTops[i].Item2);
        }

        var play = ScreenKit.Button("Play", content, ScreenKit.Green, IconKind.Play, new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(440f, 128f), 60f);
        play.Button.onClick.AddListener(screen.PlayButton);
        screen.playLabel = play.Caption;
        screen.playButton = play.Button;
        screen.playFace = play.Face;
        screen.playLip = play.Button.SceneObject.GetComponent<Image>();

        // Between the level pill and Play, clear of the round buttons on the right in every shape of window.
        var levelNotice = UINoticeView.Create("LevelNotice", content, 28f);
        levelNotice.SceneObject.GetComponent<RectTransform>()!.Fill(Vector2.Zero, Vector2.One, 40f, 300f, 40f, 250f);
        levelNotice.maxSize = new Vector2(640f, 136f);
        levelNotice.cardAlign = new Vector2(0.5f, 0f);
        screen.levelNotice = levelNotice;
        var garage = ScreenKit.Button("Garage", content, ScreenKit.Orange, IconKind.Car, new Vector2(0.5f, 0f), new Vector2(0f, 92f), new Vector2(320f, 88f), 40f);
        garage.Button.onClick.AddListener(screen.GarageButton);
        screen.garageLabel = garage.Caption;
        // The caption keeps clear of the bubble on the button's corner, in the narrower button of a tall window too.
        garage.Caption!.RectTransform.OffsetMax = new Vector2(-48f, garage.Caption.RectTransform.OffsetMax.Y);
        var bubble = Ui.CreateImage("GarageBubble", garage.Button.Transform, ScreenKit.Pink, 0f);
        bubble.Circle = true;
        bubble.BorderWidth = 4f;
        bubble.BorderColor = Color.White;
        bubble.RaycastTarget = false;
        bubble.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(44f, 44f));
        var mark = Ui.CreateLabel("Mark", bubble.Transform, "!", 32f, Color.White);
        mark.RectTransform.Fill();
        screen.garageBubble = bubble.SceneObject;

        var column = Ui.CreateRect("RoundButtons", content);
        column.Place(new Vector2(1f, 0.5f), new Vector2(-24f, 20f), new Vector2(96f, 420f));
        var round = new (string Name, IconKind Icon, Color Color, Action? Handler)[]
        {
            ("Settings", IconKind.Gear, ScreenKit.Purple, screen.SettingsButton),
            ("Info", IconKind.Info, ScreenKit.Blue, screen.InfoButton),
            ("Rate", IconKind.Star, ScreenKit.Orange, screen.RateButton),
            ("Leaderboards", IconKind.Trophy, ScreenKit.Green, null),
        };
        for (var i = 0; i < round.Length; i++)
        {
            var (name, icon, color, handler) = round[i];
            var b = ScreenKit.Button(name, column.Transform, color, icon, new Vector2(0.5f, 1f), new Vector2(0f, -48f - (i * 106f)), new Vector2(88f, 88f), caption: false);
            if (handler is not null)
            {
                b.Button.onClick.AddListener(handler);
            }
            else
            {
                var view = b.Button.SceneObject.AddComponent<UIButtonView>();
                view.button = b.Button;
                var lockedView = Ui.CreateImage("Locked", b.Button.Transform, new Color(0.2f, 0.25f, 0.35f, 0.7f), 24f);
                lockedView.RectTransform.Fill();
                lockedView.RaycastTarget = false;
                var lockIcon = Ui.CreateIcon("Lock", lockedView.Transform, IconKind.Lock, Color.White);
                lockIcon.RectTransform.Fill(22f);
                view.lockedView = lockedView.SceneObject;
                screen.leaderboardButtonView = view;
            }
        }

        // In a wide window the taxi waits at the middle of the bottom half: Play and Garage stand left of it. In a
        // tall one it waits above the bottom edge, where a stack of the two would cover it: they stand side by side
        // along the bottom, Play the larger.
        foreach (var rect in new[] { play.Button.RectTransform(), garage.Button.RectTransform() })
        {
            var isPlay = rect == play.Button.RectTransform();
            var aside = rect.SceneObject.AddComponent<Quillmoor.Main.Model.WideOrTallPlacement>();
            aside.widePosition = rect.AnchoredPosition + new Vector2(-330f, 0f);
            aside.wideSize = rect.SizeDelta;
            aside.tallPosition = isPlay ? new Vector2(-135f, 96f) : new Vector2(215f, 96f);
            aside.tallSize = isPlay ? new Vector2(410f, 120f) : new Vector2(250f, 120f);
            aside.shortBelow = ShortHeight;
            aside.shortPosition = aside.widePosition + new Vector2(0f, isPlay ? -24f : -12f);
        }

        screen.giftButton = UIMainGiftButton.Create(content);
        screen.giftButton.clearAbove = play.Button.RectTransform();
        return screen;
    }
}

/// <summary>The main menu's gift offer: visible only while a gift waits; pressing it buys the gift.</summary>
public sealed class UIMainGiftButton : Behaviour
{
    public ShopItemButton? shopItemButton;

    private float clock;

    public void Show(IMenuOffersData? data)
    {
        if (data is not null && data.IsGiftAvailable)
        {
            SceneObject.SetActive(true);
            shopItemButton?.Init(data.GiftShopItem);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    public void Hide() => shopItemButton?.Terminate();

    /// <summary>The button the gift keeps above, with <see cref="ClearGap"/> between them, in every shape of window.</summary>
    public RectTransform? clearAbove;

    /// <summary>Canvas units between the gift at its largest and the top of <see cref="clearAbove"/>.</summary>
    public const float ClearGap = 28f;

    /// <summary>Where the gift sits when nothing is in its way: left of the middle, a little up.</summary>
    public static Vector2 RestPosition => new(36f, 20f);

    private const float Wobble = 0.06f;

    protected override void Update()
    {
        // A gentle wobble that draws the eye.
        clock += Time.UnscaledDeltaTime;
        var s = 1f + (Wobble * MathF.Sin(clock * 5f));
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    protected override void LateUpdate()
    {
        // Raised as far as it takes for its wobbling bottom to stay clear of the top of Play (which moves with the
        // window's shape and the banner).
        var rect = SceneObject.GetComponent<RectTransform>();
        if (rect?.ParentRect is not { } parent || clearAbove is null || clearAbove.ParentRect != parent)
        {
            return;
        }

        var playTop = clearAbove.AnchoredPosition.Y + (clearAbove.AnchorMin.Y * parent.Height) + (clearAbove.SizeDelta.Y * (1f - clearAbove.Pivot.Y));
        var half = rect.SizeDelta.Y * 0.5f * (1f + Wobble);
        var restCentre = (parent.Height * 0.5f) + RestPosition.Y;
        var centre = MathF.Max(restCentre, playTop + ClearGap + half);
        var wanted = new Vector2(RestPosition.X, centre - (parent.Height * 0.5f));
        if (rect.AnchoredPosition != wanted)
        {
            rect.AnchoredPosition = wanted;
        }
    }

    public static UIMainGiftButton Create(Transform parent)
    {
        var holder = Ui.CreateRect("GiftButton", parent);
        holder.Place(new Vector2(0f, 0.5f), RestPosition, new Vector2(150f, 150f));
        var parts = Ui.CreateButton("Button", holder.Transform, null, ScreenKit.Pink, IconKind.Gift, cornerRadius: 36f);
        parts.Button.SceneObject.GetComponent<RectTransform>()!.Fill();
        parts.Icon!.DetailColor = ScreenKit.Gold;
        var itemButton = holder.SceneObject.AddComponent<ShopItemButton>();
        itemButton.purchaseButton = parts.Button;
        itemButton.buttonEffectPrefab = ScreenKit.ButtonEffectTemplate;
        var gift = holder.SceneObject.AddComponent<UIMainGiftButton>();
        gift.shopItemButton = itemButton;
        return gift;
    }
}
