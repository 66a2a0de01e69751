/*
 * Switches between local players through the leaderboard screen's sign-in dialog and checks that
 * level, balance, car and loaded world follow without a restart. StartWithTwoPlayers fills a
 * memory store with Ann's progress and leaves Ben signed in; it must run before anything touches
 * Game, which is set when the scene starts. SwitchTo walks from the menu to the dialog and back
 * around a given choice, and the small text properties read the live scene on each use, so the
 * same expression can be compared before and after a switch. A second test covers names the dialog
 * must refuse.
 */
using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.GameServices;
using Quillmoor.Platform.Localization;
using Quillmoor.Platform.Shop;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>Local players switched by hand at the menu: the menu, the world and the balance follow at once.</summary>
public sealed class ProfilesByHandTests : MainSceneRobotTestBase
{
    private const string Coin = nameof(CurrencyId.Coin);

    /// <summary>
    /// One instance for the whole test, so players who signed in earlier are still listed after a
    /// switch.
    /// </summary>
    private readonly MemoryPreferenceStore serviceStore = new();

    private static T Screen<T>()
        where T : UIViewController => SceneObject.FindFirst<T>()!;

    /// <summary>Ann has played three levels with a car of her own; Ben, who signed in last, has played nothing.</summary>
    private void StartWithTwoPlayers()
    {
        // The order matters: the deposit, the car and the score go to whoever is signed in, so
        // they stand between Ann's sign-in and Ben's.
        LocalGameService.UseStore(() => serviceStore);
        var service = LocalGameService.Instance;
        Assert.True(service.SignIn("Ann"));
        Wallet.Deposit(new WalletMoney(Coin, 345));
        HeroDataService.UnlockHero("minivan");
        HeroDataService.ActiveHeroId = "minivan";
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, 3, replace: false);
        Assert.True(service.SignIn("Ben"));
        GameService.Init();
        StartScene();
    }

    private string MenuLevel => Game.mainScreen!.levelLabel!.Text;

    private string Balance => Game.moneyView!.moneyLabel!.Text;

    /// <summary>
    /// The vehicle is looked up afresh on each read, because a switch can replace the object.
    /// </summary>
    private string CarShown => Game.vehicle!.SceneObject.Name;

    private static string LevelText(int level) => LocalizationManager.Format(Terms.MainMenu_Progress_Label, level);

    /// <summary>
    /// The prefab's name, compared with StartsWith so that a suffix on the spawned object's name
    /// does no harm.
    /// </summary>
    private static string CarOf(string id) => HeroShopConfigService.GetHero(id)!.prefab!;

    /// <summary>
    /// The choice runs with the sign-in dialog up and must end in a successful sign-in, because the
    /// next wait is for the boards to return. It starts and ends at the menu, so calls can follow
    /// one another.
    /// </summary>
    private void SwitchTo(Action choose)
    {
        var boards = Screen<LocalLeaderboardsViewController>();
        Hand.Press("Leaderboards");
        Shown(boards);
        Hand.Press("SwitchPlayer");
        Shown(Screen<LocalSignInDialog>());
        choose();
        Shown(boards);
        Hand.Press("Close");
        Shown(Game.mainScreen);
    }

    [Fact]
    public void Switching_player_at_the_menu_shows_their_level_balance_and_car_at_once_and_a_new_player_starts_afresh()
    {
        StartWithTwoPlayers();
        // Ben signed in last and has completed nothing, so he stands at level 1 with no money.
        Assert.Equal((LevelText(1), "0", "Level001"), (MenuLevel, Balance, GameData.LevelId));
        Assert.StartsWith(CarOf("taxi"), CarShown, StringComparison.Ordinal);
        var bensLevel = Game.level;

        SwitchTo(() => Hand.Press("Ann"));
        Assert.Equal("Ann", LocalGameService.Instance.UserName);
        // Three completed levels put Ann at the fourth, with the 345 coins deposited for her.
        Assert.Equal((LevelText(4), "345", "Level004"), (MenuLevel, Balance, GameData.LevelId));
        Assert.StartsWith(CarOf("minivan"), CarShown, StringComparison.Ordinal);
        // The level object itself must be a new one; a changed label over Ben's world would not
        // do.
        Assert.NotSame(bensLevel, Game.level);
        Assert.True(Game.IsLevelPlayable);

        // A name typed anew, with a zero-width space behind it, is a new player with a progress of their own.
        SwitchTo(() =>
        {
            Hand.Type("Cleo\u200B");
            Hand.Press("SignIn");
        });
        // The stored name has lost the invisible character that was typed behind it.
        Assert.Equal("Cleo", LocalGameService.Instance.UserName);
        Assert.Equal((LevelText(1), "0"), (MenuLevel, Balance));

        // Ann typed with a zero-width space is Ann.
        SwitchTo(() =>
        {
            Hand.Type("Ann\u200B");
            Hand.Press("SignIn");
        });
        Assert.Equal((LevelText(4), "345"), (MenuLevel, Balance));
        // Still three names: the second spelling of Ann found the existing player and added none.
        Assert.Equal(["Ann", "Ben", "Cleo"], LocalGameService.Instance.Players);

        // The drive is Ann's: what it earns is hers.
        Hand.Press("Play");
        Shown(Game.gameScreen);
        Assert.StartsWith(CarOf("minivan"), CarShown, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\u200B\u200B", "GameService_SignIn_Invisible")]
    [InlineData("李雷", "GameService_SignIn_Undrawable")]
    public void A_name_that_would_not_show_is_refused_with_a_line_saying_why(string typed, string term)
    {
        StartWithTwoPlayers();
        var dialog = Screen<LocalSignInDialog>();
        Hand.Press("Leaderboards");
        Shown(Screen<LocalLeaderboardsViewController>());
        Hand.Press("SwitchPlayer");
        Shown(dialog);
        Hand.Type(typed);
        // Lets the dialog take in the typed text before its message and button are read.
        Hand.Frames(2);

        Assert.True(dialog.messageLabel!.SceneObject.ActiveInHierarchy);
        Assert.Equal(LocalizationManager.GetTranslation(term), dialog.messageLabel.Text);
        Assert.False(dialog.signInButton!.Interactable);
        // Enter is tried as well as the disabled button, since the keyboard could be a second way
        // to submit the name.
        Hand.Tap(Quillmoor.Engine.Input.Key.Enter);
        Hand.Frames(2);
        Assert.Same(dialog, Nav.CurrentScreen);
        Assert.Equal(["Ann", "Ben"], LocalGameService.Instance.Players);
        // The field must not show question marks in place of characters it cannot draw.
        Assert.DoesNotContain("?", dialog.nameLabel!.Text, StringComparison.Ordinal);

        // The line fits with the rest of the dialog at every size and in every language.
        var faults = new Quillmoor.UiRobot.LayoutSweep(Hand).Check("sign-in");
        Assert.True(faults.Count == 0, faults.Count + " layout faults:\n" + string.Join("\n", faults.Select(f => f.ToJson())));
    }
}
