/*
 * Checks that the sign-in dialog applies key taps and typed text from one frame in their shared
 * order, then hands the edited name to its callback.
 */
using Quillmoor.Engine.Input;
using Quillmoor.Main.UI;

namespace Quillmoor.Game.Tests.Ui;

public sealed class SignInDialogTests : UiScreensTestBase
{
    [Fact]
    public void Keys_and_text_typed_within_one_frame_edit_the_name_in_the_order_typed()
    {
        SyntheticInputSystem.Ensure();
        Nav.Push(Plain("Menu"));
        var dialog = LocalSignInDialog.Create(Canvas.Transform);
        string? answer = "none";
        dialog.Ask([], "Ann", name => answer = name);
        IdleFrames(40);
        Assert.Equal("Ann", dialog.PlayerName);

        var keyboard = SyntheticInput.Shared;
        // Step by step: "Ann" loses two letters to "A", grows to "Ady", shrinks to "Ad" and ends
        // as "Ada".
        keyboard.TapKey(Key.Backspace);
        keyboard.TapKey(Key.Backspace);
        keyboard.Type("dy");
        keyboard.TapKey(Key.Backspace);
        keyboard.Type("a");
        IdleFrames(1);
        Assert.Equal("Ada", dialog.PlayerName);

        keyboard.TapKey(Key.Enter);
        IdleFrames(1);
        Assert.Equal("Ada", answer);
    }
}
