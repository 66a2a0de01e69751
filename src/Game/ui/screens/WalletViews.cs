using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.ViewModel;
using Quillmoor.Platform.Shop;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.UI;

/// <summary>The balance of the driving game, following every change at once.</summary>
public sealed class UIMoneyView : Behaviour
{
    public Label? moneyLabel;

    private IMoneyData? data;

    public void Init(IMoneyData? source = null)
    {
        if (data is not null)
        {
            data.moneyChanged -= UpdateView;
        }

        data = source ?? ScreensGameData.Current;
        if (data is null)
        {
            return;
        }

        data.moneyChanged += UpdateView;
        UpdateView(data.Money);
    }

    public void UpdateView(int money)
    {
        if (moneyLabel is not null)
        {
            moneyLabel.Text = money.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnDestroy()
    {
        if (data is not null)
        {
            data.moneyChanged -= UpdateView;
        }
    }
}

/// <summary>A button that reports clicks and can show a locked overlay.</summary>
public class UIButtonView : Behaviour
{
    public Button? button;
    public Label? label;
    public SceneObject? lockedView;

    private bool subscribed;

    public event Action<UIButtonView>? onClicked;

    protected override void Start()
    {
        if (button is not null && !subscribed)
        {
            button.onClick.AddListener(Click);
            subscribed = true;
        }
    }

    private void Click() => onClicked?.Invoke(this);

    public void SetLabel(string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    public virtual void Lock(bool locked) => lockedView?.SetActive(locked);
}

/// <summary>A button view with a money amount on it.</summary>
public class UIMoneyButtonView : UIButtonView
{
    public Label? moneyLabel;

    public void SetMoneyLabel(string text)
    {
        if (moneyLabel is not null)
        {
            moneyLabel.Text = text;
        }
    }
}

/// <summary>A currency and the view that shows it.</summary>
public struct WalletMoneyViewConfig
{
    public CurrencyId currencyId;
    public WalletMoneyView view;
}

/// <summary>
/// One balance view per wallet currency. Increases animate: coins fly from <see cref="FlyMoneyEffectSpawnPoint"/>
/// to the balance and the label counts up as they land.
/// </summary>
public sealed class WalletController : Behaviour
{
    public RectTransform? test;
    public List<WalletMoneyViewConfig> moneyViews = [];

    private readonly Dictionary<string, WalletMoneyView> moneyViewsDict = new(StringComparer.Ordinal);

    static WalletController()
    {
        EngineReset.Register(() => FlyMoneyEffectSpawnPoint = Vector3.Zero);
    }

    /// <summary>World position (canvas space) where flying coins start; screens set it before a deposit they show.</summary>
    public static Vector3 FlyMoneyEffectSpawnPoint { get; set; }

    protected override void Awake() => BuildMap();

    private void BuildMap()
    {
        moneyViewsDict.Clear();
        foreach (var c in moneyViews)
        {
            if (c.view is not null)
            {
                moneyViewsDict[c.currencyId.ToString()] = c.view;
            }
        }
    }

    protected override void OnEnable()
    {
        if (moneyViewsDict.Count == 0)
        {
            BuildMap();
        }

        Wallet.SubscribeForMoneyUpdated(OnMoneyUpdated);
        foreach (var (currency, view) in moneyViewsDict)
        {
            view.ShowAmount(Wallet.GetAmount(currency));
        }
    }

    protected override void OnDisable() => Wallet.UnsubscribeFromMoneyUpdated(OnMoneyUpdated);

    private void OnMoneyUpdated(WalletMoney money)
    {
        if (moneyViewsDict.TryGetValue(money.currencyId, out var view))
        {
            view.ShowAmountWithAnimation(money.amount, FlyMoneyEffectSpawnPoint);
        }
    }

    public void Init()
    {
        if (test is not null)
        {
            Quillmoor.Engine.Diagnostics.Log.Info("wallet test rect at " + test.Transform.Position);
        }

        SceneObject.SetActive(true);
    }

    public void Terminate() => SceneObject.SetActive(false);
}

/// <summary>
/// A balance label that animates changes: an increase is split into about <see cref="maxFlyMoneyEffectsCount"/>
/// coins launched every <see cref="spawnFlyMoneyEffectInterval"/> real seconds, each counted in when it lands;
/// a decrease counts down in the same rhythm without coins.
/// </summary>
public sealed class WalletMoneyView : SubstrateLabeView
{
    public RectTransform? flyMoneyEffectTargetRect;
    public float spawnFlyMoneyEffectInterval = 0.2f;
    public int maxFlyMoneyEffectsCount = 10;
    public FlyItemEffect? flyMoneyEffectInstance;

    private readonly Pool<FlyItemEffect> effectPool = new();
    private Vector3 flyMoneyEffectSpawnPoint;
    private int shownAmount;
    private int showingAmount;

    // The running animation.
    private bool animating;
    private int target;
    private int direction;
    private int step;
    private float timer;

    public int Amount => shownAmount + showingAmount;

    /// <summary>Where the next coin starts: the running animation's spawn point, which a moving source may update.</summary>
    public Vector3 SpawnPoint
    {
        get => flyMoneyEffectSpawnPoint;
        set => flyMoneyEffectSpawnPoint = value;
    }

    public int ShownAmount => shownAmount;

    public int FlyingAmount => showingAmount;

    /// <summary>Coins in the air (for tests and pacing).</summary>
    public int FlyingCount { get; private set; }

    protected override void Awake()
    {
        if (flyMoneyEffectInstance is not null)
        {
            flyMoneyEffectInstance.SceneObject.SetActive(false);
            effectPool.Push(flyMoneyEffectInstance, flyMoneyEffectInstance);
        }
    }

    public void ShowAmount(int n)
    {
        animating = false;
        shownAmount = n - showingAmount;
        SetLabelText(n.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowAmount() => SetLabelText(Amount.ToString(CultureInfo.InvariantCulture));

    public void ShowAmountWithAnimation(int targetAmount, Vector3 spawnPoint)
    {
        flyMoneyEffectSpawnPoint = spawnPoint;
        target = targetAmount;
        direction = Amount < target ? 1 : -1;
        step = (int)Math.Ceiling(Math.Abs(target - Amount) / (double)Math.Max(1, maxFlyMoneyEffectsCount));
        timer = spawnFlyMoneyEffectInterval;
        animating = true;
    }

    protected override void Update()
    {
        if (!animating)
        {
            return;
        }

        // The timer starts full, so the first step comes in the first frame; sums of frame times are
        // allowed a hair of rounding so that ten 0.02 s frames make one 0.2 s step.
        if (timer >= spawnFlyMoneyEffectInterval - 1e-4f)
        {
            if (Amount == target)
            {
                animating = false;
                return;
            }

            var k = (int)Math.Ceiling((timer / spawnFlyMoneyEffectInterval * step) - 1e-3);
            var amount = direction * Math.Min(Math.Abs(target - Amount), Math.Max(1, k));
            if (amount <= 0)
            {
                shownAmount += amount;
                ShowAmount();
            }
            else
            {
                Launch(amount);
            }

            timer = 0f;
        }

        timer += Time.UnscaledDeltaTime;
    }

    private void Launch(int amount)
    {
        showingAmount += amount;
        if (flyMoneyEffectInstance is null)
        {
            // No coin to fly: count the amount in at once.
            Landed(amount);
            return;
        }

        var coin = effectPool.Pop(flyMoneyEffectInstance);
        coin.onFinished += OnFlyCoinEffectFinishHandler;
        FlyingCount++;
        var to = flyMoneyEffectTargetRect is not null ? flyMoneyEffectTargetRect.Transform.Position : Transform.Position;
        coin.Show(amount, flyMoneyEffectSpawnPoint, to);
    }

    private void OnFlyCoinEffectFinishHandler(FlyItemEffect coin)
    {
        coin.onFinished -= OnFlyCoinEffectFinishHandler;
        FlyingCount--;
        Landed(coin.Amount);
        ScreenKit.Play(this, UiSounds.Coin);
        if (flyMoneyEffectInstance is not null)
        {
            effectPool.Push(flyMoneyEffectInstance, coin);
        }
    }

    private void Landed(int amount)
    {
        showingAmount -= amount;
        shownAmount += amount;
        ShowAmount();
    }
}

/// <summary>A coin (or any item) flying on an arc from one point to another, drawn larger for larger amounts.</summary>
public sealed class FlyItemEffect : RectObject
{
    public float flySeconds = 2f;
    public float amountScaleRatio = 0.2f;
    public float maxAmountScale = 5f;

    private float timer;
    private Vector3 initialPosition;
    private Vector3 targetPosition;
    private bool flying;

    public event Action<FlyItemEffect>? onFinished;

    public int Amount { get; private set; }

    public static float ScaleFor(int amount, float ratio, float max) => Math.Clamp((ratio + 1f) * amount, 1f, max);

    public void Show(int amount, Vector3 from, Vector3 to)
    {
        Amount = amount;
        var s = ScaleFor(amount, amountScaleRatio, maxAmountScale);
        Transform.LocalScale = new Vector3(s, s, 1f);
        timer = 0f;
        initialPosition = from;
        targetPosition = to;
        SetWorldPosition(from);
        flying = true;
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!flying)
        {
            return;
        }

        var t = flySeconds <= 0f ? 1f : Math.Clamp(timer / flySeconds, 0f, 1f);
        SetWorldPosition(Slerp(initialPosition, targetPosition, t));
        if (t >= 1f)
        {
            flying = false;
            SceneObject.SetActive(false);
        }
        else
        {
            timer += Time.UnscaledDeltaTime;
        }
    }

    protected override void OnDisable()
    {
        onFinished?.Invoke(this);
    }

    /// <summary>Places the coin at a world point through its anchored position, so that layout keeps it there.</summary>
    private void SetWorldPosition(Vector3 world)
    {
        var rect = RectTransform;
        if (rect.ParentRect is not { } parent)
        {
            Transform.Position = world;
            return;
        }

        var local = parent.Transform.InverseTransformPoint(world);
        var reference = rect.AnchorMin + ((rect.AnchorMax - rect.AnchorMin) * rect.Pivot);
        rect.AnchoredPosition = new Vector2(local.X, local.Y) - (parent.Size * (reference - parent.Pivot));
    }

    /// <summary>Spherical interpolation of two points as vectors from the origin (direction and length both blend).</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        var la = a.Length();
        var lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f)
        {
            return Vector3.Lerp(a, b, t);
        }

        var da = a / la;
        var db = b / lb;
        var dot = Math.Clamp(Vector3.Dot(da, db), -1f, 1f);
        var angle = MathF.Acos(dot);
        if (angle < 1e-4f)
        {
            return Vector3.Lerp(a, b, t);
        }

        var sin = MathF.Sin(angle);
        var dir = (da * (MathF.Sin((1f - t) * angle) / sin)) + (db * (MathF.Sin(t * angle) / sin));
        return dir * (la + ((lb - la) * t));
    }
}
