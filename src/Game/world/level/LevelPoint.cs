using System.Numerics;
using Quillmoor.Engine;

namespace MyGame;

/// <summary>Something that happens at a point of the road: told when the point becomes current and when the car reaches it.</summary>
public interface ILevelPointBehaviour
{
    void Init(PlayerController player);

    /// <summary>The car has reached the point; true lets the player move on.</summary>
    bool Apply(PlayerController player);
}

/// <summary>A position in the level with an optional behaviour.</summary>
public class LevelPoint : Behaviour
{
    /// <summary>A scene object that carries the behaviour component, or none.</summary>
    public SceneObject? behaviourContainer;

    public ILevelPointBehaviour? behaviour;

#pragma warning disable IDE1006 // reads like the record field it stands for
    public Vector3 position => Transform.Position;
#pragma warning restore IDE1006

    public void Setup(ILevelPointBehaviour? newBehaviour) => behaviour = newBehaviour;

    /// <summary>Takes the behaviour found on the container (none without a container or without a behaviour on it).</summary>
    public virtual void Setup()
    {
        if (behaviourContainer.Exists())
        {
            behaviour = behaviourContainer.GetComponent<ILevelPointBehaviour>();
        }
    }

    public void Init(PlayerController player) => behaviour?.Init(player);

    public bool Apply(PlayerController player) => behaviour is not null && behaviour.Apply(player);
}

/// <summary>A point of the car's path through a road block.</summary>
public class LevelPlayerPoint : LevelPoint
{
    public enum Type
    {
        /// <summary>Use the behaviour found on the container.</summary>
        None = 0,
        Next = 1,
        Apply = 2,
        Last = 3,
    }

    public Type type;

    public override void Setup()
    {
        switch (type)
        {
            case Type.Next:
                behaviour = new NextPoint();
                break;
            case Type.Apply:
                behaviour = new ApplyPoint();
                break;
            case Type.Last:
                behaviour = new LastPoint();
                break;
            default:
                base.Setup();
                break;
        }
    }
}
