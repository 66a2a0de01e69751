namespace MyGame;

/// <summary>
/// The configuration of one car model, by id ("taxi"). The hero shop lists the player's cars with it; the car
/// bodies (template and looks) join it when the vehicles are built.
/// </summary>
public sealed class VehicleConfig
{
    public string id = string.Empty;
}
