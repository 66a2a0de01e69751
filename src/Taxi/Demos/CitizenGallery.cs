using System.Numerics;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Animation;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Platform;
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.Model;

namespace Quillmoor.Taxi.Demos;

/// <summary>
/// The passengers: "citizen-gallery" lines up every kind in every look (walking, waving, looking around,
/// hopping, standing); "citizen-gallery-ride" drives a saved level with its stops dressed for passengers and
/// the rides scored as the game scores them, so pick-ups and drop-offs can be watched.
/// </summary>
public static class CitizenGallery
{
    public const string SceneName = "citizen-gallery";

    public static void Register()
    {
        NamedScenes.Register(SceneName, Build);
        NamedScenes.Register(SceneName + "-ride", scene => Ride(scene, "Level001"));
        NamedScenes.Register(SceneName + "-ride-Level012", scene => Ride(scene, "Level012"));
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        CitizenTemplates.RegisterTemplates();
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, 160f, 0f);
        var light = sun.AddComponent<Light>();
        light.intensity = 1.1f;
        light.shadows = true;
        var ground = new SceneObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = new MeshBuilder().Plane(new Vector3(0, 0, -4), new Vector2(60, 40), Color.Hex("#8FBF72")).ToMesh("gallery ground");

        var kinds = CitizenModels.Kinds;
        var looks = CitizenModels.Looks;
        for (var k = 0; k < kinds.Length; k++)
        {
            for (var l = 0; l < looks.Length; l++)
            {
                // Each on a spot of its own, named for what stands there.
                var spot = new SceneObject("Spot " + kinds[k].Id + " " + looks[l].Type);
                var body = SceneObject.Instantiate(CitizenModels.BodyTemplate, spot.Transform)!.GetComponent<Citizen>()!;
                body.SetupView(CitizenModels.ViewName(kinds[k].Id, looks[l].Type));
                body.Transform.Position = new Vector3((k - ((kinds.Length - 1) / 2f)) * 2.2f, 0, -l * 2.6f);
                body.Transform.Rotation = MathUtil.Euler(0f, (k - ((kinds.Length - 1) / 2f)) * -10f, 0f);
                var act = body.SceneObject.AddComponent<GalleryAct>();
                act.citizen = body;
                act.act = ((k * looks.Length) + l) % 5;
            }
        }

        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 4.2f, 7.5f);
        cam.Transform.LookAt(new Vector3(0, 0.9f, -2.6f));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        cam.Tag = Camera.MainCameraTag;
    }

    /// <summary>A saved level with its stops dressed, the taxi driving it and the rides scored.</summary>
    public static void Ride(Scene scene, string levelId)
    {
        _ = scene;
        RoadBlocks.RegisterTemplates();
        CitizenDressing.Apply();
        var asset = ContentAssets.Load<LevelConfigAsset>(LevelConfigAsset.AssetName(levelId));
        if (asset is null)
        {
            return;
        }

        // The first stop becomes current only once the taxi has left the rank: listening from here is in time.
        var rig = DriveDemo.Create(asset);
        var scorer = rig.Player.SceneObject.AddComponent<GalleryRides>();
        scorer.Setup(rig.Player, new MyGame.GameProgress(CitizenContent.ForLevel(asset), asset.levelConfig.gameConfig.progress.targetTime));
        var driver = new SceneObject("Driver").AddComponent<DemoDriver>();
        driver.rig = rig;
    }
}

/// <summary>Keeps one gallery passenger busy: walking on the spot, or one of the idle animations every few seconds.</summary>
public sealed class GalleryAct : Behaviour
{
    public Citizen? citizen;
    public int act;
    private float next;

    protected override void Update()
    {
        if (citizen is null)
        {
            return;
        }

        if (act == 0)
        {
            citizen.Run(5f);
            return;
        }

        if (Time.GameSeconds >= next && citizen.anim?.GetInteger("IdleAnimation") == 0)
        {
            if (act <= 3)
            {
                citizen.anim.SetInteger("IdleAnimation", act);
            }

            next = Time.GameSeconds + 3f;
        }
    }
}

/// <summary>Scores the rides of the gallery's drive the way the game does: passenger, stars, fare.</summary>
public sealed class GalleryRides : Behaviour
{
    private PlayerController? player;
    private MyGame.GameProgress? progress;

    public void Setup(PlayerController newPlayer, MyGame.GameProgress newProgress)
    {
        player = newPlayer;
        progress = newProgress;
        player.onStateChanged += OnState;
    }

    private void OnState(PlayerController.State state)
    {
        if (player is null || progress is null)
        {
            return;
        }

        switch (state)
        {
            case PlayerController.State.TaskPrepare:
                player.SetCitizen(progress.PrepareTask());
                break;
            case PlayerController.State.TaskStarted:
                progress.StartTask();
                break;
            case PlayerController.State.TaskStep:
                progress.StepTask();
                break;
            case PlayerController.State.TaskFinished:
                player.SetTask(progress.FinishTask());
                break;
        }
    }
}
