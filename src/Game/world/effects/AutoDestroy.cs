using Quillmoor.Engine;

namespace Quillmoor.Main.Model;

/// <summary>Destroys its object <see cref="time"/> seconds of game time after its first frame.</summary>
public sealed class AutoDestroy : Behaviour
{
    public float time = 1f;

    protected override void Start() => Destroy(SceneObject, time);
}
