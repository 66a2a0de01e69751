using Quillmoor.Engine;

namespace Quillmoor.Main.UI;

/// <summary>
/// Marks a graphic and everything under it as decoration: a flourish that comes and goes by itself (a burst's rays
/// and sparks flying out from what it celebrates) and may pass over other elements or out of the window. The layout
/// check leaves decoration out; nothing a player reads or presses may be under one.
/// </summary>
public sealed class UiDecoration : Behaviour
{
}

/// <summary>
/// Marks the graphics under it as one picture drawn in layers (a star filling its empty slot, a car with stars
/// circling it): the layout check does not compare its parts with each other, only the picture with what is around it.
/// </summary>
public sealed class UiPicture : Behaviour
{
}
