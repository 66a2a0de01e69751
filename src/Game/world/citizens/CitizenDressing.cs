using Quillmoor.Engine;

namespace MyGame;

/// <summary>
/// Dresses the stop objects of the road blocks for passengers: the pick-up and drop-off point templates get
/// their task point (in place of the brief halt they carry on their own), the spawner on their waiting spot,
/// the passenger's walk and the place where the car halts. Call it once after the road blocks have
/// registered their templates; calling it again changes nothing.
/// </summary>
public static class CitizenDressing
{
    public const string PickUpTemplate = "Points/PickUp";
    public const string DropOffTemplate = "Points/DropOff";
    public const string SpawnerName = "CitizenSpawner";
    public const string PathName = "CitizenPath";
    public const string AnchorName = "StopAnchor";

    public static void Apply()
    {
        CitizenTemplates.RegisterTemplates();
        Dress<TaskPointStart>(PickUpTemplate);
        Dress<TaskPointEnd>(DropOffTemplate);
    }

    /// <summary>Adds a task point of the kind to the named stop template; false when there is no such template.</summary>
    public static bool Dress<T>(string templateName) where T : TaskPoint, new()
    {
        var root = Templates.Get(templateName);
        if (root is null)
        {
            return false;
        }

        if (root.GetComponent<TaskPoint>() is not null)
        {
            return true;
        }

        // The segment finds its behaviour as the first one on the point object: the halt must go.
        foreach (var halt in root.GetComponents<BrakesPoint>())
        {
            EngineObject.DestroyImmediate(halt);
        }

        var task = root.AddComponent<T>();
        var spawnerObject = root.Transform.Find(SpawnerName)?.SceneObject;
        if (spawnerObject is not null)
        {
            task.citizenSpawner = spawnerObject.GetComponent<CitizenSpawner>() ?? spawnerObject.AddComponent<CitizenSpawner>();
        }

        task.path = root.Transform.Find(PathName)?.SceneObject.GetComponent<LevelPath>();
        var anchor = new SceneObject(AnchorName, root.Transform);
        anchor.Transform.LocalPosition = MyGame.Content.RoadBlocks.StopPosition;
        task.stopAnchor = anchor.Transform;
        Templates.Register(templateName, root);
        return true;
    }
}
