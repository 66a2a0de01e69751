using System.Collections;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Physics;
using Quillmoor.Engine.Rendering;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Ads;
using Quillmoor.Platform.Shop;

namespace MyGame;

/// <summary>
/// Plays the game by itself (--autoplay) for looking at it: presses Play, holds the accelerator three seconds
/// in every four and a half, and leaves each result screen after three seconds. In the crash mode a barrier
/// drops onto the road ahead a few seconds into every attempt; the continue is taken (the video watched to its
/// end) and a second barrier ends the attempt.
/// </summary>
public sealed class GameAutoPlay : Behaviour
{
    public const string MODE_DRIVE = "drive";
    public const string MODE_CRASH = "crash";

    public GameController? game;
    public string mode = MODE_DRIVE;

    private readonly List<SceneObject> barriers = [];

    protected override void Start() => StartRoutine(Run());

    /// <summary>The barriers of the last attempt go when its result screen is left.</summary>
    private void ClearBarriers()
    {
        foreach (var b in barriers)
        {
            if (b.Exists())
            {
                Destroy(b);
            }
        }

        barriers.Clear();
    }

    private IEnumerator Run()
    {
        while (game is not null)
        {
            yield return Wait.Until(() => game.mainScreen?.State == ViewControllerState.Shown);
            yield return Wait.RealSeconds(1.5f);
            game.mainScreen!.PlayButton();
            yield return Wait.RealSeconds(0.5f);
            if (game.gameOverScreen?.State == ViewControllerState.Shown)
            {
                yield return Wait.RealSeconds(2f);
                game.gameOverScreen.Back();
                continue;
            }

            yield return Attempt();
            yield return Wait.RealSeconds(3f);
            ClearBarriers();
            if (game.completeScreen?.State == ViewControllerState.Shown)
            {
                game.completeScreen.ContinueButton();
            }
            else
            {
                game.failedScreen?.RestartButton();
            }

            yield return Wait.RealSeconds(1f);
            if (game.ratemeScreen?.State == ViewControllerState.Shown)
            {
                yield return Wait.RealSeconds(1.5f);
                game.ratemeScreen.Back();
            }
        }
    }

    /// <summary>One attempt, until its result screen is up.</summary>
    private IEnumerator Attempt()
    {
        var started = Time.GameSeconds;
        var placed = 0;
        var resumedAt = -1f;
        while (game!.completeScreen?.State != ViewControllerState.Shown && game.failedScreen?.State != ViewControllerState.Shown)
        {
            var driving = game.gameScreen?.State == ViewControllerState.Shown && ReferenceEquals(game.gameScreen.NavigationController?.CurrentScreen, game.gameScreen);
            if (driving)
            {
                game.playerController?.Accelerate((Time.GameSeconds - started) % 4.5f < 3f);
            }

            if (mode == MODE_CRASH && driving)
            {
                if (placed == 0 && Time.GameSeconds - started > 5f)
                {
                    placed++;
                    Barrier();
                }
                else if (placed == 1 && resumedAt >= 0f && Time.RealSeconds - resumedAt > 4f)
                {
                    placed++;
                    Barrier();
                }
            }

            if (game.playOnScreen is { State: ViewControllerState.Shown } playOn && playOn.ViewModel?.ShopItem is { State: ShopItemState.Active })
            {
                // Let the offer count down a little first.
                yield return Wait.RealSeconds(1.5f);
                if (playOn.State == ViewControllerState.Shown)
                {
                    playOn.shopItemButton?.OnPurchaseBtn();
                }

                yield return Wait.RealSeconds(0.5f);
            }

            if (SimulatedAdNetwork.Shared.Showing is { } ad && ad.Elapsed >= ad.Duration)
            {
                ad.PressClose();
                resumedAt = Time.RealSeconds + 0.5f;
            }

            yield return null;
        }
    }

    /// <summary>A heavy striped barrier across the road, 30 units ahead of the car (a body, like the traffic).</summary>
    private void Barrier()
    {
        if (game?.vehicle is not { } car || !game.level.Exists())
        {
            return;
        }

        var ahead = car.Transform.Forward with { Y = 0f };
        ahead = ahead.LengthSquared() > 1e-4f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        var barrier = new SceneObject("Barrier");
        barriers.Add(barrier);
        barrier.Transform.Position = car.Transform.Position with { Y = 0f } + (ahead * 30f);
        barrier.Transform.Rotation = MathUtil.LookRotation(ahead, Vector3.UnitY);
        var mesh = new MeshBuilder();
        for (var i = 0; i < 8; i++)
        {
            var color = i % 2 == 0 ? Color.Hex("#E8434F") : Color.Hex("#F6F4EE");
            mesh.Box(new Vector3(-7f + (i * 1.75f) + 0.875f, 1.1f, 0f), new Vector3(1.75f, 0.7f, 0.4f), color);
        }

        mesh.Box(new Vector3(-6.5f, 0.6f, 0f), new Vector3(0.3f, 1.2f, 0.3f), Color.Hex("#5B6270"));
        mesh.Box(new Vector3(6.5f, 0.6f, 0f), new Vector3(0.3f, 1.2f, 0.3f), Color.Hex("#5B6270"));
        barrier.AddComponent<MeshRenderer>().mesh = mesh.ToMesh("Barrier");
        barrier.Layer = WorldLayers.Vehicles;
        barrier.AddComponent<Rigidbody>().Mass = 400f;
        var box = barrier.AddComponent<BoxCollider>();
        box.Size = new Vector3(14f, 1.5f, 0.8f);
        box.Center = new Vector3(0f, 0.75f, 0f);
    }
}
