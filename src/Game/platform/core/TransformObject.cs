using Quillmoor.Engine;

namespace Quillmoor.Platform.Utils;

/// <summary>A component that looks its transform up once and keeps it.</summary>
public abstract class TransformObject : Behaviour
{
    private Transform? cachedTransform;

    public Transform CachedTransform => cachedTransform ??= Transform;
}
