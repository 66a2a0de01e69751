/*
 * Builds and runs the settings dialog, the panels for linked social accounts, the request to allow
 * reminders and the dialog that confirms quitting. A static Create method on each screen or piece
 * makes the scene objects, stores the references in public fields and connects the buttons, so an
 * instance made in another way has those fields null. The settings screen fills itself from its
 * view model and DisplaySettings whenever it is about to appear, and control events write straight
 * back to them. Refreshes use calls that raise no change event, so showing a value does not store
 * it again. Choice rows deal only in option indexes, and the screen translates these to and from
 * settings, so caption order and index meaning must stay in step. SettingsLayout then places the
 * finished pieces and overrides the row positions given at creation.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Display;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Social;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>
/// Sound, music and reminders (each toggle checked means that setting is off), the desktop's language, window
/// mode, graphics level and vsync, the game server, and one account panel per social network. The toggles are read again
/// whenever the application gains or loses focus while the screen is up.
/// </summary>
public sealed class SettingsViewController : UIViewController
{
    public Label? titleLabel;
    public Label? closeBtnLabel;
    public Label? soundToggleLabel;
    public Label? musicToggleLabel;
    public Label? remindersToggleLabel;
    public Label? linkedAccountsLabel;
    public Toggle? soundToggle;
    public Toggle? musicToggle;
    public Toggle? remindersToggle;
    /// <summary>
    /// Pushed when reminders cannot be switched on. It may be null, and then the toggle just
    /// returns to its checked state.
    /// </summary>
    public RegisterForNotificationsViewController? registerForNotificationsController;
    public SettingsSocialAccountView? facebookView;
    public SettingsSocialAccountView? vkontakteView;
    public UIChoiceRow? languageRow;
    public UIChoiceRow? windowModeRow;
    public UIChoiceRow? graphicsRow;
    public UIChoiceRow? renderScaleRow;
    public UIChoiceRow? vsyncRow;
    public SettingsGameServerRow? gameServerRow;

    /// <summary>
    /// True while OnApplicationFocus is registered. It keeps a second appearance from registering
    /// twice, and lets both ViewDidDisappear and OnDestroy ask for removal.
    /// </summary>
    private bool focusHandlerRegistered;

    /// <summary>
    /// Null until the first appearance or the first call that needs it, then kept for later
    /// appearances.
    /// </summary>
    public SettingsViewModel? ViewModel { get; private set; }

    /// <summary>
    /// Connects the controls to the settings once per instance. Each lambda gives an option index
    /// its meaning, which has to agree with the caption order in SetTexts and with the reverse
    /// mapping in UpdateChoices.
    /// </summary>
    protected override void Start()
    {
        soundToggle?.onValueChanged.AddListener(OnSoundToggle);
        musicToggle?.onValueChanged.AddListener(OnMusicToggle);
        remindersToggle?.onValueChanged.AddListener(OnRemindersToggle);
        if (languageRow is not null)
        {
            // The index goes straight into GameLanguages. The row has three buttons, so that list
            // needs at least three entries, in the order of the captions.
            languageRow.onChosen += i => DisplaySettings.Language = DisplaySettings.GameLanguages[i];
        }

        if (windowModeRow is not null)
        {
            // Option 0 is the window and option 1 is fullscreen.
            windowModeRow.onChosen += i => DisplaySettings.IsFullscreen = i == 1;
        }

        if (graphicsRow is not null)
        {
            // The index is cast to the enum, so the numeric values of GraphicsQuality must follow
            // the captions: low, medium, high, auto. Reordering either one alone would store a
            // different level from the one pressed.
            graphicsRow.onChosen += i => DisplaySettings.Quality = (GraphicsQuality)i;
        }

        if (renderScaleRow is not null)
        {
            renderScaleRow.onChosen += i => DisplaySettings.RenderScale = DisplaySettings.RenderScalePercents[i];
        }

        if (vsyncRow is not null)
        {
            // On comes first in this row, so index 0 means true, the reverse of the window mode
            // row.
            vsyncRow.onChosen += i => DisplaySettings.IsVSync = i == 0;
        }

        // This subscription lasts until OnDestroy, not just while the screen is up, so the handler
        // itself checks whether the screen is showing.
        DisplaySettings.languageChanged += OnLanguageChanged;
    }

    /// <summary>
    /// The event would otherwise keep a reference to this destroyed screen and go on calling it.
    /// Focus is released here too, for a screen destroyed without having disappeared first.
    /// </summary>
    protected override void OnDestroy()
    {
        DisplaySettings.languageChanged -= OnLanguageChanged;
        UnregisterFocus();
    }

    /// <summary>
    /// Brings the whole screen up to date before it is seen. The view model has to exist before the
    /// account panels are shown, because they take their network ids from it.
    /// </summary>
    protected override void ViewWillAppear()
    {
        ViewModel ??= new SettingsViewModel();
        SetTexts();
        facebookView?.Show(ViewModel.Facebook);
        vkontakteView?.Show(ViewModel.VKontakte);
        UpdateToggles();
        UpdateChoices();
        if (!focusHandlerRegistered)
        {
            ApplicationStateHandler.RegisterForApplicationFocus(OnApplicationFocus);
            focusHandlerRegistered = true;
        }

        base.ViewWillAppear();
    }

    /// <summary>
    /// Focus changes are followed only while the screen is up. The next ViewWillAppear reads the
    /// toggles again, so changes missed in between are picked up then.
    /// </summary>
    protected override void ViewDidDisappear()
    {
        UnregisterFocus();
        base.ViewDidDisappear();
    }

    /// <summary>Each toggle is checked exactly when its setting is off.</summary>
    public void UpdateToggles()
    {
        // The toggles are set without notifying, since a normal change would run the handlers
        // below and write the value back. For example, IsSoundOn false gives a checked sound
        // toggle, with no call to OnSoundToggle.
        var vm = ViewModel ??= new SettingsViewModel();
        soundToggle?.SetIsOnWithoutNotify(!vm.IsSoundOn);
        musicToggle?.SetIsOnWithoutNotify(!vm.IsMusicOn);
        remindersToggle?.SetIsOnWithoutNotify(!vm.IsRemindersOn);
    }

    public void OnSoundToggle(bool isChecked)
    {
        // Before the view model exists there is nothing to store to, and the press has no effect
        // on the setting.
        if (ViewModel is not null)
        {
            ViewModel.IsSoundOn = !isChecked;
        }
    }

    public void OnMusicToggle(bool isChecked)
    {
        if (ViewModel is not null)
        {
            ViewModel.IsMusicOn = !isChecked;
        }
    }

    /// <summary>Reminders: switching them on when they do not take effect opens the reminders request instead.</summary>
    public void OnRemindersToggle(bool isChecked)
    {
        var vm = ViewModel ??= new SettingsViewModel();
        // The setting is written and then read back, because the value may not take. Unchecking
        // writes true: if it reads back true the work is done, but if it reads back false the
        // request screen opens and the toggle is set to !false, checked again. Checking only
        // switches reminders off and returns at once.
        vm.IsRemindersOn = !isChecked;
        if (isChecked || vm.IsRemindersOn)
        {
            return;
        }

        registerForNotificationsController?.Init();
        remindersToggle?.SetIsOnWithoutNotify(!vm.IsRemindersOn);
    }

    /// <summary>
    /// Serves the close button as well as other ways back, so both play the button effect.
    /// </summary>
    public override void Back()
    {
        PlayButtonEffect();
        base.Back();
    }

    /// <summary>
    /// The toggles are refreshed whether focus was gained or lost, so the argument is not used.
    /// </summary>
    private void OnApplicationFocus(bool hasFocus) => UpdateToggles();

    /// <summary>
    /// Does nothing when no handler is registered, so it can be called twice in a row, as happens
    /// when the screen disappears and is then destroyed.
    /// </summary>
    private void UnregisterFocus()
    {
        if (focusHandlerRegistered)
        {
            ApplicationStateHandler.UnregisterForApplicationFocus(OnApplicationFocus);
            focusHandlerRegistered = false;
        }
    }

    private void OnLanguageChanged()
    {
        // A hidden screen is left alone, because ViewWillAppear sets its texts again anyway. The
        // choice rows get new captions through SetTexts but keep their selection.
        if (State is ViewControllerState.Shown or ViewControllerState.Showing)
        {
            SetTexts();
            facebookView?.Show(ViewModel?.Facebook ?? SocialNetworkType.Facebook);
            vkontakteView?.Show(ViewModel?.VKontakte ?? SocialNetworkType.VKontakte);
        }
    }

    /// <summary>
    /// Sets the captions, and runs again after a language change. The order of the terms in each
    /// array is the option index used in Start and UpdateChoices, so an option must be added or
    /// moved in all three places, and its count changed in Create.
    /// </summary>
    private void SetTexts()
    {
        titleLabel.SetComposed(() => SettingsViewModel.Title);
        closeBtnLabel.SetComposed(() => SettingsViewModel.CloseText);
        soundToggleLabel.SetComposed(() => SettingsViewModel.SoundText);
        musicToggleLabel.SetComposed(() => SettingsViewModel.MusicText);
        remindersToggleLabel.SetComposed(() => SettingsViewModel.RemindersText);
        linkedAccountsLabel.SetComposed(() => SettingsViewModel.LinkedAccountsText);
        languageRow?.SetTexts(Terms.SettingsScreen_Language_Label, [Terms.Language_Name_English, Terms.Language_Name_Russian, Terms.Language_Name_German]);
        windowModeRow?.SetTexts(Terms.SettingsScreen_WindowMode_Label, [Terms.SettingsScreen_WindowMode_Window, Terms.SettingsScreen_WindowMode_Fullscreen]);
        graphicsRow?.SetTexts(Terms.SettingsScreen_Graphics_Label, [Terms.SettingsScreen_Graphics_Low, Terms.SettingsScreen_Graphics_Medium, Terms.SettingsScreen_Graphics_High, Terms.SettingsScreen_Graphics_Auto]);
        // These captions have to stand in the order of DisplaySettings.RenderScalePercents, since
        // a chosen index is looked up in that list.
        renderScaleRow?.SetTexts(Terms.SettingsScreen_RenderScale_Label, [Terms.SettingsScreen_RenderScale_100, Terms.SettingsScreen_RenderScale_85, Terms.SettingsScreen_RenderScale_70, Terms.SettingsScreen_RenderScale_50]);
        vsyncRow?.SetTexts(Terms.SettingsScreen_VSync_Label, [Terms.SettingsScreen_On, Terms.SettingsScreen_Off]);
        gameServerRow?.Refresh();
    }

    /// <summary>
    /// Turns the current settings back into option indexes. SetSelected does not raise onChosen, so
    /// nothing is written to DisplaySettings from here.
    /// </summary>
    private void UpdateChoices()
    {
        var languages = DisplaySettings.GameLanguages;
        // Stays at -1 when the current language is not in the list, and the row then highlights no
        // button.
        var language = -1;
        for (var i = 0; i < languages.Count; i++)
        {
            if (languages[i] == DisplaySettings.Language)
            {
                language = i;
            }
        }

        languageRow?.SetSelected(language);
        windowModeRow?.SetSelected(DisplaySettings.IsFullscreen ? 1 : 0);
        graphicsRow?.SetSelected((int)DisplaySettings.Quality);
        // A scale missing from the list falls back to the first option. If 60 is stored and not
        // listed, IndexOf gives -1 and Max turns it into 0. Only the highlight is affected, as the
        // stored scale is not changed.
        renderScaleRow?.SetSelected(Math.Max(0, IndexOf(DisplaySettings.RenderScalePercents, DisplaySettings.RenderScale)));
        vsyncRow?.SetSelected(DisplaySettings.IsVSync ? 0 : 1);
    }

    /// <summary>
    /// Position of the first equal entry, or -1 when there is none or the list is empty.
    /// </summary>
    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Builds the screen: a dialog over the menu, two columns in a wide window and one in a tall one.</summary>
    public static SettingsViewController Create(Transform parent, RegisterForNotificationsViewController? request)
    {
        // The request screen is made by the caller and only referenced here.
        var screen = ScreenKit.CreateScreen<SettingsViewController>("SettingsScreen", parent, ScreenMotion.Pop, modal: true, dim: true);
        screen.registerForNotificationsController = request;
        var content = ScreenKit.Content(screen);
        var panel = ScreenKit.Panel("Panel", content.Transform, new Vector2(1180f, 640f));
        FitInParent.AddTo(panel);
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Purple, 460f);

        var options = Ui.CreateRect("Options", panel.Transform);
        // Running distance from the top of the options to the next row. The extra 10 after the
        // third row sets the toggles apart from the choices, so the language row starts at 3 * 58
        // + 10 = 184. SettingsLayout makes the same gap after child index 2, so adding or moving a
        // row among the first three means changing it there too.
        var y = 0f;
        (screen.soundToggleLabel, screen.soundToggle) = SettingsKit.ToggleRow("Sound", options.Transform, IconKind.SoundOn, y);
        y += SettingsKit.RowHeight;
        (screen.musicToggleLabel, screen.musicToggle) = SettingsKit.ToggleRow("Music", options.Transform, IconKind.MusicOn, y);
        y += SettingsKit.RowHeight;
        (screen.remindersToggleLabel, screen.remindersToggle) = SettingsKit.ToggleRow("Reminders", options.Transform, IconKind.Bell, y);
        y += SettingsKit.RowHeight + 10f;
        // The number is the count of buttons and has to match the number of captions SetTexts
        // passes for the row.
        screen.languageRow = UIChoiceRow.Create("Language", options.Transform, 3, y);
        y += SettingsKit.RowHeight;
        screen.windowModeRow = UIChoiceRow.Create("WindowMode", options.Transform, 2, y);
        y += SettingsKit.RowHeight;
        screen.graphicsRow = UIChoiceRow.Create("Graphics", options.Transform, 4, y);
        y += SettingsKit.RowHeight;
        screen.renderScaleRow = UIChoiceRow.Create("RenderScale", options.Transform, 4, y);
        y += SettingsKit.RowHeight;
        screen.vsyncRow = UIChoiceRow.Create("VSync", options.Transform, 2, y);
        y += SettingsKit.RowHeight;
        // The server dialog is created under the same parent as this screen, not inside its panel,
        // so the panel's scaling and layout are not applied to it as a child.
        screen.gameServerRow = SettingsGameServerRow.Create("GameServerRow", options.Transform, y, GameServerDialog.Create(parent));

        var accounts = Ui.CreateRect("Accounts", panel.Transform);
        var caption = Ui.CreateLabel("LinkedAccounts", accounts.Transform, string.Empty, 30f, ScreenKit.Ink);
        // A strip 52 high along the top of the accounts column. The first account card starts at
        // 60, which leaves 8 between them.
        caption.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 0f, -52f, 0f, 0f);
        caption.ShrinkToFit = true;
        screen.linkedAccountsLabel = caption;
        // The cards split the column at its middle. The upper one reaches 23 below that line and
        // the lower one starts 37 below it, leaving a gap of 14. Each card is then half the column
        // height less 37, so a change to one inset needs a matching change to the others.
        screen.facebookView = SettingsSocialAccountView.Create("Facebook", accounts.Transform, ScreenKit.Blue, new Vector2(0f, 0.5f), Vector2.One, -23f, 60f);
        screen.vkontakteView = SettingsSocialAccountView.Create("VKontakte", accounts.Transform, Color.Hex("#4C75A3"), Vector2.Zero, new Vector2(1f, 0.5f), 0f, 37f);
        // One notice covers the whole accounts column and is shared by both cards, so a message
        // from either replaces the other's.
        var notice = UINoticeView.Create("Notice", accounts.Transform, 28f);
        notice.SceneObject.GetComponent<RectTransform>()!.Fill();
        notice.maxSize = new Vector2(560f, 150f);
        screen.facebookView.notice = notice;
        screen.vkontakteView.notice = notice;

        var close = ScreenKit.Button("Close", panel.Transform, ScreenKit.Green, IconKind.Check, new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(300f, 84f), 34f);
        close.Button.onClick.AddListener(screen.Back);
        screen.closeBtnLabel = close.Caption;

        // The layout component sits on the panel and receives the rectangles it has to move. From
        // its first pass on, its numbers decide the sizes and positions of the panel, both columns
        // and the close button.
        var layout = panel.SceneObject.AddComponent<SettingsLayout>();
        layout.panel = panel.RectTransform;
        layout.options = options;
        layout.accounts = accounts;
        layout.close = close.Button.SceneObject.GetComponent<RectTransform>();
        return screen;
    }
}

/// <summary>Lays the settings panel out as the window turns between wide (two columns) and tall (one column).</summary>
public sealed class SettingsLayout : Behaviour
{
    /// <summary>The height all the option rows share in a tall window.</summary>
    public const float TALL_ROWS_HEIGHT = 7 * 64f;

    public RectTransform? panel;
    public RectTransform? options;
    public RectTransform? accounts;
    public RectTransform? close;

    /// <summary>
    /// Parent size of the last layout. It starts at zero, and a width of zero is rejected earlier,
    /// so the first usable size triggers a layout. Rows added later do not trigger one until the
    /// size changes.
    /// </summary>
    private Vector2 laidOutFor;

    protected override void LateUpdate()
    {
        // A missing panel counts as no space, so layout simply waits for a later frame.
        var space = panel?.ParentSize ?? Vector2.Zero;
        if (panel is null || options is null || accounts is null || space.X <= 0f)
        {
            return;
        }

        // This runs every frame, so the work is skipped until the parent changes size.
        if (space == laidOutFor)
        {
            return;
        }

        laidOutFor = space;
        // A square window counts as wide.
        var tall = space.Y > space.X ? 1 : 0;

        // A tall window stacks the accounts under the options: there the rows stand closer (and a little
        // lower), so that the dialog needs no more height than it did with seven rows.
        var rows = options.SceneObject.Transform.Children;
        // In a tall window the rows share 448: nine rows get about 49.8 each, while seven would
        // get 64 and are held to the normal 58. Max keeps the division valid when there are no
        // rows.
        var pitch = tall == 1 ? Math.Min(SettingsKit.RowHeight, TALL_ROWS_HEIGHT / Math.Max(1, rows.Count)) : SettingsKit.RowHeight;
        var gap = tall == 1 ? 0f : 10f;
        var top = 0f;
        // Children are placed by their order under the options. A child without a RectTransform is
        // not moved but still uses up a slot.
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].SceneObject.GetComponent<RectTransform>() is { } row)
            {
                // Both edges are measured from the parent's top edge, so the bottom inset is
                // negative. Each row is 4 shorter than the pitch, which leaves space before the
                // next one.
                row.Fill(new Vector2(0f, 1f), Vector2.One, 0f, -(top + pitch - 4f), 0f, top);
            }

            top += pitch + (i == 2 ? gap : 0f);
        }

        // Total height of the rows with the gap. Nine rows need 9 * 58 + 10 = 532 in a wide window
        // and 448 in a tall one.
        var optionsHeight = (rows.Count * pitch) + gap;
        // With nine rows the tall panel is between 968 and 1128 high. A space of 720 by 1280 gives
        // a width of 680, and a height of 1280 - 90 = 1190, which is limited to 1128.
        if (tall == 1)
        {
            // Never shorter than its rows: a short window scales the whole dialog down (FitInParent) instead.
            panel.SizeDelta = new Vector2(Math.Min(680f, space.X - 30f), Math.Clamp(space.Y - 90f, optionsHeight + 520f, optionsHeight + 680f));
            panel.AnchoredPosition = new Vector2(0f, -20f);
            options.Fill(new Vector2(0f, 1f), Vector2.One, 34f, -(90f + optionsHeight), 34f, 90f);
            // Starts 10 below the options and stops 130 above the panel's bottom to leave room for
            // the close button. At the smallest panel height this leaves 290 for the two account
            // cards.
            accounts.Fill(Vector2.Zero, Vector2.One, 34f, 130f, 34f, 100f + optionsHeight);
            close?.Place(new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(300f, 84f), new Vector2(0.5f, 0.5f));
        }
        else
        {
            // Room above for the ribbon, which stands out over the panel's top edge.
            // The rows need the full height: a short window scales the whole dialog down (FitInParent) instead.
            panel.SizeDelta = new Vector2(Math.Min(1180f, space.X - 40f), 640f);
            panel.AnchoredPosition = new Vector2(0f, -20f);
            // The options take the left 56 percent. With nine rows they end 622 below the panel's
            // top, inside its fixed 640, so another row of 58 would not fit without a taller
            // panel.
            options.Fill(new Vector2(0f, 1f), new Vector2(0.56f, 1f), 34f, -(90f + optionsHeight), 20f, 90f);
            accounts.Fill(new Vector2(0.56f, 0f), Vector2.One, 20f, 120f, 34f, 90f);
            // 0.78 is the middle of the right column, halfway between 0.56 and 1, so the button
            // sits under the accounts.
            close?.Place(new Vector2(0.78f, 0f), new Vector2(0f, 66f), new Vector2(300f, 84f), new Vector2(0.5f, 0.5f));
        }
    }
}

/// <summary>Pieces the settings screens share.</summary>
public static class SettingsKit
{
    /// <summary>
    /// Distance from the top of one row to the top of the next. Rows are created 6 shorter than
    /// this, and Create and SettingsLayout both count in it.
    /// </summary>
    public const float RowHeight = 58f;

    /// <summary>
    /// A labelled switch whose checked state is the "off" look: a grey track with the knob on the left and a
    /// struck-out icon. Unchecked it is green with the knob on the right.
    /// </summary>
    public static (Label Label, Toggle Toggle) ToggleRow(string name, Transform parent, IconKind icon, float top)
    {
        var line = Ui.CreateRect(name, parent);
        line.Fill(new Vector2(0f, 1f), Vector2.One, 0f, -(top + RowHeight - 6f), 0f, top);
        var glyph = Ui.CreateIcon("Icon", line.Transform, icon, ScreenKit.Ink, Color.White);
        glyph.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(46f, 46f), new Vector2(0f, 0.5f));
        var label = Ui.CreateLabel("Label", line.Transform, string.Empty, 30f, ScreenKit.Ink, TextAlign.Left);
        label.RectTransform.Fill(Vector2.Zero, Vector2.One, 60f, 0f, 120f, 0f);
        label.ShrinkToFit = true;
        // The track carries the Toggle and is the one part of the switch that takes presses. The
        // looks and knobs laid over it have RaycastTarget off so that they do not catch the press
        // themselves.
        var track = Ui.CreateImage("Switch", line.Transform, ScreenKit.Track, 24f);
        track.RectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(100f, 50f), new Vector2(1f, 0.5f));
        var onLook = Ui.CreateImage("OnLook", track.Transform, ScreenKit.Green, 24f);
        onLook.RectTransform.Fill();
        onLook.RaycastTarget = false;
        var knobRight = Ui.CreateImage("Knob", onLook.Transform, Color.White);
        knobRight.Circle = true;
        knobRight.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-5f, 0f), new Vector2(40f, 40f), new Vector2(1f, 0.5f));
        knobRight.RaycastTarget = false;
        var offLook = Ui.CreateImage("OffLook", track.Transform, Color.Clear);
        offLook.RectTransform.Fill();
        offLook.RaycastTarget = false;
        var knobLeft = Ui.CreateImage("Knob", offLook.Transform, Color.White);
        knobLeft.Circle = true;
        knobLeft.BorderWidth = 3f;
        knobLeft.BorderColor = Color.Hex("#C9D3E3");
        knobLeft.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(5f, 0f), new Vector2(40f, 40f), new Vector2(0f, 0.5f));
        knobLeft.RaycastTarget = false;
        var toggle = track.SceneObject.AddComponent<Toggle>();
        // The graphic for the checked state is the off look, and the green look belongs to the
        // unchecked state. Swapping them would make the switch show the opposite of the setting.
        toggle.Graphic = offLook;
        toggle.OffGraphic = onLook;
        toggle.PressedScale = 0.96f;
        // The handler receives the checked state, which means off here, so true mutes the icon.
        toggle.onValueChanged.AddListener(off => glyph.Color = off ? ScreenKit.Muted : ScreenKit.Ink);
        return (label, toggle);
    }
}

/// <summary>A labelled row of buttons of which one is chosen (language, window mode, graphics level, vsync).</summary>
public sealed class UIChoiceRow : Behaviour
{
    public Label? captionLabel;
    /// <summary>
    /// The three lists run in parallel: the same index in buttons, faces and labels is the same
    /// option. Create adds to all three together, and SetSelected relies on there being a label for
    /// each face.
    /// </summary>
    public List<Button> buttons = [];
    public List<Image> faces = [];
    public List<Label> labels = [];

    /// <summary>
    /// Raised by Choose with the new index, and not by SetSelected, so listeners hear of presses
    /// but not of refreshes from stored settings.
    /// </summary>
    public event Action<int>? onChosen;

    /// <summary>
    /// Index of the highlighted option, or -1 when none is.
    /// </summary>
    public int Selected { get; private set; } = -1;

    public void SetTexts(string captionTerm, string[] optionTerms)
    {
        if (captionLabel is not null)
        {
            captionLabel.SetTerm(captionTerm);
        }

        // Stops at the shorter of the two lists, so surplus terms are ignored and surplus buttons
        // keep the text they had.
        for (var i = 0; i < labels.Count && i < optionTerms.Length; i++)
        {
            labels[i].SetTerm(optionTerms[i]);
        }
    }

    /// <summary>
    /// Only changes the look and the stored index. An index outside the row, such as -1, matches no
    /// button and so clears the highlight.
    /// </summary>
    public void SetSelected(int index)
    {
        Selected = index;
        for (var i = 0; i < faces.Count; i++)
        {
            var chosen = i == index;
            faces[i].Color = chosen ? ScreenKit.Blue : ScreenKit.Track;
            labels[i].Color = chosen ? Color.White : ScreenKit.Ink;
            if (i < buttons.Count)
            {
                buttons[i].ShowAsChosen(chosen);
            }
        }
    }

    /// <summary>Chooses an option as a press on it does.</summary>
    public void Choose(int index)
    {
        // Pressing the option already chosen does nothing, so its setting is not applied a second
        // time. The selection is updated before the event, and a listener that reads Selected sees
        // the new index.
        if (index < 0 || index >= buttons.Count || index == Selected)
        {
            return;
        }

        SetSelected(index);
        onChosen?.Invoke(index);
    }

    public static UIChoiceRow Create(string name, Transform parent, int count, float top)
    {
        var line = Ui.CreateRect(name, parent);
        line.Fill(new Vector2(0f, 1f), Vector2.One, 0f, -(top + SettingsKit.RowHeight - 6f), 0f, top);
        var row = line.SceneObject.AddComponent<UIChoiceRow>();
        var caption = Ui.CreateLabel("Label", line.Transform, string.Empty, 28f, ScreenKit.Ink, TextAlign.Left);
        // Four choices take more of the row, and their captions more of each button, to stay readable when a short
        // window scales the dialog down.
        var share = count >= 4 ? 0.3f : 0.34f;
        caption.RectTransform.Fill(Vector2.Zero, new Vector2(share, 1f), 0f, 0f, 8f, 0f);
        caption.Wrap = true;
        caption.LineSpacing = 0.95f;
        caption.ShrinkToFit = true;
        row.captionLabel = caption;
        var options = Ui.CreateRect("Options", line.Transform);
        // Begins at the same share where the caption ends, so caption and buttons cannot overlap
        // when the share changes.
        options.Fill(new Vector2(share, 0f), Vector2.One, 0f, 4f, 0f, 4f);
        for (var i = 0; i < count; i++)
        {
            var parts = Ui.CreateButton("Option" + i, options.Transform, string.Empty, ScreenKit.Track, null, 24f, 16f, ScreenKit.Ink);
            var rect = parts.Button.SceneObject.GetComponent<RectTransform>()!;
            // Each button takes an equal part of the width. With four options, index 1 runs from
            // 0.25 to 0.5, and the insets of 3 leave 6 between neighbours. The cast to float
            // matters: integer division would give 0 for each left edge.
            rect.Fill(new Vector2(i / (float)count, 0f), new Vector2((i + 1) / (float)count, 1f), 3f, 0f, 3f, 0f);
            // A copy for the lambda. A for loop has one shared variable, so capturing i would make
            // every button choose count, which Choose rejects.
            var index = i;
            parts.Button.onClick.AddListener(() => row.Choose(index));
            parts.Caption!.ShadowOffset = Vector2.Zero;
            if (count >= 4)
            {
                parts.Caption.RectTransform.Fill(Vector2.Zero, Vector2.One, 4f, 4f, 4f, 4f);
            }

            row.buttons.Add(parts.Button);
            row.faces.Add(parts.Face);
            row.labels.Add(parts.Caption);
        }

        return row;
    }
}

/// <summary>
/// One network's panel on the settings screen: logged out, a log-in button; logged in, the player's name and
/// photo with log-out. Invite friends opens the network's own invitation, and the game's list when that fails.
/// </summary>
public sealed class SettingsSocialAccountView : RectObject
{
    public Label? loginBtnLabel;
    public Label? logoutBtnLabel;
    public Label? inviteFriendsBtnLabel;
    public SceneObject? loginView;
    public SocialUserProfileView? userProfileView;
    /// <summary>
    /// Used only when the network's own invitation reports failure. While it is null, such a
    /// failure opens nothing.
    /// </summary>
    public IInviteFriendsScreen? inviteFriendsController;

    /// <summary>Where the panel tells the player that a log-in could not be made.</summary>
    public UINoticeView? notice;

    public SettingsSocialAccountViewModel? ViewModel { get; private set; }

    /// <summary>
    /// Points the panel at a network and refreshes it; it can be called again at any time. The view
    /// model is created and subscribed to only on the first call, and later calls just change its
    /// network, so UpdateLoginState is not attached twice.
    /// </summary>
    public void Show(SocialNetworkType networkId)
    {
        if (ViewModel is null)
        {
            ViewModel = new SettingsSocialAccountViewModel(networkId);
            ViewModel.onLoginStateUpdated += UpdateLoginState;
        }
        else
        {
            ViewModel.NetworkId = networkId;
        }

        if (loginBtnLabel is not null)
        {
            // The text is read through the ViewModel property when it is composed, so it follows a
            // later change of network.
            loginBtnLabel.SetComposed(() => ViewModel?.LoginText ?? string.Empty);
        }

        if (logoutBtnLabel is not null)
        {
            logoutBtnLabel.SetComposed(() => SettingsSocialAccountViewModel.LogoutText);
        }

        if (inviteFriendsBtnLabel is not null)
        {
            inviteFriendsBtnLabel.SetComposed(() => SettingsSocialAccountViewModel.InviteFriendsText);
        }

        UpdateLoginState();
    }

    /// <summary>
    /// A profile is what counts as being logged in. The same value drives both views, so with a
    /// profile the player's details show and the log-in view is hidden, and without one it is the
    /// other way round.
    /// </summary>
    public void UpdateLoginState()
    {
        var profile = ViewModel?.SocialNetwork?.UserProfile;
        userProfileView?.Show(profile);
        loginView?.SetActive(profile is null);
    }

    public const float LOGIN_FAILED_SECONDS = 3.5f;

    /// <summary>Logs in; when the network cannot, a notice over the accounts says so.</summary>
    public void OnLoginBtn()
    {
        var vm = ViewModel;
        vm?.Login(() =>
        {
            // Checked when the callback runs, not when the button is pressed, as the notice may be
            // unset or gone by then.
            if (notice.Exists())
            {
                // Any message still up, perhaps from the other account card, is taken down before
                // the new one is shown.
                notice!.Hide();
                notice.Show(Terms.SettingsScreen_SocialAccount_LoginUnavailable_Format, IconKind.Info, ScreenKit.Orange, LOGIN_FAILED_SECONDS, vm.NetworkName);
            }
        });
    }

    public void OnLogoutBtn() => ViewModel?.Logout();

    public void OnInviteBtn()
    {
        var vm = ViewModel;
        vm?.InviteFriends(ok =>
        {
            if (!ok)
            {
                // Takes the network id at the time of the failure, from the same view model that
                // tried the invitation.
                inviteFriendsController?.Init(vm.NetworkId);
            }
        });
    }

    /// <summary>
    /// Unsubscribes before disposing, so the view model cannot call back into a destroyed panel.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ViewModel is not null)
        {
            ViewModel.onLoginStateUpdated -= UpdateLoginState;
            ViewModel.Dispose();
        }
    }

    /// <summary>A card between two anchors of its column (insets at the bottom and top), its halves the two buttons.</summary>
    public static SettingsSocialAccountView Create(string name, Transform parent, Color color, Vector2 anchorMin, Vector2 anchorMax, float bottom, float top)
    {
        var card = Ui.CreateImage(name, parent, ScreenKit.Track, 24f);
        card.RectTransform.Fill(anchorMin, anchorMax, 0f, bottom, 0f, top);
        var view = card.SceneObject.AddComponent<SettingsSocialAccountView>();

        var login = Ui.CreateRect("LoginView", card.Transform).Fill();
        // The icon is chosen by the object's name: "VKontakte" gets its own, and any other name
        // gets the Facebook one. Renaming the card therefore changes its icon.
        var loginButton = ScreenKit.Button("Login", login.Transform, color, name == "VKontakte" ? IconKind.VKontakte : IconKind.Facebook, new Vector2(0.5f, 0.5f), new Vector2(0f, 34f), new Vector2(440f, 74f), 30f);
        // Replaces the size and place just given to the button: it now stretches over the upper
        // half of the card, and the invite button below does the same with the lower half.
        loginButton.Button.SceneObject.GetComponent<RectTransform>()!.Fill(new Vector2(0f, 0.5f), new Vector2(1f, 1f), 20f, 4f, 20f, 14f);
        loginButton.Button.onClick.AddListener(view.OnLoginBtn);
        view.loginBtnLabel = loginButton.Caption;
        view.loginView = login.SceneObject;

        view.userProfileView = SocialUserProfileView.Create(card.Transform);
        // A child of the profile view, so it appears and disappears with the profile and needs no
        // handling in UpdateLoginState.
        var logout = ScreenKit.Button("Logout", view.userProfileView.Transform, ScreenKit.Muted, IconKind.Back, new Vector2(1f, 1f), Vector2.Zero, new Vector2(180f, 60f), 26f);
        logout.Button.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-20f, -14f), new Vector2(180f, 62f), new Vector2(1f, 1f));
        logout.Button.onClick.AddListener(view.OnLogoutBtn);
        view.logoutBtnLabel = logout.Caption;

        // Belongs to the card itself rather than to either of its views, so it stays visible both
        // logged in and logged out.
        var invite = ScreenKit.Button("InviteFriends", card.Transform, ScreenKit.Orange, IconKind.Gift, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(300f, 66f), 26f);
        invite.Button.SceneObject.GetComponent<RectTransform>()!.Fill(Vector2.Zero, new Vector2(1f, 0.5f), 20f, 14f, 20f, 4f);
        invite.Button.onClick.AddListener(view.OnInviteBtn);
        view.inviteFriendsBtnLabel = invite.Caption;
        return view;
    }
}

/// <summary>What opens the game's own invitation list for a network.</summary>
public interface IInviteFriendsScreen
{
    /// <summary>
    /// Called with the network whose own invitation has just failed.
    /// </summary>
    void Init(SocialNetworkType networkId);
}

/// <summary>A profile's name labels and photo; hidden without a profile.</summary>
public sealed class SocialUserProfileView : RectObject
{
    public Label? userFullNameLabel;
    public Label? userFirstNameLabel;
    public Label? userLastNameLabel;
    public RemoteImageView? photo;

    public SocialUserProfileViewModel? ViewModel { get; private set; }

    /// <summary>
    /// A null profile hides the view. Otherwise the view model is made once and then refreshed with
    /// each new profile, and the object is switched on last, after its texts and photo are set.
    /// </summary>
    public void Show(SocialUserProfile? profile)
    {
        if (profile is null)
        {
            Hide();
            return;
        }

        if (ViewModel is null)
        {
            ViewModel = new SocialUserProfileViewModel(profile);
        }
        else
        {
            ViewModel.Refresh(profile);
        }

        ScreenKit.SetText(userFullNameLabel, ViewModel.FullName);
        ScreenKit.SetText(userFirstNameLabel, ViewModel.FirstName);
        ScreenKit.SetText(userLastNameLabel, ViewModel.LastName);
        // Hide switches the photo object off, so it has to be switched on again before a picture
        // is shown in it.
        photo?.SceneObject.SetActive(true);
        photo?.Show(ViewModel.Photo);
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Clears the names and the photo as well as hiding them, so that details of a logged-out
    /// account do not stay in the view.
    /// </summary>
    public void Hide()
    {
        ScreenKit.SetText(userFullNameLabel, string.Empty);
        ScreenKit.SetText(userFirstNameLabel, string.Empty);
        ScreenKit.SetText(userLastNameLabel, string.Empty);
        photo?.Hide();
        photo?.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }

    public static SocialUserProfileView Create(Transform parent)
    {
        var rect = Ui.CreateRect("UserProfile", parent).Fill();
        var view = rect.SceneObject.AddComponent<SocialUserProfileView>();
        var frame = Ui.CreateImage("Photo", rect.Transform, ScreenKit.Card, 0f);
        frame.Circle = true;
        frame.RectTransform.Place(new Vector2(0f, 1f), new Vector2(20f, -10f), new Vector2(70f, 70f), new Vector2(0f, 1f));
        var picture = Ui.CreateImage("Picture", frame.Transform, Color.White, 0f);
        picture.Circle = true;
        // The inset of 4 lets the frame show as a ring around the picture.
        picture.RectTransform.Fill(4f);
        var remote = frame.SceneObject.AddComponent<RemoteImageView>();
        remote.loadedView.image = picture;
        var name = Ui.CreateLabel("FullName", rect.Transform, string.Empty, 28f, ScreenKit.Ink, TextAlign.Left);
        // The left inset of 104 clears the photo, which ends at 20 + 70 = 90. The right inset of
        // 210 clears the log-out button, which is 180 wide and stands 20 from the edge. Resizing
        // either one means changing these too.
        name.RectTransform.Fill(new Vector2(0f, 0.5f), Vector2.One, 104f, 4f, 210f, 14f);
        name.ShrinkToFit = true;
        view.userFullNameLabel = name;
        view.photo = remote;
        return view;
    }
}

/// <summary>Asks the player to allow reminders; opened after the first completed level and from the settings.</summary>
public sealed class RegisterForNotificationsViewController : AnalyticsUIViewController
{
    public Label? titleLabel;
    public Label? descriptionText;
    public Label? okBtnLabel;
    public Label? skipBtnLabel;

    private RegisterForNotificationsViewModel? viewModel;

    /// <summary>
    /// Created on first use, so the buttons and Back work whether or not the screen has appeared.
    /// </summary>
    public RegisterForNotificationsViewModel ViewModel => viewModel ??= new RegisterForNotificationsViewModel();

    /// <summary>
    /// Opens the screen by pushing it on its own navigation controller, and does nothing when it
    /// has none.
    /// </summary>
    public void Init() => NavigationController?.Push(this);

    protected override void ViewWillAppear()
    {
        ScreenKit.SetText(titleLabel, RegisterForNotificationsViewModel.Title);
        ScreenKit.SetText(descriptionText, RegisterForNotificationsViewModel.Description);
        ScreenKit.SetText(okBtnLabel, RegisterForNotificationsViewModel.OkText);
        ScreenKit.SetText(skipBtnLabel, RegisterForNotificationsViewModel.SkipText);
        base.ViewWillAppear();
    }

    public void OnOkButton()
    {
        ViewModel.IsNotificationsOn = true;
        // Leaves through the base method on purpose: this class's own Back would set the value
        // just stored to false again.
        base.Back();
    }

    /// <summary>Skip and the back key: reminders stay off.</summary>
    public override void Back()
    {
        ViewModel.IsNotificationsOn = false;
        base.Back();
    }

    public static RegisterForNotificationsViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<RegisterForNotificationsViewController>("RegisterForNotificationsScreen", parent, ScreenMotion.Pop, modal: true, dim: true);
        var panel = ScreenKit.Panel("Panel", ScreenKit.Content(screen).Transform, new Vector2(600f, 460f));
        FitInParent.AddTo(panel);
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Orange, 480f);
        var bell = Ui.CreateIcon("Bell", panel.Transform, IconKind.Bell, ScreenKit.Gold, ScreenKit.GoldDark);
        bell.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -76f), new Vector2(110f, 110f));
        var description = Ui.CreateLabel("Description", panel.Transform, string.Empty, 32f, ScreenKit.Ink);
        description.Wrap = true;
        description.ShrinkToFit = true;
        // Leaves 150 above for the bell and 140 below for the buttons, so the text has 170 of the
        // panel's 460 and shrinks if it needs more.
        description.RectTransform.Fill(Vector2.Zero, Vector2.One, 40f, 140f, 40f, 150f);
        screen.descriptionText = description;
        // The two buttons are 250 wide with centres 270 apart, which leaves 20 between them.
        var ok = ScreenKit.Button("Ok", panel.Transform, ScreenKit.Green, IconKind.Check, new Vector2(0.5f, 0f), new Vector2(-135f, 70f), new Vector2(250f, 88f), 34f);
        ok.Button.onClick.AddListener(screen.OnOkButton);
        screen.okBtnLabel = ok.Caption;
        var skip = ScreenKit.Button("Skip", panel.Transform, ScreenKit.Muted, IconKind.Close, new Vector2(0.5f, 0f), new Vector2(135f, 70f), new Vector2(250f, 88f), 34f);
        // Bound to Back, so pressing Skip stores the refusal exactly as leaving by the back key
        // does.
        skip.Button.onClick.AddListener(screen.Back);
        screen.skipBtnLabel = skip.Caption;
        return screen;
    }
}

/// <summary>Asks whether to leave the game: Quit saves and ends the run, Back (and the back key) returns to the menu.</summary>
public sealed class QuitAppDialogViewController : UIViewController
{
    public Label? description;
    public Label? resumeBtnLabel;
    public Label? quitBtnLabel;
    public Label? titleLabel;

    public QuitAppViewModel? ViewModel { get; private set; }

    protected override void ViewWillAppear()
    {
        ViewModel ??= new QuitAppViewModel();
        ScreenKit.SetText(description, QuitAppViewModel.Description);
        ScreenKit.SetText(resumeBtnLabel, QuitAppViewModel.ResumeText);
        ScreenKit.SetText(quitBtnLabel, QuitAppViewModel.QuitText);
        // The title repeats the text of the quit button, so changing that text changes both.
        ScreenKit.SetText(titleLabel, QuitAppViewModel.QuitText);
        base.ViewWillAppear();
    }

    /// <summary>Writes everything stored to disk, then asks the loop to end (the window closes with it).</summary>
    public void OnQuitBtn()
    {
        PlayButtonEffect();
        // Must come before Application.Quit, so that the stored values are on disk before the run
        // starts to end.
        Prefs.Flush();
        Application.Quit();
    }

    /// <summary>
    /// Also the action of the Resume button. It stores nothing and does not end the game.
    /// </summary>
    public override void Back()
    {
        PlayButtonEffect();
        base.Back();
    }

    public static QuitAppDialogViewController Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<QuitAppDialogViewController>("QuitAppScreen", parent, ScreenMotion.Pop, modal: true, dim: true);
        var panel = ScreenKit.Panel("Panel", ScreenKit.Content(screen).Transform, new Vector2(600f, 420f));
        FitInParent.AddTo(panel);
        // The header every dialog has: here the choice it asks for.
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Pink, 440f);
        var car = Ui.CreateIcon("Car", panel.Transform, IconKind.Car, ScreenKit.Gold, ScreenKit.Ink);
        car.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(104f, 104f));
        var text = Ui.CreateLabel("Description", panel.Transform, string.Empty, 36f, ScreenKit.Ink);
        text.Wrap = true;
        text.ShrinkToFit = true;
        // Between the car and the buttons.
        text.RectTransform.Fill(Vector2.Zero, Vector2.One, 40f, 124f, 40f, 190f);
        screen.description = text;
        // Both buttons are 260 wide with centres 280 apart, so 20 remains between them, and
        // together they span 540 of the panel's 600.
        var resume = ScreenKit.Button("Resume", panel.Transform, ScreenKit.Green, IconKind.Play, new Vector2(0.5f, 0f), new Vector2(-140f, 66f), new Vector2(260f, 88f), 32f);
        resume.Button.onClick.AddListener(screen.Back);
        screen.resumeBtnLabel = resume.Caption;
        var quit = ScreenKit.Button("Quit", panel.Transform, ScreenKit.Pink, IconKind.Close, new Vector2(0.5f, 0f), new Vector2(140f, 66f), new Vector2(260f, 88f), 32f);
        quit.Button.onClick.AddListener(screen.OnQuitBtn);
        screen.quitBtnLabel = quit.Caption;
        return screen;
    }
}
