using Quillmoor.Engine.Rendering;
using Quillmoor.Platform.GameResources;

namespace Quillmoor.Platform.Utils;

public enum RemoteSpriteState
{
    ReadyToLoad = 0,
    Loading = 1,
    LoadFailed = 2,
    Completed = 3,
}

/// <summary>
/// A picture loaded from elsewhere (a web address, a bundle). Dropping a loaded picture reports its weight
/// to the purge counter so that unused assets are unloaded once enough were dropped.
/// </summary>
public abstract class RemoteSprite
{
    public const float TexturePixelSquareWeightRatio = 0.0001f;

    private RemoteSpriteState state = RemoteSpriteState.ReadyToLoad;

    public event Action<RemoteSprite>? onStateChanged;

    public RemoteSpriteState State
    {
        get => state;
        protected set
        {
            if (state == value)
            {
                return;
            }

            state = value;
            onStateChanged?.Invoke(this);
        }
    }

    /// <summary>The loaded picture, or null.</summary>
    public Texture? Sprite { get; protected set; }

    public virtual float LoadProgress => state == RemoteSpriteState.Completed ? 1f : 0f;

    public abstract void Load();

    public abstract void Abort();

    /// <summary>Aborts, drops the picture (reporting its weight) and becomes ready to load again.</summary>
    public virtual void Reset()
    {
        Abort();
        if (Sprite is not null)
        {
            var texture = Sprite;
            Sprite = null;
            ResourceManager.RegisterAssetUnload(WeightOf(texture.Width, texture.Height));
            texture.Release();
        }

        State = RemoteSpriteState.ReadyToLoad;
    }

    /// <summary>A picture's weight for the purge counter: its pixel count times 0.0001, rounded up.</summary>
    public static int WeightOf(int width, int height) =>
        (int)MathF.Ceiling(width * height * TexturePixelSquareWeightRatio);
}
