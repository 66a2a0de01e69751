using System.Numerics;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.ViewModel;

namespace Quillmoor.Main.UI;

/// <summary>
/// The hero shop: every car that can be shown, in a row of cards that scrolls sideways (mouse wheel, drag, the
/// gamepad's shoulder buttons). Only the cards in view exist; each shows its car locked (with its price), owned
/// (Select) or active. Opened by a button that pushes it (the garage's Shop button).
/// </summary>
public sealed class HeroShopViewController : AdsShowingUIViewController
{
    public Label? titleLabel;
    public Label? closeBtnLabel;
    public DynamicScrollView? scrollView;
    public HeroShopItemView? heroShopItemViewInstance;
    public HorizontalLayout heroShopItemsLayout = new()
    {
        spacing = 28f,
        padding = new Padding(32f, 32f, 0f, 0f),
        verticalAlignment = Layout.VerticalAlignment.Center,
        horizontalAlignment = Layout.HorizontalAlignment.Middle,
        expandParentWidth = true,
    };

    public UIMoneyView? moneyView;

    /// <summary>The garage's pictures of the cars, which the cards show (the shop makes its own when none is given).</summary>
    public CarPictures? pictures;

    /// <summary>The arrows beside the row: each pages it one window on, and shows only while there is more that way.</summary>
    public Button? previousButton;
    public Button? nextButton;

    /// <summary>
    /// Rebuilt from scratch by UpdateHeroShopItems and exposed live through Cells, so a caller
    /// holding Cells sees it emptied and refilled on the next appearance.
    /// </summary>
    private readonly List<DynamicScrollView.Cell> cells = [];
    /// <summary>
    /// Viewport size the current layout was made for; LateUpdate compares against it to decide
    /// whether the row needs a new layout.
    /// </summary>
    private Vector2 laidOutFor;

    public HeroShopViewModel? ViewModel { get; private set; }

    public IReadOnlyList<DynamicScrollView.Cell> Cells => cells;

    /// <summary>The room at each side of the row's window where its arrow stands, in canvas units.</summary>
    public const float ArrowRoom = 104f;

    protected override void ViewWillAppear()
    {
        if (ViewModel is null)
        {
            ViewModel = new HeroShopViewModel();
        }
        else
        {
            ViewModel.Refresh();
        }

        if (titleLabel is not null)
        {
            titleLabel.SetComposed(() => ViewModel?.Title ?? string.Empty);
        }

        if (closeBtnLabel is not null)
        {
            closeBtnLabel.SetComposed(() => ViewModel?.CloseBtnLabel ?? string.Empty);
        }

        moneyView?.Init();
        pictures ??= CarPictures.Create();
        UpdateHeroShopItems(ViewModel.HeroIds);
        base.ViewWillAppear();
        UpdateArrows();
    }

    /// <summary>The previous arrow: the row one window back.</summary>
    public void PreviousButton()
    {
        PlayButtonEffect();
        scrollView?.Page(-1);
    }

    /// <summary>The next arrow: the row one window on.</summary>
    public void NextButton()
    {
        PlayButtonEffect();
        scrollView?.Page(1);
    }

    /// <summary>Whether there is more of the row to the left and to the right of its window.</summary>
    public (bool Before, bool After) MoreToTheSides()
    {
        if (scrollView?.scrollRect is not { } area || scrollView.Content is not { } content || scrollView.ViewPort is not { } vp)
        {
            return (false, false);
        }

        var overflow = (content.Size.X * content.Transform.LocalScale.X) - vp.Size.X;
        if (overflow <= 1f)
        {
            return (false, false);
        }

        var x = area.HorizontalNormalizedPosition;
        const float edge = 0.5f;
        return (x * overflow > edge, (1f - x) * overflow > edge);
    }

    private void UpdateArrows()
    {
        var (before, after) = MoreToTheSides();
        SetShown(previousButton, before);
        SetShown(nextButton, after);
    }

    private static void SetShown(Button? button, bool on)
    {
        if (button is not null && button.SceneObject.ActiveSelf != on)
        {
            button.SceneObject.SetActive(on);
        }
    }

    /// <summary>One card per car, laid out in a row in the scroll view's content; the active car is scrolled into view.</summary>
    public void UpdateHeroShopItems(IReadOnlyList<string> heroIds)
    {
        if (scrollView is null || heroShopItemViewInstance is null || scrollView.Content is not { } content)
        {
            return;
        }

        scrollView.RemoveAllCells();
        cells.Clear();
        FitCards(scrollView.ViewPort?.Size.Y ?? 0f);
        heroShopItemViewInstance.pictures = pictures;
        DynamicScrollView.Cell? active = null;
        foreach (var id in heroIds)
        {
            var cell = new DynamicScrollView.Cell(id, heroShopItemViewInstance);
            cells.Add(cell);
            if (string.Equals(id, Model.HeroDataService.ActiveHeroId, StringComparison.Ordinal))
            {
                active = cell;
            }
        }

        // The row starts as wide as the window onto it, so that a short row sits in the middle.
        content.SetWidth(scrollView.ViewPort?.Size.X ?? 0f);
        heroShopItemsLayout.LayoutViews(cells, content);
        laidOutFor = scrollView.ViewPort?.Size ?? Vector2.Zero;
        scrollView.HorizontalNormalizedPositionReset();
        scrollView.AddCells(cells);
        if (active is not null)
        {
            scrollView.GoToCell(active, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), instantly: true);
        }
    }

    private float cardScale = 1f;

    /// <summary>How much the cards shrink so that a whole card stands in a window onto the row this tall (a short window, a safe area).</summary>
    private static float CardScaleFor(float windowHeight) =>
        windowHeight <= 0f ? 1f : Math.Clamp((windowHeight - 12f) / HeroShopItemView.CardSize.Y, 0.4f, 1f);

    /// <summary>Scales the card template and every card made from it to stand whole in the row's window.</summary>
    private void FitCards(float windowHeight)
    {
        cardScale = CardScaleFor(windowHeight);
        var scale = new Vector3(cardScale, cardScale, 1f);
        if (heroShopItemViewInstance is not null)
        {
            heroShopItemViewInstance.Transform.LocalScale = scale;
        }

        if (scrollView?.Content is { } content)
        {
            foreach (var card in content.SceneObject.GetComponentsInChildren<HeroShopItemView>(true))
            {
                card.Transform.LocalScale = scale;
                card.pictures = pictures;
            }
        }
    }

    /// <summary>The window onto the row changes size with the window and the safe area: the row is laid out again to fit.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (State == ViewControllerState.Hidden || scrollView?.Content is not { } content || scrollView.ViewPort is not { } vp)
        {
            return;
        }

        UpdateArrows();
        var size = vp.Size;
        if (size.Y != laidOutFor.Y && cells.Count > 0 && MathF.Abs(CardScaleFor(size.Y) - cardScale) > 0.005f && ViewModel is not null)
        {
            // Cards of another size make other cells: the row is built again.
            UpdateHeroShopItems(ViewModel.HeroIds);
            return;
        }

        if (size != laidOutFor && cells.Count > 0)
        {
            laidOutFor = size;
            heroShopItemsLayout.LayoutViews(cells, content);
            scrollView.RefreshCellPositions();
        }
    }

    public void CloseButton()
    {
        PlayButtonEffect();
        Back();
    }

    /// <summary>Builds the shop's layout under a screen canvas.</summary>
    public static HeroShopViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<HeroShopViewController>("HeroShop", parent, ScreenMotion.Rise, dim: true);
        var content = ScreenKit.Content(screen).Transform;

        var title = ScreenKit.Headline("Title", content, 64f, ScreenKit.Gold);
        title.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 40f, -104f, 40f, 20f);
        title.OutlineWidth = 5f;
        screen.titleLabel = title;

        screen.moneyView = ResultKit.MoneyPill(content);
        var placement = screen.moneyView.SceneObject.AddComponent<Model.WideOrTallPlacement>();
        placement.widePosition = new Vector2(-24f, -24f);
        placement.tallPosition = new Vector2(-24f, -118f);

        // The row's window leaves room at each side for an arrow; the next card peeks in at its edge.
        var scroll = Ui.CreateScrollArea("Cars", content, horizontal: true, vertical: false);
        scroll.SceneObject.GetComponent<RectTransform>()!.Fill(new Vector2(0f, 0f), new Vector2(1f, 1f), ArrowRoom, 128f, ArrowRoom, 118f);
        scroll.MovementType = MovementType.Elastic;
        scroll.ScrollSensitivity = 60f;
        var view = scroll.SceneObject.AddComponent<DynamicScrollView>();
        view.scrollRect = scroll;
        var card = HeroShopItemView.Create(scroll.Content!.Transform);
        view.preloadedCellPrefabs.Add(card);
        screen.scrollView = view;
        screen.heroShopItemViewInstance = card;

        var arrows = Ui.CreateRect("Arrows", content);
        arrows.Fill(new Vector2(0f, 0f), new Vector2(1f, 1f), 0f, 128f, 0f, 118f);
        var previous = ScreenKit.Button("Previous", arrows.Transform, ScreenKit.Blue, IconKind.Back, new Vector2(0f, 0.5f), new Vector2(ArrowRoom * 0.5f, 0f), new Vector2(80f, 88f), caption: false);
        previous.Button.onClick.AddListener(screen.PreviousButton);
        screen.previousButton = previous.Button;
        var next = ScreenKit.Button("Next", arrows.Transform, ScreenKit.Blue, IconKind.Back, new Vector2(1f, 0.5f), new Vector2(-ArrowRoom * 0.5f, 0f), new Vector2(80f, 88f), caption: false);
        next.Icon!.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        next.Button.onClick.AddListener(screen.NextButton);
        screen.nextButton = next.Button;

        var close = ScreenKit.Button("Close", content, ScreenKit.Blue, IconKind.Close, new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(280f, 84f), 38f);
        close.Button.onClick.AddListener(screen.CloseButton);
        screen.closeBtnLabel = close.Caption;
        return screen;
    }
}

/// <summary>Helpers of the scroll view used by the screens.</summary>
internal static class DynamicScrollViewExtensions
{
    /// <summary>Back to the start of a sideways list.</summary>
    public static void HorizontalNormalizedPositionReset(this DynamicScrollView view)
    {
        if (view.scrollRect is { } area && area.Content is not null)
        {
            // Motion is stopped before the position is set, so that a drag or fling still under
            // way does not carry the row off its start again.
            area.StopMovement();
            area.HorizontalNormalizedPosition = 0f;
        }
    }
}

/// <summary>
/// One card of the hero shop: the car's name and picture, and one of three states: locked (a buy button at
/// the unlock price), owned (Select) or active (Selected). Bound to a car id while its cell is in view.
/// </summary>
public sealed class HeroShopItemView : DynamicScrollViewCellView
{
    public static Vector2 CardSize { get; } = new(260f, 360f);

    public Label? titleLabel;
    public Label? activatedLabel;
    public Label? activateBtnLabel;
    public SceneObject? lockedStateView;
    public SceneObject? unlockedStateView;
    public SceneObject? activeStateView;
    public RemoteImageView? imageView;
    public ShopItemButton? shopItemButton;
    public Icon? carIcon;
    public Image? lockBadge;

    /// <summary>Where the car's picture shows, and the book it comes from (the drawn car stands in without one).</summary>
    public Image? picture;
    public CarPictures? pictures;

    private Action<HeroState>? updatedState;

    public HeroShopItemViewModel? ViewModel { get; private set; }

    public override void SetVisible(object? data)
    {
        if (data is not string heroId)
        {
            SetInvisible();
            return;
        }

        if (ViewModel is null)
        {
            ViewModel = new HeroShopItemViewModel(heroId);
            updatedState ??= UpdatedState;
            ViewModel.onStateChanged += updatedState;
        }
        else
        {
            ViewModel.Refresh(heroId);
        }

        if (titleLabel is not null)
        {
            titleLabel.SetComposed(() => ViewModel?.Title ?? string.Empty);
        }

        if (activatedLabel is not null)
        {
            activatedLabel.SetComposed(() => ViewModel?.ActiveStateLabel ?? string.Empty);
        }

        if (activateBtnLabel is not null)
        {
            activateBtnLabel.SetComposed(() => ViewModel?.ActivateBtnLabel ?? string.Empty);
        }

        var texture = pictures?.Get(heroId);
        if (picture is not null)
        {
            picture.Texture = texture;
            SetActive(picture.SceneObject, texture is not null);
        }

        if (carIcon is not null)
        {
            var look = CarModels.Get(heroId)?.LookColors;
            carIcon.Color = look is { Count: > 0 } ? look[0].Body : ScreenKit.Gold;
            carIcon.DetailColor = look is { Count: > 0 } ? look[0].Trim : ScreenKit.Ink;
            SetActive(carIcon.SceneObject, texture is null);
        }

        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }

        imageView?.Show(ViewModel.Image);
        UpdatedState(ViewModel.State);
    }

    /// <summary>
    /// Releases the buy button and the picture but keeps the view model and its subscription for
    /// the next SetVisible.
    /// </summary>
    public override void SetInvisible()
    {
        shopItemButton?.Terminate();
        imageView?.Hide();
        if (SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Reached from SetVisible and from the view model's onStateChanged, so buying or selecting a
    /// car redraws the card in place. A state outside the three shown here would hide all the
    /// panels.
    /// </summary>
    public void UpdatedState(HeroState state)
    {
        SetActive(lockedStateView, state == HeroState.Locked);
        SetActive(unlockedStateView, state == HeroState.Unlocked);
        SetActive(activeStateView, state == HeroState.Activated);
        if (lockBadge is not null)
        {
            SetActive(lockBadge.SceneObject, state == HeroState.Locked);
        }

        if (carIcon is not null)
        {
            // Dims the icon for a locked car and restores full alpha on the other states, so
            // unlocking brightens the icon without binding the card again.
            carIcon.Color = carIcon.Color.WithAlpha(state == HeroState.Locked ? 0.45f : 1f);
        }

        // The buy button is connected to the shop item while the car is locked and terminated in
        // the other states, so an owned car's card keeps no live purchase binding.
        if (state == HeroState.Locked)
        {
            shopItemButton?.Init(ViewModel?.ShopItem);
        }
        else
        {
            shopItemButton?.Terminate();
        }
    }

    /// <summary>The Select button: makes an owned car the active one.</summary>
    public void OnActivateBtn() => ViewModel?.ActivateHero();

    protected override void OnDestroy()
    {
        // A card that was never bound has no view model. Otherwise the handler is removed before
        // Dispose, so the view model no longer refers to the destroyed card.
        if (ViewModel is not null)
        {
            if (updatedState is not null)
            {
                ViewModel.onStateChanged -= updatedState;
            }

            ViewModel.Dispose();
        }
    }

    private static void SetActive(SceneObject? obj, bool on)
    {
        // Skips missing objects and those already in the wanted state, so repeated state updates
        // cause no needless activation calls.
        if (obj is not null && obj.ActiveSelf != on)
        {
            obj.SetActive(on);
        }
    }

    /// <summary>Builds a card under the scroll view's content (it is the template of the other cards).</summary>
    public static HeroShopItemView Create(Transform parent)
    {
        var panel = ScreenKit.Panel("HeroCard", parent, CardSize);
        panel.RectTransform.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), CardSize * 0.5f, CardSize);
        var card = panel.SceneObject.AddComponent<HeroShopItemView>();
        var t = panel.Transform;

        var titleLabel = Ui.CreateLabel("Title", t, string.Empty, 34f, ScreenKit.Ink);
        titleLabel.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 18f, -62f, 18f, 14f);
        titleLabel.ShrinkToFit = true;
        card.titleLabel = titleLabel;

        var stage = Ui.CreateImage("Stage", t, ScreenKit.Track, 0f);
        stage.Circle = true;
        stage.RaycastTarget = false;
        stage.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -158f), new Vector2(170f, 170f), new Vector2(0.5f, 0.5f));

        var image = Ui.CreateImage("Picture", stage.Transform, Color.Clear);
        image.RectTransform.Fill(10f);
        image.RaycastTarget = false;
        var remote = image.SceneObject.AddComponent<RemoteImageView>();
        remote.loadedView.image = image;
        card.imageView = remote;

        var icon = Ui.CreateIcon("Car", stage.Transform, IconKind.Car, ScreenKit.Gold, ScreenKit.Ink);
        icon.RectTransform.Fill(22f);
        card.carIcon = icon;

        // The garage's picture of the car, a little larger than the disc it stands on.
        var carPicture = Ui.CreateImage("CarPicture", stage.Transform, Color.White);
        carPicture.RaycastTarget = false;
        carPicture.PreserveAspect = true;
        carPicture.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 4f), new Vector2(196f, 196f), new Vector2(0.5f, 0.5f));
        carPicture.SceneObject.SetActive(false);
        card.picture = carPicture;
        stage.SceneObject.AddComponent<UiPicture>(); // the disc, the car and the lock make one picture

        var lockBadge = Ui.CreateImage("Lock", stage.Transform, ScreenKit.Ink, 0f);
        lockBadge.Circle = true;
        lockBadge.BorderWidth = 4f;
        lockBadge.BorderColor = Color.White;
        lockBadge.RaycastTarget = false;
        lockBadge.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-16f, 16f), new Vector2(62f, 62f), new Vector2(0.5f, 0.5f));
        var lockIcon = Ui.CreateIcon("Icon", lockBadge.Transform, IconKind.Lock, Color.White);
        lockIcon.RectTransform.Fill(14f);
        card.lockBadge = lockBadge;

        var buttonSize = new Vector2(212f, 74f);
        var buttonPosition = new Vector2(0f, 56f);
        var buttonAnchor = new Vector2(0.5f, 0f);

        // Locked: the buy button with the price.
        var locked = Ui.CreateRect("Locked", t);
        locked.Fill();
        var buy = ScreenKit.Button("Buy", locked.Transform, ScreenKit.Green, IconKind.Coin, buttonAnchor, buttonPosition, buttonSize, 34f);
        buy.Icon!.Color = ScreenKit.Gold;
        buy.Icon.DetailColor = ScreenKit.GoldDark;
        var itemButton = locked.SceneObject.AddComponent<ShopItemButton>();
        itemButton.purchaseButton = buy.Button;
        itemButton.priceLabel = buy.Caption;
        itemButton.buttonEffectPrefab = ScreenKit.ButtonEffectTemplate;
        card.lockedStateView = locked.SceneObject;
        card.shopItemButton = itemButton;

        // Owned: Select.
        var unlocked = Ui.CreateRect("Unlocked", t);
        unlocked.Fill();
        var select = ScreenKit.Button("Select", unlocked.Transform, ScreenKit.Blue, null, buttonAnchor, buttonPosition, buttonSize, 36f);
        select.Button.onClick.AddListener(card.OnActivateBtn);
        card.activateBtnLabel = select.Caption;
        card.unlockedStateView = unlocked.SceneObject;

        // Active: the Selected badge.
        var active = Ui.CreateRect("Active", t);
        active.Fill();
        var badge = Ui.CreateImage("Badge", active.Transform, ScreenKit.Gold, 26f);
        badge.BorderWidth = 5f;
        badge.BorderColor = ScreenKit.GoldDark;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(buttonAnchor, buttonPosition, buttonSize, new Vector2(0.5f, 0.5f));
        var check = Ui.CreateIcon("Check", badge.Transform, IconKind.Check, Color.White);
        check.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(44f, 44f), new Vector2(0.5f, 0.5f));
        var selected = Ui.CreateLabel("Caption", badge.Transform, string.Empty, 34f, Color.White);
        selected.RectTransform.Fill(Vector2.Zero, Vector2.One, 64f, 4f, 12f, 4f);
        selected.ShadowOffset = new Vector2(0f, -3f);
        selected.ShadowColor = new Color(0f, 0f, 0f, 0.22f);
        selected.ShrinkToFit = true;
        card.activatedLabel = selected;
        card.activeStateView = active.SceneObject;
        return card;
    }
}
