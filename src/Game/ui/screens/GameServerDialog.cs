/*
 * Lets the player choose which game server ranks them, through a modal dialog and the settings row
 * that opens it. The row's button calls Open, which copies the server in use into a draft address
 * and pushes the dialog; Update then edits that draft from each frame's typing. Use hands the
 * draft to GameServiceBoards, and once it is accepted onChanged makes the row read the server
 * again before the dialog leaves the history. The two classes share no copy of the setting: both
 * read it from GameServiceBoards.Online. The dialog has to be created first, because the row's
 * Create hooks into it.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Input;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Main.UI;

/// <summary>
/// The settings' game server: an address field (typed; Backspace deletes, Enter uses it), Use and Cancel. Use with
/// an http or https address ranks the player at that server from now on; with the field empty, the players of this
/// computer again; any other address is refused with a line saying why, and nothing changes.
/// </summary>
public sealed class GameServerDialog : UIViewController
{
    public const int MAX_ADDRESS_LENGTH = 200;

    public Label? titleLabel;
    public Label? descriptionLabel;
    public Label? addressLabel;
    public Label? problemLabel;
    public Label? useLabel;
    public Label? cancelLabel;

    /// <summary>
    /// A draft: Open overwrites it, Type edits it, and it reaches GameServiceBoards only through
    /// Use, so cancelling needs no undo.
    /// </summary>
    private string address = string.Empty;

    /// <summary>Raised after Use changed the server (the settings row shows the new one).</summary>
    public event Action? onChanged;

    public string Address => address;

    /// <summary>Opens over the current screen with the address in use.</summary>
    public void Open()
    {
        address = GameServiceBoards.Online?.Server ?? string.Empty;
        if (problemLabel is not null)
        {
            problemLabel.Text = string.Empty;
        }

        // Pushing the screen already on top would only log a warning, so then just the draft and
        // the problem line are reset.
        if (NavigationController is { } nav && !ReferenceEquals(nav.CurrentScreen, this))
        {
            nav.Push(this);
        }
    }

    public void Use()
    {
        PlayButtonEffect();
        // The draft goes over as typed, empty included. On refusal the dialog stays open with the
        // text intact, ready to be corrected.
        if (!GameServiceBoards.UseServer(address))
        {
            problemLabel?.SetTerm(Terms.GameServer_Invalid);
            return;
        }

        // Raised only after the server has changed, since the row's handler reads the new value
        // straight from GameServiceBoards.
        onChanged?.Invoke();
        Close();
    }

    public void Cancel()
    {
        PlayButtonEffect();
        Close();
    }

    /// <summary>
    /// Unlike the base version, this also closes the dialog while it is still appearing, and it
    /// gives the same feedback as the Cancel button.
    /// </summary>
    public override void Back() => Cancel();

    /// <summary>Types into the field: the frame's characters and Backspaces, in the order typed; spaces and control characters are not part of an address.</summary>
    public void Type(IReadOnlyList<TextEntry> entries) =>
        address = TextEntry.Edit(address, entries, MAX_ADDRESS_LENGTH, static c => c > ' ' && c < (char)0x7F);

    /// <summary>
    /// Remove takes out this dialog wherever it stands in the history, whereas Pop would take
    /// whatever is on top and does nothing when one screen is left.
    /// </summary>
    private void Close()
    {
        if (NavigationController is { } nav)
        {
            nav.Remove(this);
        }
        else
        {
            HideView();
        }
    }

    protected override void ViewWillAppear()
    {
        titleLabel?.SetTerm(Terms.GameServer_Title);
        descriptionLabel?.SetTerm(Terms.GameServer_Description);
        useLabel?.SetTerm(Terms.GameServer_Use);
        cancelLabel?.SetTerm(Terms.GameServer_Cancel);
        base.ViewWillAppear();
    }

    protected override void Update()
    {
        // Hiding only switches off the canvas, not the object, so without this check typing meant
        // for other screens would still edit the draft. Characters count from the start of the
        // appear transition; Enter waits for Shown.
        if (State is ViewControllerState.Shown or ViewControllerState.Showing)
        {
            var input = Input.State;
            var before = address;
            Type(input.TextEntries);
            // The refusal line goes only when the text really changed; a Backspace in an empty
            // field leaves it up.
            if (before != address && problemLabel is not null)
            {
                problemLabel.Text = string.Empty;
            }

            if (input.WasPressed(Key.Enter) && State == ViewControllerState.Shown)
            {
                // Claimed before Use, because Use may close the dialog and put the screen below
                // back on top within this same frame.
                input.Claim(Key.Enter);
                Use();
            }
        }

        if (addressLabel is not null)
        {
            // The caret changes every half second: at 3.2 s the product truncates to 6, even, so
            // the bar shows; at 3.7 s it is 7, so a space does.
            var caret = (int)(Time.RealSeconds * 2.0) % 2 == 0 ? "|" : " ";
            var text = address.Length == 0 ? LocalizationManager.GetTranslation(Terms.GameServer_Placeholder) : address + caret;
            if (addressLabel.Text != text)
            {
                addressLabel.Text = text;
                addressLabel.Color = address.Length == 0 ? ScreenKit.Muted : ScreenKit.Ink;
            }
        }
    }

    public static GameServerDialog Create(Transform parent)
    {
        var screen = ScreenKit.CreateScreen<GameServerDialog>("GameServerDialog", parent, ScreenMotion.Pop, modal: true, dim: true);
        var content = ScreenKit.Content(screen).Transform;
        var panel = ScreenKit.Panel("Panel", content, new Vector2(700f, 480f));
        FitInParent.AddTo(panel);
        screen.titleLabel = ScreenKit.Ribbon(panel.Transform, ScreenKit.Purple, 420f);

        var description = Ui.CreateLabel("Description", panel.Transform, string.Empty, 28f, ScreenKit.Ink);
        // Offsets are insets from the panel's top edge, so this label runs from 76 to 170 below
        // it; the problem line further down runs from 266 to 310.
        description.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 40f, -170f, 40f, 76f);
        description.Wrap = true;
        description.ShrinkToFit = true;
        screen.descriptionLabel = description;

        var (field, addressLabel) = ScreenKit.TextField("AddressField", "Address", panel.Transform, -222f, new Vector2(600f, 72f), 32f);
        screen.addressLabel = addressLabel;

        var problem = Ui.CreateLabel("Problem", panel.Transform, string.Empty, 26f, ScreenKit.Pink);
        problem.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 40f, -310f, 40f, 266f);
        problem.ShrinkToFit = true;
        screen.problemLabel = problem;

        var cancel = ScreenKit.Button("Cancel", panel.Transform, ScreenKit.Muted, null, new Vector2(0.5f, 0f), new Vector2(-150f, 62f), new Vector2(260f, 82f), 32f);
        cancel.Button.onClick.AddListener(screen.Cancel);
        screen.cancelLabel = cancel.Caption;
        var use = ScreenKit.Button("Use", panel.Transform, ScreenKit.Green, IconKind.Check, new Vector2(0.5f, 0f), new Vector2(150f, 62f), new Vector2(260f, 82f), 32f);
        use.Button.onClick.AddListener(screen.Use);
        screen.useLabel = use.Caption;
        return screen;
    }
}

/// <summary>The settings' game server row: its label and a button showing the server in use ("off" for none) that opens the dialog.</summary>
public sealed class SettingsGameServerRow : Behaviour
{
    public Label? captionLabel;
    public Label? valueLabel;
    public Button? button;
    public GameServerDialog? dialog;

    /// <summary>Shows the server in use: its host and port, or "off".</summary>
    public void Refresh()
    {
        captionLabel?.SetTerm(Terms.SettingsScreen_GameServer_Label);
        if (valueLabel is null)
        {
            return;
        }

        if (GameServiceBoards.Online is { } online && Uri.TryCreate(online.Server, UriKind.Absolute, out var uri))
        {
            // Scheme and path are dropped, and the port appears only when it isn't the scheme's
            // default: host "games" on 8080 shows "games:8080", but on 443 over https just
            // "games". The text is fixed here, so a later server change needs another Refresh.
            var shown = uri.IsDefaultPort ? uri.Host : uri.Host + ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
            valueLabel.SetComposed(() => shown);
        }
        else
        {
            valueLabel.SetComposed(static () => LocalizationManager.GetTranslation(Terms.SettingsScreen_Off));
        }
    }

    /// <summary>
    /// Both labels start empty and Refresh is not called here, so the caller must run it once to
    /// fill the row.
    /// </summary>
    public static SettingsGameServerRow Create(string name, Transform parent, float top, GameServerDialog dialog)
    {
        var line = Ui.CreateRect(name, parent);
        // The row covers RowHeight minus 6 units downward from top, which leaves a gap of 6 when
        // rows are spaced by RowHeight.
        line.Fill(new Vector2(0f, 1f), Vector2.One, 0f, -(top + SettingsKit.RowHeight - 6f), 0f, top);
        var row = line.SceneObject.AddComponent<SettingsGameServerRow>();
        row.dialog = dialog;
        var caption = Ui.CreateLabel("Label", line.Transform, string.Empty, 28f, ScreenKit.Ink, TextAlign.Left);
        caption.RectTransform.Fill(Vector2.Zero, new Vector2(0.34f, 1f), 0f, 0f, 8f, 0f);
        caption.Wrap = true;
        caption.LineSpacing = 0.95f;
        caption.ShrinkToFit = true;
        row.captionLabel = caption;
        var parts = Ui.CreateButton("GameServer", line.Transform, string.Empty, ScreenKit.Track, null, 24f, 16f, ScreenKit.Ink);
        parts.Button.SceneObject.GetComponent<RectTransform>()!.Fill(new Vector2(0.34f, 0f), Vector2.One, 3f, 4f, 3f, 4f);
        parts.Caption!.ShadowOffset = Vector2.Zero;
        parts.Caption.ShrinkToFit = true;
        parts.Button.onClick.AddListener(dialog.Open);
        row.button = parts.Button;
        row.valueLabel = parts.Caption;
        dialog.onChanged += row.Refresh;
        return row;
    }
}
