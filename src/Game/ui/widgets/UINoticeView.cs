using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Main.UI;

/// <summary>
/// A short message to the player over the screens: a chunky rounded card with an icon and a bold line,
/// translated when shown. It pops in, stays for its seconds of real time (or until hidden) and fades out.
/// It never takes a touch: what lies below keeps its input. The view's rectangle is the area it may use;
/// the card takes at most <see cref="maxSize"/> of it, held at <see cref="cardAlign"/> (centred by default).
/// </summary>
public sealed class UINoticeView : Behaviour
{
    public const float SHOW_SECONDS = 0.3f;
    public const float HIDE_SECONDS = 0.25f;

    public RectTransform? card;
    public Image? cardImage;
    public Image? badge;
    public Icon? icon;
    public Label? messageLabel;
    public UiGroup? group;
    public Vector2 maxSize = new(760f, 140f);

    /// <summary>Where the card sits in the area when the area is larger (0,0 bottom left .. 1,1 top right).</summary>
    public Vector2 cardAlign = new(0.5f, 0.5f);

    private string? term;
    private float remaining;
    private float age;
    private bool hiding;
    private float hideAge;

    /// <summary>The term shown (null while hidden or hiding).</summary>
    public string? Term => hiding ? null : term;

    /// <summary>The text on the card.</summary>
    public string Text => messageLabel?.Text ?? string.Empty;

    /// <summary>Whether a message is up (not hiding).</summary>
    public bool IsShown => SceneObject.ActiveSelf && !hiding && term is not null;

    /// <summary>
    /// Shows the translation of <paramref name="term"/> (formatted with <paramref name="args"/> when given) for
    /// <paramref name="seconds"/> of real time; 0 or less keeps it up until <see cref="Hide"/>. A message that
    /// is already up is replaced at once.
    /// </summary>
    public void Show(string term, IconKind iconKind, Color accent, float seconds = 0f, params object[] args)
    {
        this.term = term;
        remaining = seconds;
        if (messageLabel is not null)
        {
            messageLabel.SetFormat(term, args);
        }

        if (icon is not null)
        {
            icon.Kind = iconKind;
            icon.DetailColor = accent;
        }

        if (badge is not null)
        {
            badge.Color = accent;
        }

        if (cardImage is not null)
        {
            cardImage.BorderColor = accent;
        }

        var wasUp = SceneObject.ActiveSelf && !hiding;
        hiding = false;
        if (!wasUp)
        {
            age = 0f;
        }

        SceneObject.SetActive(true);
        Layout();
        Apply();
    }

    /// <summary>Fades the message out (nothing when none is up).</summary>
    public void Hide()
    {
        if (!SceneObject.ActiveSelf || hiding)
        {
            return;
        }

        hiding = true;
        hideAge = 0f;
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (hiding)
        {
            hideAge += dt;
            if (hideAge >= HIDE_SECONDS)
            {
                hiding = false;
                term = null;
                SceneObject.SetActive(false);
                return;
            }
        }
        else
        {
            age += dt;
            if (remaining > 0f)
            {
                remaining -= dt;
                if (remaining <= 0f)
                {
                    Hide();
                }
            }
        }

        Apply();
    }

    protected override void LateUpdate() => Layout();

    /// <summary>The card takes at most <see cref="maxSize"/> of the area.</summary>
    private void Layout()
    {
        var area = SceneObject.GetComponent<RectTransform>();
        if (card is null || area is null)
        {
            return;
        }

        var size = area.Size;
        var wanted = new Vector2(MathF.Max(0f, MathF.Min(maxSize.X, size.X)), MathF.Max(0f, MathF.Min(maxSize.Y, size.Y)));
        if (card.SizeDelta != wanted || card.AnchorMin != cardAlign || card.Pivot != cardAlign)
        {
            card.Place(cardAlign, Vector2.Zero, wanted);
        }
    }

    /// <summary>Pops in with a small overshoot; fades and sinks a little on the way out.</summary>
    private void Apply()
    {
        float alpha;
        float scale;
        if (hiding)
        {
            var t = Math.Clamp(hideAge / HIDE_SECONDS, 0f, 1f);
            alpha = 1f - t;
            scale = 1f - (0.06f * t);
        }
        else
        {
            var t = Math.Clamp(age / SHOW_SECONDS, 0f, 1f);
            alpha = Math.Clamp(t * 2f, 0f, 1f);
            scale = 0.8f + (0.2f * Easing.Apply(Ease.OutBack, t));
        }

        if (group is not null)
        {
            group.Alpha = alpha;
        }

        if (card is not null)
        {
            card.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    /// <summary>
    /// Builds a notice under <paramref name="parent"/>, hidden; the caller places its area (the view's
    /// rectangle) and may change <see cref="maxSize"/>.
    /// </summary>
    public static UINoticeView Create(string name, Transform parent, float fontSize = 30f)
    {
        var area = Ui.CreateRect(name, parent);
        area.SceneObject.SetActive(false);
        var group = area.SceneObject.AddComponent<UiGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var card = Ui.CreateImage("Card", area.Transform, ScreenKit.Card, 30f);
        card.BorderWidth = 6f;
        card.BorderColor = ScreenKit.Orange;
        card.RaycastTarget = false;
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 140f));

        var badge = Ui.CreateImage("Badge", card.Transform, ScreenKit.Orange, 0f);
        badge.Circle = true;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(64f, 64f), new Vector2(0f, 0.5f));
        var glyph = Ui.CreateIcon("Icon", badge.Transform, IconKind.Info, Color.White, ScreenKit.Orange);
        glyph.RaycastTarget = false;
        glyph.RectTransform.Fill(12f);

        var label = Ui.CreateLabel("Message", card.Transform, string.Empty, fontSize, ScreenKit.Ink);
        label.RectTransform.Fill(Vector2.Zero, Vector2.One, 100f, 10f, 24f, 10f);
        label.Wrap = true;
        label.ShrinkToFit = true;
        label.RaycastTarget = false;

        var view = area.SceneObject.AddComponent<UINoticeView>();
        view.card = card.RectTransform;
        view.cardImage = card;
        view.badge = badge;
        view.icon = glyph;
        view.messageLabel = label;
        view.group = group;
        return view;
    }
}

/// <summary>
/// Tells the player when their progress cannot be written (the preference store reports a problem: a full
/// disk, a read-only folder, a store another program holds), once each time it starts, and with a short
/// notice when saving works again. The store keeps everything in memory meanwhile.
/// </summary>
public sealed class UISaveProblemNotice : Behaviour
{
    public const float PROBLEM_SECONDS = 9f;
    public const float SAVED_AGAIN_SECONDS = 3f;
    public const float STORE_NOTICE_SECONDS = 7f;

    public UINoticeView? notice;

    private bool problem;
    private bool subscribed;

    protected override void Start()
    {
        Prefs.ProblemChanged += OnProblemChanged;
        Prefs.NoticeRaised += OnNoticeRaised;
        subscribed = true;

        // A problem that began before the scene (the first writes at start-up) is told now, and so is what the
        // store did on its own while it opened (the last game's unsaved progress restored or not).
        OnProblemChanged();
        OnNoticeRaised();
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            Prefs.ProblemChanged -= OnProblemChanged;
            Prefs.NoticeRaised -= OnNoticeRaised;
            subscribed = false;
        }
    }

    /// <summary>The store's one-off notice, shown once (a standing problem that comes later replaces it).</summary>
    private void OnNoticeRaised()
    {
        if (notice is null)
        {
            return;
        }

        switch (Prefs.TakeNotice())
        {
            case StoreNotice.SaveWrittenAnew:
            case StoreNotice.SaveReplacedWrittenAnew:
                notice.Show(Terms.Notice_SaveWrittenAnew_Message, IconKind.Check, ScreenKit.Orange, STORE_NOTICE_SECONDS);
                break;
            case StoreNotice.LastGameRestored:
                notice.Show(Terms.Notice_LastGameRestored_Message, IconKind.Check, ScreenKit.Green, STORE_NOTICE_SECONDS);
                break;
            case StoreNotice.LastGameNotRestored:
                notice.Show(Terms.Notice_LastGameNotRestored_Message, IconKind.Info, ScreenKit.Orange, STORE_NOTICE_SECONDS);
                break;
        }
    }

    private void OnProblemChanged()
    {
        var now = Prefs.Problem is not null;
        if (now == problem || notice is null)
        {
            problem = now;
            return;
        }

        problem = now;
        if (now)
        {
            notice.Show(Terms.Notice_SaveProblem_Message, IconKind.Info, ScreenKit.Orange, PROBLEM_SECONDS);
        }
        else
        {
            notice.Show(Terms.Notice_SavedAgain_Message, IconKind.Check, ScreenKit.Green, SAVED_AGAIN_SECONDS);
        }
    }
}
