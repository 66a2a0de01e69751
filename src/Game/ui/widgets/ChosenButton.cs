using Quillmoor.Engine.UI;

namespace Quillmoor.Main.UI;

/// <summary>The look of a button that stands for the choice already made.</summary>
public static class ChosenButton
{
    /// <summary>
    /// A chosen button takes no press (choosing it again would do nothing) yet keeps its full colours: it reads
    /// as the choice, not as a greyed-out button. Unchosen it is an ordinary button again.
    /// </summary>
    public static void ShowAsChosen(this Button button, bool chosen)
    {
        var colors = button.Colors;
        colors.disabledColor = chosen ? colors.normalColor : ColorBlock.Default.disabledColor;
        button.Colors = colors;
        button.Interactable = !chosen;
    }
}
