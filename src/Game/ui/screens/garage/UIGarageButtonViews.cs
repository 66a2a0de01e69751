using System.Globalization;
using System.Numerics;
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Main.UI;

/// <summary>
/// The garage's "unlock a random car for coins" button. Locked (overlay shown, its pulse running out) while
/// the coins do not suffice or every car is owned; a deposit while the garage is up unlocks it when it now can.
/// </summary>
public sealed class UIGarageUnlockButtonView : Behaviour
{
    public Label? label;
    public SceneObject? lockedView;
    public ShopItemButton? shopItemButton;
    public AttentionPulse? anim;

    private ShopItem? item;

    public ShopItem? Item => item;

    public bool IsLocked => lockedView?.ActiveSelf ?? false;

    public void Show()
    {
        Unsubscribe();
        item = GameData.GarageUnlockCarShopItem;
        if (label is not null)
        {
            label.SetTerm(Terms.Garage_UnlockButton_Label);
        }

        GameData.moneyChanged += MoneyChanged;
        item.onStateChanged += UpdateShopItemState;
        shopItemButton?.Init(item);
        UpdateShopItemState(item);
    }

    // The price is asked for again: the item's state changes it goes through look at the balance anew.
    private void MoneyChanged(int money) => item?.GetPrice();

    public void UpdateShopItemState(ShopItem shopItem) =>
        Lock(!GameData.CanUnlockCar || shopItem.State != ShopItemState.Active);

    public void Lock(bool locked)
    {
        lockedView?.SetActive(locked);
        if (anim is null)
        {
            return;
        }

        if (locked)
        {
            anim.loop = false;
        }
        else
        {
            anim.loop = true;
            anim.Play();
        }
    }

    public void Hide()
    {
        Unsubscribe();
        shopItemButton?.Terminate();
    }

    private void Unsubscribe()
    {
        GameData.moneyChanged -= MoneyChanged;
        if (item is not null)
        {
            item.onStateChanged -= UpdateShopItemState;
        }
    }

    protected override void OnDestroy() => Unsubscribe();
}

/// <summary>
/// The garage's "coins for a rewarded video" button: locked until a video is ready, and for the rest of the
/// visit once one was shown (watched, skipped or failed). A video watched to the end floats its reward up.
/// </summary>
public sealed class UIGarageVideoButtonView : RewardedVideoButtonView
{
    public void Show()
    {
        Offer(GameData.GarageVideoShopItem);
        if (label is not null)
        {
            label.Text = "+" + Reward.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// A gentle pulse that draws the eye to a button. While <see cref="loop"/> is set it pulses on; cleared, it
/// finishes the pulse it is in and stops.
/// </summary>
public sealed class AttentionPulse : Behaviour
{
    public float period = 1.1f;
    public float amount = 0.07f;
    public bool loop = true;

    /// <summary>The scale the pulse swells from: a layout that shrinks the button to fit sets it.</summary>
    public float restScale = 1f;

    private float phase;
    private bool playing;

    public bool IsPlaying => playing;

    public void Play() => playing = true;

    protected override void Update()
    {
        if (!playing)
        {
            return;
        }

        phase += Time.UnscaledDeltaTime / Math.Max(0.05f, period);
        if (phase >= 1f)
        {
            phase -= MathF.Floor(phase);
            if (!loop)
            {
                phase = 0f;
                playing = false;
            }
        }

        var s = restScale * (1f + (amount * MathF.Sin(phase * MathF.PI)));
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
