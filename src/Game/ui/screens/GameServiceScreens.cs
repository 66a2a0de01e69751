/*
 * Builds the local game service's sign-in dialog, leaderboards and achievements in code and hands
 * them to LocalGameService, which calls back through LocalGameServiceScreens. The dialog takes a
 * question with a callback, waits for a screen to come up over, and answers that callback once.
 * The two list screens rebuild their cells from the game service configuration whenever they
 * appear: cells are cleared, made from a row template, laid out, then given to the scroll view.
 * Row views fill themselves from the data passed to SetVisible. PlayerNameText and RowWidth are
 * shared, so names and row widths follow one rule throughout.
 */
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Main.UI;

/// <summary>The local game service's three screens (sign-in, leaderboards, achievements), pushed on the navigation stack.</summary>
public sealed class LocalGameServiceScreens : ILocalGameServiceScreens
{
    /// <summary>
    /// The three screens must already be built. Create does that and then links the leaderboards
    /// back to this object.
    /// </summary>
    public LocalGameServiceScreens(LocalSignInDialog signIn, LocalLeaderboardsViewController leaderboards, LocalAchievementsViewController achievements)
    {
        SignIn = signIn;
        Leaderboards = leaderboards;
        Achievements = achievements;
    }

    public LocalSignInDialog SignIn { get; }

    public LocalLeaderboardsViewController Leaderboards { get; }

    public LocalAchievementsViewController Achievements { get; }

    /// <summary>
    /// The answer receives the player's name, or null when the question ends without one.
    /// </summary>
    public void AskForPlayer(IReadOnlyList<string> knownPlayers, string suggestion, Action<string?> answer) => SignIn.Ask(knownPlayers, suggestion, answer);

    /// <summary>
    /// Does nothing while the screen has no navigation controller.
    /// </summary>
    public void ShowLeaderboards() => Leaderboards.NavigationController?.Push(Leaderboards);

    public void ShowAchievements() => Achievements.NavigationController?.Push(Achievements);

    /// <summary>Builds the screens under <paramref name="parent"/> and gives them to the local game service.</summary>
    public static LocalGameServiceScreens Create(Transform parent)
    {
        var leaderboards = LocalLeaderboardsViewController.Create(parent);
        var achievements = LocalAchievementsViewController.Create(parent);
        var signIn = LocalSignInDialog.Create(parent);
        var screens = new LocalGameServiceScreens(signIn, leaderboards, achievements);
        // Set afterwards because the constructor above needs the finished leaderboards screen
        // before this object can exist.
        leaderboards.screens = screens;
        // Comes last, so the service receives the screens only when all three are built and
        // linked.
        LocalGameService.Instance.UseScreens(screens);
        return screens;
    }
}

/// <summary>How players' names are shown: as stored, or with a fallback where the font cannot draw their letters.</summary>
public static class PlayerNameText
{
    /// <summary>
    /// The name as <paramref name="font"/> can draw it (<see cref="PlayerNames.ForDisplay"/>); a name of which no
    /// letter can be drawn shows as "Player N", N being the player's place among this computer's players (the
    /// same on every screen), or <paramref name="otherNumber"/> for a player of elsewhere (an online board's rank).
    /// </summary>
    public static string Display(string name, UiFont? font, int otherNumber = 0)
    {
        // Without a font there is nothing to judge the letters by, so the stored name goes out
        // unchanged.
        if (font is null || PlayerNames.CanDrawAll(name, font.CanDraw))
        {
            return name;
        }

        var players = LocalGameService.Instance.Players;
        var number = 1;
        // Counts from 1 and compares with the same comparer the player names use. A name that is
        // not found leaves the number at Count + 1.
        while (number <= players.Count && !PlayerNames.Comparer.Equals(players[number - 1], name))
        {
            number++;
        }

        // Only a name missing from this computer's list takes the caller's number. With 3 local
        // players, an online name of rank 12 ends the search at 4 and becomes 12, while a local
        // player found in second place stays 2 whatever the rank.
        if (number > players.Count && otherNumber > 0)
        {
            number = otherNumber;
        }

        // The fallback is prepared for any name with at least one undrawable letter; ForDisplay
        // decides whether it is used or the drawable letters are kept.
        var fallback = string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetTranslation(Terms.GameService_Player_Fallback), number);
        return PlayerNames.ForDisplay(name, font.CanDraw, fallback);
    }
}

/// <summary>
/// Asks who is playing: a name field (typed; Backspace deletes, Enter signs in), the players who have signed in on
/// this computer as quick choices, Sign in and Not now. The answer is given once: the name, or none for Not now
/// and the back key, after the dialog has left the screen history. A typed name that shows nothing (only
/// invisible characters) or holds letters the font cannot draw is refused with a line saying so.
/// </summary>
public sealed class LocalSignInDialog : UIViewController
{
    public Label? titleLabel;
    public Label? descriptionLabel;
    public Label? nameLabel;
    public Label? signInLabel;
    public Label? notNowLabel;
    public Label? messageLabel;
    public Button? signInButton;
    public RectTransform? playersRow;
    /// <summary>
    /// Quick-choice buttons, in the same order as chipNames: the index a button passes to Choose is
    /// its index in both lists.
    /// </summary>
    public List<Ui.ButtonParts> playerChips = [];

    /// <summary>
    /// The stored names behind the chips, not their captions, which may show a fallback. Hidden
    /// chips hold an empty entry so that the indexes stay in step.
    /// </summary>
    private readonly List<string> chipNames = [];
    /// <summary>
    /// The callback still waiting for an answer; null when no question is open. Answer clears it
    /// before calling it.
    /// </summary>
    private Action<string?>? answer;
    private string name = string.Empty;
    /// <summary>
    /// True from Ask until the navigation controller has a current screen to put the dialog over.
    /// </summary>
    private bool pushPending;
    /// <summary>
    /// The term last written to messageLabel, or null while the line is hidden, so that Update sets
    /// the text only when the problem changes.
    /// </summary>
    private string? shownMessage;

    public string PlayerName => name;

    /// <summary>What is wrong with the typed name, judged with the field's font.</summary>
    public PlayerNameProblem Problem => PlayerNames.Check(name, FieldFont is { } f ? f.CanDraw : null, out _);

    /// <summary>
    /// Null while there is no name label or it has no font; Check is then given no drawing test.
    /// </summary>
    private UiFont? FieldFont => nameLabel?.ResolvedFont;

    /// <summary>The typed name as the field's font can draw it (the line under the field says what is wrong).</summary>
    private string Typed(UiFont? font) => font is null ? name : PlayerNames.ForDisplay(name, font.CanDraw, "(…)");

    /// <summary>
    /// Starts a new question: ends the one before it, fills the field and the chips, and brings the
    /// dialog up now or from a later Update.
    /// </summary>
    public void Ask(IReadOnlyList<string> knownPlayers, string suggestion, Action<string?> onAnswer)
    {
        // Must run before the field is overwritten, or an earlier caller still waiting would never
        // get its answer.
        Answer(null);
        answer = onAnswer;
        // A suggestion the font cannot draw (the computer account's name in another script) is not offered.
        name = PlayerNames.Check(suggestion, FieldFont is { } f ? f.CanDraw : null, out var suggested) == PlayerNameProblem.None ? suggested : string.Empty;
        chipNames.Clear();
        // Runs over the chips rather than the players, so chips left over from a longer list are
        // hidden and players beyond the last chip are left out.
        for (var i = 0; i < playerChips.Count; i++)
        {
            var chip = playerChips[i];
            var shown = i < knownPlayers.Count;
            chip.Button.SceneObject.SetActive(shown);
            var count = Math.Min(knownPlayers.Count, playerChips.Count);
            // Centres the visible chips at a spacing of 186: one chip sits at 0, two at -93 and
            // 93, three at -186, 0 and 186.
            chip.Button.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2((i - ((count - 1) * 0.5f)) * 186f, 0f);
            // Takes players from the end of the list. With A, B, C, D, E and three chips, the
            // chips are E, D, C.
            var player = shown ? knownPlayers[knownPlayers.Count - 1 - i] : string.Empty;
            chipNames.Add(player);
            if (shown && chip.Caption is not null)
            {
                // Only the caption uses the display form; chipNames keeps the stored name that
                // Choose signs in with.
                chip.Caption.Text = PlayerNameText.Display(player, chip.Caption.ResolvedFont);
            }
        }

        // Asked during start-up, before the menu is up: it comes over the menu as soon as there is one.
        pushPending = true;
        // Tries at once; if no screen is up yet, Update tries again.
        PushWhenReady();
    }

    /// <summary>
    /// Called from Ask and from every Update, so it must do nothing once the pending push has been
    /// made.
    /// </summary>
    private void PushWhenReady()
    {
        if (pushPending && NavigationController is { CurrentScreen: not null } nav)
        {
            // Cleared before the push, so a call made while the push is under way does not push a
            // second time.
            pushPending = false;
            // When a new question arrives while the dialog is already on top, only its contents
            // change and the history does not gain a second entry.
            if (!ReferenceEquals(nav.CurrentScreen, this))
            {
                nav.Push(this);
            }
        }
    }

    /// <summary>Signs in with the name in the field, when it can be a player's (the line under the field says why not).</summary>
    public void Confirm()
    {
        // The Enter key comes here without passing through the button, so the button's disabled
        // state alone would not stop a refused name.
        if (Problem != PlayerNameProblem.None)
        {
            return;
        }

        // The field is kept as typed; the normalized form is what the caller receives.
        Finish(PlayerNames.Normalize(name));
    }

    /// <summary>A player who signed in before: signs in as that player, however the name is shown.</summary>
    public void Choose(int chip)
    {
        // Rejects an index out of range and a chip without a player. The font is not consulted, so
        // a player whose name it cannot draw can still sign in from a chip.
        if (chip >= 0 && chip < chipNames.Count && PlayerNames.Normalize(chipNames[chip]) is { Length: > 0 } player)
        {
            // Keeps PlayerName equal to the name that is about to be answered.
            name = player;
            Finish(player);
        }
    }

    /// <summary>
    /// The shared end of Confirm and Choose. ViewDidDisappear also answers, with null, and the
    /// first answer is the one that counts, so the name has to be given before that method runs.
    /// </summary>
    private void Finish(string player)
    {
        PlayButtonEffect();
        Close();
        Answer(player);
    }

    /// <summary>
    /// Declines the question: the same order as Finish, but with null as the answer.
    /// </summary>
    public void NotNow()
    {
        PlayButtonEffect();
        Close();
        Answer(null);
    }

    // The dialog leaves the history before the answer is given: what the answer opens (the leaderboards after a
    // sign-in) goes over the screen the dialog came over, not under the dialog, and closing that is that screen again.
    private void Close()
    {
        // Removes this dialog itself rather than whatever is on top of the history. Without a
        // navigation controller there is no history, so hiding the view is enough.
        if (NavigationController is { } nav)
        {
            nav.Remove(this);
        }
        else
        {
            HideView();
        }
    }

    /// <summary>
    /// The back key has to answer the question too, so it takes the same path as the Not now
    /// button.
    /// </summary>
    public override void Back() => NotNow();

    /// <summary>Types into the field: the frame's characters and Backspaces, one by one in the order typed.</summary>
    public void Type(IReadOnlyList<TextEntry> entries) =>
        name = TextEntry.Edit(name, entries, LocalGameService.MAX_NAME_LENGTH, static c => !char.IsControl(c));

    protected override void ViewWillAppear()
    {
        SetText(titleLabel, Terms.GameService_SignIn_Title);
        SetText(descriptionLabel, Terms.GameService_SignIn_Description);
        SetText(signInLabel, Terms.GameService_SignIn_Button);
        SetText(notNowLabel, Terms.GameService_SignIn_NotNow);
        base.ViewWillAppear();
    }

    protected override void ViewDidDisappear()
    {
        // Covers a dialog that goes away by any other route, so its caller is not left waiting.
        // After Finish or NotNow has answered, the callback is already null and this does nothing.
        Answer(null);
        base.ViewDidDisappear();
    }

    protected override void Update()
    {
        // Stands outside the State check below because a pending dialog is not on show yet.
        PushWhenReady();
        // Characters count while the dialog is still opening, so early typing is kept. Enter must
        // wait until it is fully shown, so a press during the opening does not confirm the
        // suggested name.
        if (State is ViewControllerState.Shown or ViewControllerState.Showing)
        {
            var input = Input.State;
            Type(input.TextEntries);
            if (input.WasPressed(Key.Enter) && State == ViewControllerState.Shown)
            {
                // Claimed whether or not Confirm then accepts the name.
                input.Claim(Key.Enter);
                Confirm();
            }
        }

        if (nameLabel is not null)
        {
            // Changes twice a second: at 3.2 seconds the product is 6, even, and the caret shows;
            // at 3.7 it is 7, odd, and a space takes its place.
            var caret = (int)(Time.RealSeconds * 2.0) % 2 == 0 ? "|" : " ";
            // An empty field shows the placeholder without a caret. Otherwise the drawable form is
            // shown, while the name itself keeps what was typed.
            var text = name.Length == 0 ? LocalizationManager.GetTranslation(Terms.GameService_SignIn_Placeholder) : Typed(nameLabel.ResolvedFont) + caret;
            // Text and colour are written only when the shown string differs, which while typing
            // pauses means at each caret change rather than each frame.
            if (nameLabel.Text != text)
            {
                nameLabel.Text = text;
                nameLabel.Color = name.Length == 0 ? ScreenKit.Muted : ScreenKit.Ink;
            }
        }

        // Read once, after this frame's typing, so the button and the message judge the same name.
        var problem = Problem;
        if (signInButton is not null)
        {
            signInButton.Interactable = problem == PlayerNameProblem.None;
        }

        if (messageLabel is not null)
        {
            // Only these two problems are explained; any other one just leaves the button disabled
            // with no message.
            var term = problem switch
            {
                PlayerNameProblem.Invisible => Terms.GameService_SignIn_Invisible,
                PlayerNameProblem.Undrawable => Terms.GameService_SignIn_Undrawable,
                _ => null,
            };
            messageLabel.SceneObject.SetActive(term is not null);
            // Skips SetTerm while the same problem lasts. Hiding the line resets shownMessage to
            // null, so the same problem sets its text again when it returns.
            if (term is not null && shownMessage != term)
            {
                messageLabel.SetTerm(term);
            }

            shownMessage = term;
        }
    }

    /// <summary>
    /// Takes the callback out before calling it. A second call then finds nothing to invoke, and a
    /// callback that asks a new question does not have its new answer wiped.
    /// </summary>
    private void Answer(string? value)
    {
        var callback = answer;
        answer = null;
        callback?.Invoke(value);
    }

    private static void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            label.SetTerm(term);
        }
    }

    /// <summary>
    /// Builds the parts and wires the buttons only. The captions are set in ViewWillAppear, and the
    /// chips and the name in Ask.
    /// </summary>
    public static LocalSignInDialog Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<LocalSignInDialog>("SignInDialog", parent, ScreenMotion.Pop, modal: true, dim: true);
        var content = ScreenKit.Content(screen).Transform;
        var panel = ScreenKit.Panel("Panel", content, new Vector2(640f, 460f));
        FitInParent.AddTo(panel);
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Purple, 420f);

        var description = Ui.CreateLabel("Description", panel.Transform, string.Empty, 30f, ScreenKit.Ink);
        description.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 40f, -132f, 40f, 78f);
        description.Wrap = true;
        description.ShrinkToFit = true;
        screen.descriptionLabel = description;

        var (field, nameLabel) = ScreenKit.TextField("NameField", "Name", panel.Transform, -180f, new Vector2(520f, 76f), 36f);
        screen.nameLabel = nameLabel;

        var row = Ui.CreateRect("Players", panel.Transform);
        // Three chips of 176 with gaps of 10 need 548, which fits the row's 560.
        row.Place(new Vector2(0.5f, 1f), new Vector2(0f, -262f), new Vector2(560f, 56f));
        screen.playersRow = row;
        for (var i = 0; i < 3; i++)
        {
            // These positions suit three chips; Ask moves them again for the number it shows.
            var chip = ScreenKit.Button("Player" + i, row.Transform, ScreenKit.Sky, null, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 186f, 0f), new Vector2(176f, 54f), 26f);
            // A C# for loop has one variable for all its passes, so each listener needs its own
            // copy; otherwise every chip would pass 3.
            var index = i;
            chip.Button.onClick.AddListener(() => screen.Choose(index));
            // Stays hidden until Ask has a player for it.
            chip.Button.SceneObject.SetActive(false);
            screen.playerChips.Add(chip);
        }

        var message = Ui.CreateLabel("Message", panel.Transform, string.Empty, 24f, ScreenKit.Pink);
        message.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -314f), new Vector2(580f, 44f));
        message.Wrap = true;
        message.ShrinkToFit = true;
        message.SceneObject.SetActive(false);
        screen.messageLabel = message;

        var notNow = ScreenKit.Button("NotNow", panel.Transform, ScreenKit.Muted, IconKind.Close, new Vector2(0.5f, 0f), new Vector2(-140f, 62f), new Vector2(250f, 82f), 34f);
        notNow.Button.onClick.AddListener(screen.NotNow);
        screen.notNowLabel = notNow.Caption;
        var signIn = ScreenKit.Button("SignIn", panel.Transform, ScreenKit.Green, IconKind.Play, new Vector2(0.5f, 0f), new Vector2(140f, 62f), new Vector2(250f, 82f), 34f);
        signIn.Button.onClick.AddListener(screen.Confirm);
        screen.signInButton = signIn.Button;
        screen.signInLabel = signIn.Caption;
        return screen;
    }
}

/// <summary>
/// The local service's leaderboards: one tab per mapped leaderboard, the players of this computer ranked by
/// their best score (the signed-in player marked), the player switch, and the way to the achievements.
/// </summary>
public sealed class LocalLeaderboardsViewController : UIViewController
{
    public Label? titleLabel;
    public Label? playerLabel;
    public Label? emptyLabel;

    /// <summary>The empty list's picture and message, shown while the board has no scores.</summary>
    public SceneObject? emptyView;
    public Label? switchLabel;
    public Label? achievementsLabel;
    public Label? closeLabel;
    /// <summary>
    /// Tab i stands for Boards[i]. Tabs without a board are hidden, and boards beyond the last tab
    /// have none.
    /// </summary>
    public List<Ui.ButtonParts> tabs = [];
    public DynamicScrollView? scrollView;
    /// <summary>
    /// The view the scroll view's cells are based on; its width is fitted before each layout.
    /// </summary>
    public LeaderboardRowView? rowTemplate;
    public VerticalLayout rowsLayout = new()
    {
        spacing = 10f,
        padding = new Padding(0f, 0f, 12f, 12f),
        verticalAlignment = Layout.VerticalAlignment.Top,
        horizontalAlignment = Layout.HorizontalAlignment.Middle,
        expandParentHeight = true,
    };

    public LocalGameServiceScreens? screens;

    private readonly List<DynamicScrollView.Cell> cells = [];
    /// <summary>
    /// Index into Boards, kept while the screen is closed. ViewWillAppear passes it through Select
    /// again because the list may have become shorter.
    /// </summary>
    private int selected;
    /// <summary>
    /// The service whose event is subscribed to, held so that the handler is later removed from
    /// that same object. Null while the screen is not listening.
    /// </summary>
    private OnlineGameService? online;

    /// <summary>The leaderboards shown: the service's id and the game's highscore id of each.</summary>
    public IReadOnlyList<(string ServiceId, string HighscoreId)> Boards { get; private set; } = [];

    public int Selected => selected;

    public IReadOnlyList<DynamicScrollView.Cell> Rows => cells;

    public void Select(int index)
    {
        // Has to be handled apart: with no boards the upper limit would be -1, and Math.Clamp
        // throws when the maximum is below the minimum.
        if (Boards.Count == 0)
        {
            selected = 0;
            Refresh();
            return;
        }

        // With 3 boards, an index of 7 becomes 2 and -1 becomes 0.
        selected = Math.Clamp(index, 0, Boards.Count - 1);
        Refresh();
    }

    public void SwitchPlayer()
    {
        PlayButtonEffect();
        // The refresh waits for the service's callback, since the player line and the marked row
        // depend on who is signed in by then. The callback's argument is not needed.
        LocalGameService.Instance.SwitchPlayer(_ => Refresh());
    }

    public void OpenAchievements()
    {
        PlayButtonEffect();
        GameService.ShowAchievementsUI();
    }

    public void Close()
    {
        PlayButtonEffect();
        Back();
    }

    protected override void ViewWillAppear()
    {
        // Mappings that are null or lack either id are dropped, and each highscore id keeps its
        // first mapping in configuration order. The pairs (n1, h1), (n2, h1), (n3, h2) give two
        // boards, n1 and n3.
        Boards = GameService.Config.leaderboards
            .Where(l => l is not null && !string.IsNullOrEmpty(l.NetworkId) && !string.IsNullOrEmpty(l.highscoreId))
            .GroupBy(l => l.highscoreId).Select(g => (g.First().NetworkId, g.Key)).ToList();
        for (var i = 0; i < tabs.Count; i++)
        {
            tabs[i].Button.SceneObject.SetActive(i < Boards.Count);
            if (i < Boards.Count && tabs[i].Caption is { } caption)
            {
                caption.SetTerm(Terms.Get_Leaderboard_Title(Boards[i].HighscoreId));
            }
        }

        SetText(titleLabel, Terms.GameService_Leaderboards_Title);
        SetText(switchLabel, Terms.GameService_SwitchPlayer_Label);
        SetText(achievementsLabel, Terms.GameService_Achievements_Title);
        SetText(closeLabel, Terms.Dialog_CloseButton_Label);
        online = GameServiceBoards.Online;
        if (online is not null)
        {
            // Paired with the removal in ViewDidDisappear; without that, the service would keep
            // calling this screen after it has closed.
            online.BoardsChanged += RefreshShown;
        }

        // Needs the new Boards and the visible tabs from above; it brings the kept index into
        // range and fills the rows.
        Select(selected);
        base.ViewWillAppear();
    }

    protected override void ViewDidDisappear()
    {
        if (online is not null)
        {
            online.BoardsChanged -= RefreshShown;
            online = null;
        }

        base.ViewDidDisappear();
    }

    /// <summary>
    /// A change that arrives while the screen is not on show can be ignored, because ViewWillAppear
    /// refreshes anyway.
    /// </summary>
    private void RefreshShown()
    {
        if (State is ViewControllerState.Shown or ViewControllerState.Showing)
        {
            Refresh();
        }
    }

    /// <summary>Shows the selected leaderboard's rows and who is signed in.</summary>
    public void Refresh()
    {
        var service = LocalGameService.Instance;
        if (playerLabel is not null)
        {
            if (service.Authenticated)
            {
                playerLabel.SetFormat(Terms.GameService_SignedIn_Format, PlayerNameText.Display(service.UserName, playerLabel.ResolvedFont));
            }
            else
            {
                // Clears the name of a player who is no longer signed in.
                playerLabel.Text = string.Empty;
            }
        }

        for (var i = 0; i < tabs.Count; i++)
        {
            tabs[i].Face.Color = i == selected ? ScreenKit.Orange : ScreenKit.Blue;

            // The board on show is the chosen tab: pressing it again would change nothing.
            tabs[i].Button.ShowAsChosen(i == selected);
        }

        // The game server's rows when one is in use (read in the background; the screen refreshes when they come).
        var state = OnlineBoardState.Ready;
        // The range check covers an empty board list. State then stays Ready, so the screen shows
        // the ordinary empty message.
        var rows = selected < Boards.Count ? GameServiceBoards.Rows(Boards[selected].ServiceId, out state) : [];
        (emptyView ?? emptyLabel?.SceneObject)?.SetActive(rows.Count == 0);
        if (emptyLabel is not null)
        {
            // Ready with no rows falls to the last case. The term is set even when there are rows,
            // as the empty view is hidden then.
            emptyLabel.SetTerm(state switch
            {
                OnlineBoardState.Loading => Terms.GameService_Leaderboard_Loading,
                OnlineBoardState.Unreachable => Terms.GameService_Leaderboard_Offline,
                _ => Terms.GameService_Leaderboard_Empty,
            });
        }

        // The labels and tabs above are updated even when there is no list to fill.
        if (scrollView is null || rowTemplate is null || scrollView.Content is not { } content)
        {
            return;
        }

        // The scroll view lets go of the old cells before the list holding them is emptied and
        // refilled.
        scrollView.RemoveAllCells();
        cells.Clear();
        RowWidth.Fit(rowTemplate.RectTransform, LeaderboardRowView.RowSize.X);
        foreach (var row in rows)
        {
            cells.Add(new DynamicScrollView.Cell(row, rowTemplate));
        }

        // Starts the layout from the height of the visible area, so the height left by a longer
        // board does not carry over.
        content.SetHeight(scrollView.ViewPort?.Size.Y ?? 0f);
        rowsLayout.LayoutViews(cells, content);
        // Every refresh returns the list to its start, including one caused by scores arriving in
        // the background.
        content.AnchoredPosition = Vector2.Zero;
        // Added only after LayoutViews has run over them.
        scrollView.AddCells(cells);
    }

    private static void SetText(Label? label, string term)
    {
        if (label is not null)
        {
            label.SetTerm(term);
        }
    }

    /// <summary>
    /// Builds the screen with four tabs and an empty list. Titles, visible tabs and rows are filled
    /// in when it appears.
    /// </summary>
    public static LocalLeaderboardsViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<LocalLeaderboardsViewController>("Leaderboards", parent, ScreenMotion.Rise, dim: true);
        var content = ScreenKit.Content(screen).Transform;
        var panel = ScreenKit.Panel("Panel", content, new Vector2(820f, 620f));
        FitInParent.AddTo(panel);
        // Replaces the fixed height: the panel stays 820 wide, 410 to each side of the centre, and
        // stretches with the screen, leaving 60 above and 40 below.
        panel.RectTransform.Fill(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), -410f, 40f, -410f, 60f);
        panel.SceneObject.AddComponent<FitWidth>().maxWidth = 820f;
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Gold, 460f);

        for (var i = 0; i < 4; i++)
        {
            var tab = ScreenKit.Button("Tab" + i, panel.Transform, ScreenKit.Blue, null, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(180f, 60f), 24f);
            // Gives each tab a quarter of the panel's width in place of the size passed above.
            // Inner insets of 5 leave gaps of 10 between tabs, the outer edges keep 28, and 82 to
            // 142 below the top makes a height of 60.
            tab.Button.SceneObject.GetComponent<RectTransform>()!.Fill(new Vector2(i * 0.25f, 1f), new Vector2((i + 1) * 0.25f, 1f), i == 0 ? 28f : 5f, -142f, i == 3 ? 28f : 5f, 82f);
            // A copy for each pass, as the listener would otherwise see the loop variable's final
            // value, 4.
            var index = i;
            tab.Button.onClick.AddListener(() => screen.Select(index));
            screen.tabs.Add(tab);
        }

        var player = Ui.CreateLabel("Player", panel.Transform, string.Empty, 28f, ScreenKit.Ink, TextAlign.Left);
        player.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 48f, -200f, 48f, 154f);
        player.ShrinkToFit = true;
        screen.playerLabel = player;

        var scroll = Ui.CreateScrollArea("Rows", panel.Transform, horizontal: false, vertical: true);
        // Leaves 206 at the top for the ribbon, tabs and player line, and 124 at the bottom for
        // the buttons.
        scroll.SceneObject.GetComponent<RectTransform>()!.Fill(Vector2.Zero, Vector2.One, 30f, 124f, 30f, 206f);
        scroll.MovementType = MovementType.Elastic;
        scroll.ScrollSensitivity = 60f;
        var view = scroll.SceneObject.AddComponent<DynamicScrollView>();
        view.scrollRect = scroll;
        // The template lives inside the scrolled content, so RowWidth.Fit measures it against the
        // list's own width.
        var row = LeaderboardRowView.Create(scroll.Content!.Transform);
        view.preloadedCellPrefabs.Add(row);
        screen.scrollView = view;
        screen.rowTemplate = row;
        ScrollCue.AddTo(scroll, ScreenKit.Card);

        // Where the rows would be: the empty list's picture and message.
        var emptyArea = Ui.CreateRect("EmptyArea", panel.Transform);
        emptyArea.Fill(Vector2.Zero, Vector2.One, 40f, 124f, 40f, 206f);
        (screen.emptyView, screen.emptyLabel) = ScreenKit.EmptyState("Empty", emptyArea.Transform, IconKind.Trophy);

        var switchButton = ScreenKit.Button("SwitchPlayer", panel.Transform, ScreenKit.Purple, IconKind.Players, new Vector2(0.5f, 0f), new Vector2(-260f, 64f), new Vector2(240f, 78f), 30f);
        // Overrides the position and size just given, so the three buttons share the panel's width
        // however narrow it gets.
        Third(switchButton, 0);
        switchButton.Button.onClick.AddListener(screen.SwitchPlayer);
        screen.switchLabel = switchButton.Caption;
        // Beside its icon a long name ("Spieler wechseln") takes two lines rather than shrinking out of reading.
        switchButton.Caption!.Wrap = true;
        var achievements = ScreenKit.Button("Achievements", panel.Transform, ScreenKit.Green, IconKind.Star, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(260f, 78f), 30f);
        Third(achievements, 1);
        achievements.Button.onClick.AddListener(screen.OpenAchievements);
        screen.achievementsLabel = achievements.Caption;
        var close = ScreenKit.Button("Close", panel.Transform, ScreenKit.Blue, IconKind.Close, new Vector2(0.5f, 0f), new Vector2(260f, 64f), new Vector2(240f, 78f), 30f);
        Third(close, 2);
        close.Button.onClick.AddListener(screen.Close);
        screen.closeLabel = close.Caption;
        return screen;
    }

    /// <summary>
    /// Stretches button i over its third of the panel: button 1 runs from 1/3 to 2/3 with 8 kept
    /// free on each side. The outer edges keep 26, and 24 to 102 above the bottom gives the height
    /// of 78.
    /// </summary>
    private static void Third(Ui.ButtonParts button, int i) =>
        button.Button.SceneObject.GetComponent<RectTransform>()!.Fill(new Vector2(i / 3f, 0f), new Vector2((i + 1) / 3f, 0f), i == 0 ? 26f : 8f, 24f, i == 2 ? 26f : 8f, -102f);
}

/// <summary>One leaderboard row: rank, name, score; the signed-in player's row stands out.</summary>
public sealed class LeaderboardRowView : DynamicScrollViewCellView
{
    /// <summary>
    /// The width is an upper limit, since RowWidth.Fit narrows rows in a smaller list; the height
    /// is fixed.
    /// </summary>
    public static Vector2 RowSize { get; } = new(720f, 64f);

    public Image? background;
    public Label? rankLabel;
    public Label? nameLabel;
    public Label? scoreLabel;
    public Icon? localMark;

    /// <summary>
    /// The entry on show, or null while the row is hidden.
    /// </summary>
    public LocalLeaderboardEntry? Entry { get; private set; }

    /// <summary>
    /// Sets each part for both outcomes, local player or not, so nothing remains from an entry this
    /// view showed before.
    /// </summary>
    public override void SetVisible(object? data)
    {
        // Null or data of another type hides the row instead of leaving old contents on show.
        if (data is not LocalLeaderboardEntry entry)
        {
            SetInvisible();
            return;
        }

        Entry = entry;
        RowWidth.Fit(RectTransform, RowSize.X);
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }

        if (rankLabel is not null)
        {
            rankLabel.Text = entry.Rank.ToString(CultureInfo.InvariantCulture);
        }

        if (nameLabel is not null)
        {
            // The rank serves as the number in the fallback name when the player is not one of
            // this computer's.
            nameLabel.Text = PlayerNameText.Display(entry.PlayerName, nameLabel.ResolvedFont, entry.Rank);
        }

        if (scoreLabel is not null)
        {
            // Groups thousands the same way in every language: 1234567 shows as 1,234,567.
            scoreLabel.Text = entry.Score.ToString("N0", CultureInfo.InvariantCulture);
        }

        localMark?.SceneObject.SetActive(entry.IsLocalPlayer);
        if (background is not null)
        {
            background.Color = entry.IsLocalPlayer ? Color.Hex("#FFF1C2") : ScreenKit.Track;
            background.BorderColor = entry.IsLocalPlayer ? ScreenKit.Gold : ScreenKit.CardEdge;
        }
    }

    /// <summary>
    /// Also drops the entry, so a hidden row does not report a player.
    /// </summary>
    public override void SetInvisible()
    {
        Entry = null;
        if (SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    public static LeaderboardRowView Create(Transform parent)
    {
        var rect = Ui.CreateRect("Row", parent);
        rect.Place(new Vector2(0f, 0f), Vector2.Zero, RowSize, Vector2.Zero);
        var view = rect.SceneObject.AddComponent<LeaderboardRowView>();
        var bg = rect.SceneObject.AddComponent<Image>();
        bg.CornerRadius = 18f;
        bg.BorderWidth = 3f;
        bg.Color = ScreenKit.Track;
        view.background = bg;
        var rank = Ui.CreateLabel("Rank", rect.Transform, string.Empty, 32f, ScreenKit.Purple);
        rank.RectTransform.Fill(new Vector2(0f, 0f), new Vector2(0f, 1f), 10f, 6f, 0f, 6f);
        // Both anchors are on the left edge, so the width has to be set here: 70 centred on 45
        // spans 10 to 80, clear of the name that starts at 96.
        rank.RectTransform.SizeDelta = new Vector2(70f, rank.RectTransform.SizeDelta.Y);
        rank.RectTransform.AnchoredPosition = new Vector2(45f, 0f);
        view.rankLabel = rank;
        var name = Ui.CreateLabel("Name", rect.Transform, string.Empty, 30f, ScreenKit.Ink, TextAlign.Left);
        name.RectTransform.Fill(Vector2.Zero, Vector2.One, 96f, 6f, 220f, 6f);
        name.ShrinkToFit = true;
        view.nameLabel = name;
        var score = Ui.CreateLabel("Score", rect.Transform, string.Empty, 32f, ScreenKit.Ink, TextAlign.Right);
        // Runs from 210 to 24 in from the right edge; the name stops at 220, which leaves 10
        // between them.
        score.RectTransform.Fill(new Vector2(1f, 0f), Vector2.One, -210f, 6f, 24f, 6f);
        score.ShrinkToFit = true;
        view.scoreLabel = score;
        var mark = Ui.CreateIcon("You", rect.Transform, IconKind.Star, ScreenKit.Gold, ScreenKit.GoldDark);
        mark.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-250f, 0f), new Vector2(44f, 44f));
        view.localMark = mark;
        // Stays hidden until SetVisible gives it an entry.
        rect.SceneObject.SetActive(false);
        return view;
    }
}

/// <summary>The signed-in player's achievements with their progress bars.</summary>
public sealed class LocalAchievementsViewController : UIViewController
{
    public Label? titleLabel;
    public Label? closeLabel;
    public DynamicScrollView? scrollView;
    public AchievementRowView? rowTemplate;
    public VerticalLayout rowsLayout = new()
    {
        spacing = 12f,
        padding = new Padding(0f, 0f, 12f, 12f),
        verticalAlignment = Layout.VerticalAlignment.Top,
        horizontalAlignment = Layout.HorizontalAlignment.Middle,
        expandParentHeight = true,
    };

    /// <summary>
    /// The cells now in the scroll view, replaced as a whole by each Refresh.
    /// </summary>
    private readonly List<DynamicScrollView.Cell> cells = [];

    public IReadOnlyList<DynamicScrollView.Cell> Rows => cells;

    public void Close()
    {
        PlayButtonEffect();
        Back();
    }

    protected override void ViewWillAppear()
    {
        if (titleLabel is not null)
        {
            titleLabel.SetTerm(Terms.GameService_Achievements_Title);
        }

        if (closeLabel is not null)
        {
            closeLabel.SetTerm(Terms.Dialog_CloseButton_Label);
        }

        Refresh();
        base.ViewWillAppear();
    }

    /// <summary>One row per mapped achievement: its title, the steps made of the target, and the bar.</summary>
    public void Refresh()
    {
        // All three parts are needed to build rows; if one is missing, the list is left as it is.
        if (scrollView is null || rowTemplate is null || scrollView.Content is not { } content)
        {
            return;
        }

        // The order matters: release the old cells, fit the template, make the new cells, lay them
        // out, then add them.
        scrollView.RemoveAllCells();
        cells.Clear();
        RowWidth.Fit(rowTemplate.RectTransform, AchievementRowView.RowSize.X);
        var service = LocalGameService.Instance;
        // Skips mappings without both ids and keeps the first one for each achievement, so an
        // achievement mapped twice gets one row.
        foreach (var a in GameService.Config.achievements.Where(a => a is not null && !string.IsNullOrEmpty(a.achievementId) && !string.IsNullOrEmpty(a.NetworkId)).GroupBy(a => a.achievementId).Select(g => g.First()))
        {
            // The target is looked up by the game's achievement id, the progress below by the
            // service's id; the row needs both.
            var target = Platform.GameServices.Achievements.GetAchievement(a.achievementId).TargetSteps;
            cells.Add(new DynamicScrollView.Cell(new AchievementRow(a.achievementId, service.Progress(a.NetworkId), target), rowTemplate));
        }

        content.SetHeight(scrollView.ViewPort?.Size.Y ?? 0f);
        rowsLayout.LayoutViews(cells, content);
        content.AnchoredPosition = Vector2.Zero;
        scrollView.AddCells(cells);
    }

    public static LocalAchievementsViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<LocalAchievementsViewController>("Achievements", parent, ScreenMotion.Rise, dim: true);
        var content = ScreenKit.Content(screen).Transform;
        var panel = ScreenKit.Panel("Panel", content, new Vector2(820f, 620f));
        FitInParent.AddTo(panel);
        panel.RectTransform.Fill(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), -410f, 40f, -410f, 60f);
        panel.SceneObject.AddComponent<FitWidth>().maxWidth = 820f;
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Green, 460f);
        var scroll = Ui.CreateScrollArea("Rows", panel.Transform, horizontal: false, vertical: true);
        // Only 96 is kept free at the top, as this screen has no tabs or player line above its
        // list.
        scroll.SceneObject.GetComponent<RectTransform>()!.Fill(Vector2.Zero, Vector2.One, 30f, 124f, 30f, 96f);
        scroll.MovementType = MovementType.Elastic;
        scroll.ScrollSensitivity = 60f;
        var view = scroll.SceneObject.AddComponent<DynamicScrollView>();
        view.scrollRect = scroll;
        var row = AchievementRowView.Create(scroll.Content!.Transform);
        view.preloadedCellPrefabs.Add(row);
        screen.scrollView = view;
        screen.rowTemplate = row;
        ScrollCue.AddTo(scroll, ScreenKit.Card);
        var close = ScreenKit.Button("Close", panel.Transform, ScreenKit.Blue, IconKind.Close, new Vector2(0.5f, 0f), new Vector2(0f, 64f), new Vector2(260f, 78f), 30f);
        close.Button.onClick.AddListener(screen.Close);
        screen.closeLabel = close.Caption;
        return screen;
    }
}

/// <summary>Rows as wide as the list, up to their own width.</summary>
internal static class RowWidth
{
    /// <summary>
    /// With a limit of 720, a list 600 wide gives rows of 600 and one 900 wide gives 720. A row
    /// without a parent rectangle takes the limit.
    /// </summary>
    public static void Fit(RectTransform row, float maxWidth)
    {
        var parent = row.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        var width = parent is null ? maxWidth : MathF.Min(maxWidth, parent.Size.X);
        // A parent with no width yet leaves the row unchanged, and differences up to half a unit
        // are ignored so the width is not set again for nothing.
        if (width > 0f && MathF.Abs(row.Size.X - width) > 0.5f)
        {
            row.SetWidth(width);
        }
    }
}

/// <summary>An achievement as its row shows it: progress in percent of the target.</summary>
public readonly record struct AchievementRow(string AchievementId, double Progress100, int TargetSteps)
{
    /// <summary>
    /// Turns percent back into whole steps, with halves going up: 12.5 percent of 20 is 2.5 and
    /// gives 3, where the default rounding would give 2. A target of zero or less gives 0.
    /// </summary>
    public int Steps => TargetSteps <= 0 ? 0 : (int)Math.Round(Progress100 * TargetSteps / 100d, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Judged by the percentage, not by the rounded steps: 99.6 percent of 10 shows 10 steps but is
    /// not completed.
    /// </summary>
    public bool Completed => Progress100 >= 100d;
}

/// <summary>
/// Shows one achievement with its title, steps and bar. SetVisible fills it from an AchievementRow,
/// and Create builds it hidden.
/// </summary>
public sealed class AchievementRowView : DynamicScrollViewCellView
{
    public static Vector2 RowSize { get; } = new(720f, 96f);
    /// <summary>
    /// The width of the track and of a full bar; both must use it, or 100 percent would not fill
    /// the track.
    /// </summary>
    public const float BarWidth = 440f;

    public Image? background;
    public Icon? icon;
    public Label? titleLabel;
    public Label? stepsLabel;
    public Image? barFill;

    /// <summary>
    /// The achievement on show, or null while the row is hidden.
    /// </summary>
    public AchievementRow? Row { get; private set; }

    public override void SetVisible(object? data)
    {
        // Anything that is not an AchievementRow hides the view.
        if (data is not AchievementRow row)
        {
            SetInvisible();
            return;
        }

        Row = row;
        RowWidth.Fit(RectTransform, RowSize.X);
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }

        if (titleLabel is not null)
        {
            titleLabel.SetTerm(Terms.Get_Achievement_Title(row.AchievementId));
        }

        if (stepsLabel is not null)
        {
            // Without a target there are no steps to count, so the percentage is shown instead.
            // The cast cuts the fraction off: 99.9 shows as 99%, not as 100%.
            stepsLabel.Text = row.TargetSteps > 0
                ? row.Steps.ToString(CultureInfo.InvariantCulture) + " / " + row.TargetSteps.ToString(CultureInfo.InvariantCulture)
                : ((int)row.Progress100).ToString(CultureInfo.InvariantCulture) + "%";
        }

        if (barFill is not null)
        {
            // Progress outside 0 to 100 percent is limited, so the bar does not run past its
            // track.
            var k = (float)Math.Clamp(row.Progress100 / 100d, 0d, 1d);
            // No progress hides the fill, since the smallest width below would otherwise show as a
            // start already made.
            barFill.SceneObject.SetActive(k > 0f);
            // At least 24 wide, just over the bar's height of 22, so its rounded ends keep their
            // shape. 50 percent gives 220; 2 percent would give 8.8 and becomes 24.
            barFill.RectTransform.SizeDelta = new Vector2(MathF.Max(24f, BarWidth * k), barFill.RectTransform.SizeDelta.Y);
            barFill.Color = row.Completed ? ScreenKit.Green : ScreenKit.Orange;
        }

        if (icon is not null)
        {
            icon.Color = row.Completed ? ScreenKit.Gold : ScreenKit.Muted;
        }
    }

    public override void SetInvisible()
    {
        Row = null;
        if (SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(false);
        }
    }

    public static AchievementRowView Create(Transform parent)
    {
        var rect = Ui.CreateRect("Row", parent);
        rect.Place(new Vector2(0f, 0f), Vector2.Zero, RowSize, Vector2.Zero);
        var view = rect.SceneObject.AddComponent<AchievementRowView>();
        var bg = rect.SceneObject.AddComponent<Image>();
        bg.CornerRadius = 20f;
        bg.BorderWidth = 3f;
        bg.BorderColor = ScreenKit.CardEdge;
        bg.Color = Color.Hex("#F4F7FB");
        view.background = bg;
        var icon = Ui.CreateIcon("Icon", rect.Transform, IconKind.Trophy, ScreenKit.Muted, ScreenKit.Ink);
        // Centred 50 in from the left edge, clear of the title that starts at 100.
        icon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(60f, 60f), new Vector2(0.5f, 0.5f));
        view.icon = icon;
        var title = Ui.CreateLabel("Title", rect.Transform, string.Empty, 28f, ScreenKit.Ink, TextAlign.Left);
        // Takes the upper half of the row, leaving the lower half to the bar, and ends 150 from
        // the right, where the steps begin.
        title.RectTransform.Fill(new Vector2(0f, 0.5f), Vector2.One, 100f, 0f, 150f, 8f);
        title.ShrinkToFit = true;
        view.titleLabel = title;
        var steps = Ui.CreateLabel("Steps", rect.Transform, string.Empty, 28f, ScreenKit.Purple, TextAlign.Right);
        steps.RectTransform.Fill(new Vector2(1f, 0f), Vector2.One, -150f, 8f, 22f, 8f);
        steps.ShrinkToFit = true;
        view.stepsLabel = steps;
        var track = Ui.CreateImage("Track", rect.Transform, ScreenKit.Track, 11f);
        track.RectTransform.Place(new Vector2(0f, 0f), new Vector2(100f, 16f), new Vector2(BarWidth, 22f), Vector2.Zero);
        var fill = Ui.CreateImage("Fill", track.Transform, ScreenKit.Orange, 11f);
        // The pivot is on the left edge, so the bar grows to the right when SetVisible changes its
        // width.
        fill.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(BarWidth, 22f), new Vector2(0f, 0.5f));
        view.barFill = fill;
        rect.SceneObject.SetActive(false);
        return view;
    }
}
