using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Display;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Platform.Ads;

/// <summary>
/// A banner placement of the desktop ad network: it has a banner a while (real time) after it is made, as the
/// network's other placements do, except in the modes none (never) and fail (it loads, but every show fails).
/// A show puts a <see cref="BannerStrip"/> on the screen at the configured position and reports the impression;
/// hiding takes it away and reports the close. A press on the strip reports the click and says, in a short
/// notice by the strip, that this is a sample ad with nothing to install: nothing opens.
/// </summary>
public sealed class SimulatedBannerAdUnit : IBannerAdUniy
{
    private readonly SimulatedAdNetwork network;
    private readonly double readyAt;
    private BannerStrip? strip;

    public SimulatedBannerAdUnit(string id, string placementId, BannerPosition position, SimulatedAdNetwork? network = null)
    {
        Id = id;
        PlacementId = placementId;
        Position = position;
        this.network = network ?? SimulatedAdNetwork.Shared;
        readyAt = Now + (this.network.Settings.mode == SimulatedAdNetworkSettings.MODE_SLOW ? this.network.Settings.slowReadySeconds : this.network.Settings.readySeconds);
    }

    public event Action<IAdUnit>? onImpression;

    public event Action<IAdUnit>? onClick;

    public event Action<IAdUnit>? onLoadFailed;

    public event Action<IAdUnit>? onClose;

    public string Id { get; }

    public string PlacementId { get; }

    public BannerPosition Position { get; }

    public AdType AdType => AdType.Banner;

    public AdContentRating ContentRating { get; set; }

    public string MediationClassName => string.Empty;

    /// <summary>The strip's size in pixels: the safe area's width by the strip's height.</summary>
    public Vector2 SizeInPixelds => new(ScreenSafeArea.Rect.Width, network.Settings.BannerHeightPixels);

    public bool IsAvailable => network.Settings.mode != SimulatedAdNetworkSettings.MODE_NONE && Now >= readyAt;

    /// <summary>The strip on screen, or null.</summary>
    public BannerStrip? Strip => strip.Exists() ? strip : null;

    public void Cache()
    {
        // The banner loads on its own; nothing to ask for.
    }

    public void Show()
    {
        if (Strip is not null || !IsAvailable)
        {
            return;
        }

        if (network.Settings.mode == SimulatedAdNetworkSettings.MODE_FAIL)
        {
            onLoadFailed?.Invoke(this);
            return;
        }

        strip = BannerStrip.Open(Position, network.Settings);
        strip.onClicked = () => onClick?.Invoke(this);
        onImpression?.Invoke(this);
    }

    public void Hide()
    {
        var shown = Strip;
        strip = null;
        if (shown is null)
        {
            return;
        }

        shown.Close();
        onClose?.Invoke(this);
    }

    private static double Now => GameHost.HasCurrent ? GameHost.Current.Time.RealTime : 0d;
}

/// <summary>
/// The banner of the desktop ad network: a "Sponsored" bar across the device's safe area at the bottom, the
/// middle or the top of the screen, drawn by the UI over the screens (under full-screen ads), in pixels.
/// </summary>
public sealed class BannerStrip : Behaviour
{
    public const int SORT_ORDER = 900;

    /// <summary>How long the sample ad's notice stays after a press, in real seconds.</summary>
    public const float NOTICE_SECONDS = 2.5f;

    private BannerPosition position;
    private SimulatedAdNetworkSettings settings = new();
    private RectTransform bar = null!;
    private Label? tagText;
    private Label? ctaText;
    private UINoticeView? notice;
    private Image? shade;

    internal Action? onClicked;

    public BannerPosition Position => position;

    /// <summary>Where the strip lies now, in screen pixels from the bottom-left corner.</summary>
    public Rect ScreenRect { get; private set; }

    /// <summary>The notice a press shows (hidden until then).</summary>
    public UINoticeView? Notice => notice;

    public static BannerStrip Open(BannerPosition position, SimulatedAdNetworkSettings settings)
    {
        var obj = new SceneObject("Banner strip");
        obj.KeepAcrossSceneLoads();
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = SORT_ORDER;
        obj.AddComponent<CanvasScaler>().Mode = ScaleMode.ConstantPixelSize;
        obj.AddComponent<UiInputReceiver>();
        var strip = obj.AddComponent<BannerStrip>();
        strip.position = position;
        strip.settings = settings;
        strip.Build();
        strip.Place();
        return strip;
    }

    public void Close()
    {
        if (SceneObject.Exists())
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnEnable() => DisplaySettings.languageChanged += Translate;

    protected override void OnDisable() => DisplaySettings.languageChanged -= Translate;

    protected override void LateUpdate()
    {
        Place();
        Shade();
    }

    /// <summary>Darkens the strip as much as the dialogs shown now darken the screens under it.</summary>
    private void Shade()
    {
        if (shade is null)
        {
            return;
        }

        var strength = ScreenDim.Strength;
        var on = strength > 0.001f;
        if (shade.SceneObject.ActiveSelf != on)
        {
            shade.SceneObject.SetActive(on);
        }

        if (on)
        {
            shade.Color = ScreenDim.Tint.WithAlpha(strength);
        }
    }

    /// <summary>The strip's own words in the language in use.</summary>
    private void Translate()
    {
        if (tagText is not null)
        {
            tagText.Text = LocalizationManager.GetTranslation(Terms.Ads_Sponsored_Label);
        }

        if (ctaText is not null)
        {
            ctaText.Text = LocalizationManager.GetTranslation(Terms.Ads_Install_Button);
        }
    }

    private void Place()
    {
        var safe = ScreenSafeArea.Rect;
        var height = MathF.Min(settings.BannerHeightPixels, safe.Height);
        var y = position switch
        {
            BannerPosition.Top => safe.YMax - height,
            BannerPosition.Center => safe.Y + ((safe.Height - height) * 0.5f),
            _ => safe.Y,
        };
        var rect = new Rect(safe.X, y, safe.Width, height);
        if (rect != ScreenRect)
        {
            ScreenRect = rect;
            bar.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, rect.Min, rect.Size);
            PlaceNotice(safe, rect);
        }
    }

    /// <summary>The notice takes the safe area beside the strip, its card next to the strip.</summary>
    private void PlaceNotice(Rect safe, Rect strip)
    {
        if (notice is null)
        {
            return;
        }

        var area = notice.SceneObject.GetComponent<RectTransform>()!;
        var below = strip.Y - safe.Y;
        var above = safe.YMax - strip.YMax;
        var gap = 12f;
        if (above >= below)
        {
            area.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(safe.X, strip.YMax + gap), new Vector2(safe.Width, MathF.Max(0f, above - gap)));
            notice.cardAlign = new Vector2(0.5f, 0f);
        }
        else
        {
            area.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(safe.X, safe.Y), new Vector2(safe.Width, MathF.Max(0f, below - gap)));
            notice.cardAlign = new Vector2(0.5f, 1f);
        }
    }

    /// <summary>
    /// The strip pressed: the click is reported, and the notice says there is nothing to install (popping in
    /// anew when it is still up from a press before).
    /// </summary>
    private void Pressed()
    {
        notice?.Hide();
        notice?.Show(Terms.Ads_SampleAd_Notice, IconKind.Info, ScreenKit.Blue, NOTICE_SECONDS);
        onClicked?.Invoke();
    }

    private void Build()
    {
        bar = Ui.CreateRect("Bar", Transform);
        var back = bar.SceneObject.AddComponent<Image>();
        back.Color = new Color(0.97f, 0.97f, 0.95f);
        var button = bar.SceneObject.AddComponent<Button>();
        button.onClick.AddListener(Pressed);
        var edge = Ui.CreateImage("Edge", bar.Transform, new Color(0.8f, 0.82f, 0.86f));
        edge.RectTransform.Fill(new Vector2(0f, 1f), Vector2.One, 0f, -2f, 0f, 0f);
        edge.RaycastTarget = false;

        // Everything inside scales with the strip's height.
        var inner = Ui.CreateRect("Inner", bar.Transform).Fill();
        var tag = Ui.CreateImage("Tag", inner.Transform, new Color(1f, 0.79f, 0.2f), 6f);
        tag.RectTransform.Fill(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        tag.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(118f, 28f));
        tag.RaycastTarget = false;
        tagText = Ui.CreateLabel("Caption", tag.Transform, string.Empty, 18f, new Color(0.25f, 0.2f, 0.05f));
        tagText.RectTransform.Fill(4f);
        tagText.ShrinkToFit = true;
        var logo = Ui.CreateIcon("Logo", inner.Transform, IconKind.Gift, new Color(0.16f, 0.7f, 0.47f), new Color(1f, 0.93f, 0.45f));
        logo.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(142f, 0f), new Vector2(44f, 44f));
        var name = Ui.CreateLabel("Product", inner.Transform, "Parcel Pals", 24f, new Color(0.13f, 0.15f, 0.22f), TextAlign.Left);
        name.RectTransform.Fill(Vector2.Zero, Vector2.One, 198f, 6f, 170f, 6f);
        name.ShrinkToFit = true;
        var cta = Ui.CreateImage("Install", inner.Transform, new Color(0.16f, 0.62f, 0.95f), 10f);
        cta.RectTransform.Set(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(140f, 40f));
        cta.RaycastTarget = false;
        ctaText = Ui.CreateLabel("Caption", cta.Transform, string.Empty, 22f, Color.White);
        ctaText.RectTransform.Fill(4f);
        ctaText.ShrinkToFit = true;
        // Over everything in the strip: the dialogs' dim reaches it too.
        shade = Ui.CreateImage("Dim", bar.Transform, ScreenDim.Tint.WithAlpha(0f));
        shade.RectTransform.Fill();
        shade.RaycastTarget = false;
        shade.SceneObject.SetActive(false);
        notice = UINoticeView.Create("Notice", Transform, 26f);
        notice.maxSize = new Vector2(560f, 96f);
        Translate();
    }
}
