using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Localization;

namespace Quillmoor.Game.Tests.Ui;

/// <summary>The main scene tells the player, in their language, when the store cannot write and when it writes again.</summary>
public sealed class SaveProblemNoticeTests : GameTestBase
{
    /// <summary>A store whose problem the test sets, as the disk store does on a full disk or a read-only folder.</summary>
    private sealed class FailingStore : PreferenceStoreBase
    {
        public void Report(string? problem) => SetProblem(problem);

        public void Tell(StoreNotice kind) => RaiseNotice(kind, kind.ToString());

        public override void Flush()
        {
        }
    }

    private readonly FailingStore store = new();

    private UINoticeView StartScene(int width, int height, string language, StoreNotice atOpen = StoreNotice.None)
    {
        Application.SystemLanguage = language;
        var ui = UiSystem.Ensure();
        ui.ScreenSize = new Vector2(width, height);
        ui.BuildWithoutBackend = true;
        Prefs.Use(store);
        if (atOpen != StoreNotice.None)
        {
            store.Tell(atOpen);
        }

        GameScenes.Register(Host);
        Host.Scenes.LoadSceneNow(GameScenes.MAIN);
        Frames(30);
        var notice = SceneObject.FindFirst<UISaveProblemNotice>()!.notice!;
        Assert.Equal(atOpen != StoreNotice.None, notice.IsShown);
        return notice;
    }

    private void RealSeconds(float seconds) => Frames((int)MathF.Ceiling(seconds / 0.02f) + 2);

    [Theory]
    [InlineData(1280, 720, "English")]
    [InlineData(540, 960, "German")]
    public void A_store_problem_is_told_once_in_the_players_language_and_its_end_is_told_too(int width, int height, string language)
    {
        var previousLanguage = Application.SystemLanguage;
        try
        {
            Check(width, height, language);
        }
        finally
        {
            Application.SystemLanguage = previousLanguage;
        }
    }

    private void Check(int width, int height, string language)
    {
        var notice = StartScene(width, height, language);

        store.Report("the disk is full");
        Frames(20);
        Assert.True(notice.IsShown);
        Assert.Equal(Terms.Notice_SaveProblem_Message, notice.Term);
        Assert.Equal(LocalizationManager.GetTranslation(Terms.Notice_SaveProblem_Message), notice.Text);
        Assert.NotEqual(Terms.Notice_SaveProblem_Message, notice.Text);
        Assert.StartsWith(language == "German" ? "Dein Fortschritt kann" : "Your progress can't be saved", notice.Text, StringComparison.Ordinal);

        // Over the menu it leaves every button free.
        var card = notice.card!.WorldRect;
        var menu = SceneObject.FindFirst<MyGame.GameController>()!.mainScreen!;
        Assert.All(menu.GetComponentsInChildren<Button>(), b => Assert.False(card.Overlaps(b.SceneObject.GetComponent<RectTransform>()!.WorldRect), b.SceneObject.Name + " lies under the notice"));

        // It goes by itself; the same trouble going on in other words is not told again.
        RealSeconds(UISaveProblemNotice.PROBLEM_SECONDS + UINoticeView.HIDE_SECONDS);
        Assert.False(notice.IsShown);
        store.Report("the folder is read-only");
        Frames(5);
        Assert.False(notice.IsShown);

        store.Report(null);
        Frames(5);
        Assert.True(notice.IsShown);
        Assert.Equal(LocalizationManager.GetTranslation(Terms.Notice_SavedAgain_Message), notice.Text);
        Assert.NotEqual(Terms.Notice_SavedAgain_Message, notice.Text);
        RealSeconds(UISaveProblemNotice.SAVED_AGAIN_SECONDS + UINoticeView.HIDE_SECONDS);
        Assert.False(notice.IsShown);
    }

    /// <summary>
    /// What the store did on its own is told once, in the player's language: the last game's unsaved progress
    /// restored (or not) while the store opened, before any screen was up; a save deleted under the game written anew.
    /// </summary>
    [Theory]
    [InlineData(StoreNotice.LastGameRestored, true, "Der Fortschritt deines letzten Spiels, der beim Beenden nicht gespeichert werden konnte, ist wiederhergestellt.")]
    [InlineData(StoreNotice.LastGameNotRestored, true, "Der Fortschritt deines letzten Spiels, der beim Beenden nicht gespeichert werden konnte, ließ sich nicht wiederherstellen. Er liegt neben dem Spielstand.")]
    [InlineData(StoreNotice.SaveWrittenAnew, false, "Dein Spielstand wurde während des Spiels gelöscht oder ersetzt. Alles ist wieder gespeichert.")]
    [InlineData(StoreNotice.SaveReplacedWrittenAnew, false, "Dein Spielstand wurde während des Spiels gelöscht oder ersetzt. Alles ist wieder gespeichert.")]
    public void What_the_store_did_on_its_own_is_told_once_in_the_players_language(StoreNotice kind, bool atOpen, string said)
    {
        var previousLanguage = Application.SystemLanguage;
        try
        {
            var notice = StartScene(540, 960, "German", atOpen ? kind : StoreNotice.None);
            if (!atOpen)
            {
                store.Tell(kind);
                Frames(5);
            }

            Assert.True(notice.IsShown);
            Assert.Equal(said, notice.Text);
            RealSeconds(UISaveProblemNotice.STORE_NOTICE_SECONDS + UINoticeView.HIDE_SECONDS);
            Assert.False(notice.IsShown);

            // Told once: a scene started again does not say it again.
            Host.Scenes.LoadSceneNow(GameScenes.MAIN);
            Frames(30);
            Assert.False(SceneObject.FindFirst<UISaveProblemNotice>()!.notice!.IsShown);
        }
        finally
        {
            Application.SystemLanguage = previousLanguage;
        }
    }
}
