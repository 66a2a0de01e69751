using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>
/// A horizontal strip of the maker's other games: one cell per game with its icon and name; pressing a cell
/// opens the game's store page. Used by the info page and the game-over screen.
/// </summary>
public sealed class InfoScreenMoreGamesView : RectObject
{
    public const float CellWidth = 176f;
    public const float CellSpacing = 16f;

    public Label? titleLabel;
    public ScrollArea? scrollView;

    /// <summary>The page's scroll area: a vertical drag on the strip scrolls the page.</summary>
    public ScrollArea? parentScrollRect;
    /// <summary>
    /// Holds the cells currently in the strip; HideGames destroys their scene objects and empties
    /// the list together, so no destroyed cell stays referenced.
    /// </summary>
    public readonly List<InfoScreenMoreGamesGameView> games = [];

    public InfoScreenMoreGamesViewModel? ViewModel { get; private set; }

    public void Show(InfoScreenMoreGamesViewModel vm)
    {
        if (ViewModel is not null)
        {
            HideGames();
        }

        ViewModel = vm;
        if (titleLabel is not null)
        {
            titleLabel.SetComposed(() => vm.Title);
        }

        var content = scrollView?.Content;
        if (content is null)
        {
            return;
        }

        var x = CellSpacing;
        foreach (var game in vm.Games)
        {
            var cell = InfoScreenMoreGamesGameView.Create(content.Transform);
            cell.SceneObject.GetComponent<RectTransform>()!.Set(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(CellWidth, 0f));
            cell.SetVisible(game);
            games.Add(cell);
            x += CellWidth + CellSpacing;
        }

        // Fewer cells than fit are centred; more scroll.
        var viewWidth = scrollView!.Viewport.Width;
        content.SizeDelta = new Vector2(x, content.SizeDelta.Y);
        content.AnchoredPosition = new Vector2(x < viewWidth ? (viewWidth - x) * 0.5f : 0f, 0f);
        SceneObject.SetActive(vm.Games.Count > 0);
    }

    public void HideGames()
    {
        foreach (var cell in games)
        {
            cell.SetInvisible();
            EngineObject.Destroy(cell.SceneObject);
        }

        games.Clear();
    }

    public void Hide()
    {
        HideGames();
        ViewModel = null;
    }

    protected override void LateUpdate()
    {
        ShowTitleWithGames();

        // Keeps a short strip centred as the window changes.
        var content = scrollView?.Content;
        if (content is not null && scrollView is not null && content.SizeDelta.X < scrollView.Viewport.Width)
        {
            var centred = new Vector2((scrollView.Viewport.Width - content.SizeDelta.X) * 0.5f, 0f);
            if (content.AnchoredPosition != centred)
            {
                content.AnchoredPosition = centred;
            }
        }
    }

    /// <summary>
    /// On a scrolling page the heading shows only while at least half of the strip's games can be seen under it:
    /// a heading at the page's cut edge over games that are out of sight reads as a section with nothing in it.
    /// </summary>
    private void ShowTitleWithGames()
    {
        if (parentScrollRect is null || titleLabel is null || scrollView is null)
        {
            return;
        }

        var window = parentScrollRect.Viewport.WorldRect;
        var strip = scrollView.Viewport.WorldRect;
        var seen = strip.Intersect(window);
        var show = strip.Height > 0f && seen.Width > 0f && seen.Height >= strip.Height * 0.5f;
        if (titleLabel.SceneObject.ActiveSelf != show)
        {
            titleLabel.SceneObject.SetActive(show);
        }
    }

    public static InfoScreenMoreGamesView Create(Transform parent, float height)
    {
        var rect = Ui.CreateRect("MoreGames", parent);
        rect.SizeDelta = new Vector2(0f, height);
        var view = rect.SceneObject.AddComponent<InfoScreenMoreGamesView>();
        view.titleLabel = InfoScreenCommunitiesView.SectionTitle(rect.Transform);
        var strip = Ui.CreateScrollArea("Strip", rect.Transform, horizontal: true, vertical: false);
        strip.SceneObject.GetComponent<RectTransform>()!.Fill(Vector2.Zero, Vector2.One, 0f, 0f, 0f, 56f);
        strip.MovementType = MovementType.Elastic;
        view.scrollView = strip;
        return view;
    }
}

/// <summary>One game of the strip: its icon (from the community bundle) and its name.</summary>
public sealed class InfoScreenMoreGamesGameView : RectObject
{
    public Label? gameNameLabel;
    public RemoteImageView? iconView;
    public Image? icon;

    public Game? ViewModel { get; private set; }

    public void SetVisible(object? data)
    {
        // Null fails this test as well, so a missing or foreign item hides the cell instead of
        // showing stale content.
        if (data is not Game game)
        {
            SetInvisible();
            return;
        }

        ViewModel = game;
        if (gameNameLabel is not null)
        {
            gameNameLabel.Text = game.Title;
        }

        SceneObject.SetActive(true);
        iconView?.Show(game.Icon);
    }

    public void SetInvisible()
    {
        iconView?.Hide();
        SceneObject.SetActive(false);
    }

    public void OnOpenGameBtn() => ViewModel?.OpenStore();

    public static InfoScreenMoreGamesGameView Create(Transform parent)
    {
        var rect = Ui.CreateRect("Game", parent);
        var view = rect.SceneObject.AddComponent<InfoScreenMoreGamesGameView>();
        var button = rect.SceneObject.AddComponent<Button>();
        var card = Ui.CreateImage("Card", rect.Transform, Color.Hex("#F2F6FB"), 26f);
        card.RectTransform.Fill(0f);
        card.BorderWidth = 4f;
        card.BorderColor = ScreenKit.CardEdge;
        button.TargetGraphic = card;
        button.onClick.AddListener(view.OnOpenGameBtn);

        var frame = Ui.CreateRect("Icon", rect.Transform);
        // Both anchors are the top centre, so the negative insets create the size: 66 to each side
        // gives 132 wide, and 14 to 146 below the top gives 132 high.
        frame.Fill(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), -66f, -146f, -66f, 14f);
        var image = Ui.CreateImage("Picture", frame.Transform, Color.White, 24f);
        image.RectTransform.Fill();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        var placeholder = Ui.CreateIcon("Placeholder", frame.Transform, IconKind.Play, ScreenKit.Muted);
        placeholder.RectTransform.Fill(30f);
        var remote = frame.SceneObject.AddComponent<RemoteImageView>();
        remote.loadedView.image = image;
        remote.loadFailedView.rootView = placeholder.SceneObject;
        // Loading and failure share one placeholder icon, so a failed download looks the same as a
        // pending one.
        remote.loadingView.rootView = placeholder.SceneObject;
        view.iconView = remote;
        view.icon = image;

        var name = Ui.CreateLabel("Name", rect.Transform, string.Empty, 24f, ScreenKit.Ink);
        name.RectTransform.Fill(Vector2.Zero, new Vector2(1f, 0f), 8f, 8f, 8f, -50f);
        name.ShrinkToFit = true;
        view.gameNameLabel = name;
        return view;
    }
}
