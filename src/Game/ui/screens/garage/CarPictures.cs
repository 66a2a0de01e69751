using MyGame;
using Quillmoor.Engine;
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Main.UI;

/// <summary>
/// The garage's pictures of the cars, one texture a car, drawn once by the garage's picture booth the first time
/// a car's picture is asked for and kept until the scene goes; the garage strip and the hero shop's cards show
/// the same textures. Without a graphics context (or a car without a look) there is no picture: null.
/// </summary>
public sealed class CarPictures : Behaviour
{
    /// <summary>The picture's size, in pixels (drawn at twice the size it is shown, so that its edges are smooth).</summary>
    public const int Size = 360;

    public CarRenderer? renderer;

    private readonly Dictionary<string, RenderTexture?> pictures = new(StringComparer.Ordinal);

    /// <summary>How many pictures were drawn (asked of the booth) so far.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>The car's picture (drawn in the next frames the first time); null when it cannot have one.</summary>
    public Texture? Get(VehicleConfig? car)
    {
        if (car is null || string.IsNullOrEmpty(car.id))
        {
            return null;
        }

        if (pictures.TryGetValue(car.id, out var known))
        {
            return known;
        }

        var look = GarageCars.Look(car);
        var texture = look is null || renderer is null ? null : RenderTexture.Create(Size, Size);
        if (texture is not null)
        {
            DrawnCount++;
            renderer!.Render(look!, GarageCars.ViewContainer(car), texture);
        }

        pictures[car.id] = texture;
        return texture;
    }

    /// <summary>The picture of the car with this id among the configured cars (null when there is none).</summary>
    public Texture? Get(string? carId) => string.IsNullOrEmpty(carId) ? null : Get(GameData.GetCar(carId));

    protected override void OnDestroy()
    {
        foreach (var texture in pictures.Values)
        {
            texture?.Dispose();
        }

        pictures.Clear();
    }

    /// <summary>A picture book with its own booth, under the preview stages.</summary>
    public static CarPictures Create()
    {
        var booth = GarageScreens.CreateBooth();
        var book = booth.SceneObject.AddComponent<CarPictures>();
        book.renderer = booth;
        return book;
    }
}
