using System.Numerics;
using Quillmoor.Engine;

namespace MyGame;

/// <summary>
/// Spare traffic vehicles of a level: a controller with its body and look that drove a lane to the end waits
/// here (inactive) for the next lane that sends one, so that a running level does not make and destroy a
/// vehicle for every car, train and boat. Spares are kept by controller template, body template and look; one
/// lane asks for the model and look it drew, and takes a spare of another model of the same kind when none of
/// those waits. The pool lives on the level's object and keeps its spares under it, so they go with the level;
/// a spare destroyed meanwhile is dropped, never handed out.
/// </summary>
public sealed class TrafficPool : Behaviour
{
    private readonly List<Spare> spares = [];
    private readonly List<Effect> effects = [];
    private SceneObject? shelf;

    private readonly record struct Spare(VehicleController Controller, PoolKey Key);

    /// <summary>The pool of the level a lane belongs to (of the lane itself outside a level), made on first use.</summary>
    public static TrafficPool For(Behaviour lane)
    {
        var holder = lane.GetComponentInParent<Level>(true)?.SceneObject ?? lane.SceneObject;
        return holder.GetComponent<TrafficPool>() ?? holder.AddComponent<TrafficPool>();
    }

    /// <summary>How many spares wait (those destroyed meanwhile are dropped first).</summary>
    public int SpareCount
    {
        get
        {
            Prune();
            return spares.Count;
        }
    }

    /// <summary>
    /// A waiting controller of <paramref name="controllerTemplate"/> with its body (reached through its
    /// <see cref="VehicleController.vehicle"/>): of the model and look asked for when one waits, else of another
    /// model of <paramref name="kind"/>; none when nothing fits. Both stay inactive, their transforms as their
    /// templates have them under the new parents: the caller places them, activates them and sets them up.
    /// </summary>
    public VehicleController? Take(string controllerTemplate, VehicleConfig model, string? look, LevelVehicles.VehicleItem? kind, Transform controllerParent, Transform bodyParent)
    {
        Prune();
        var found = -1;
        for (var i = 0; i < spares.Count; i++)
        {
            var s = spares[i].Key;
            if (!string.Equals(s.ControllerTemplate, controllerTemplate, StringComparison.Ordinal))
            {
                continue;
            }

            if (string.Equals(s.BodyTemplate, model.prefab, StringComparison.Ordinal) && string.Equals(s.Look, look, StringComparison.Ordinal))
            {
                found = i;
                break;
            }

            if (found < 0 && IsOfKind(s.BodyTemplate, kind))
            {
                found = i;
            }
        }

        if (found < 0)
        {
            return null;
        }

        var spare = spares[found];
        spares[found] = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        var controller = spare.Controller;
        var body = controller.vehicle!;
        Place(body.Transform, spare.Key.BodyTemplate, bodyParent);
        Place(controller.Transform, spare.Key.ControllerTemplate, controllerParent);
        return controller;
    }

    /// <summary>
    /// Makes spares for a lane before it runs, until <paramref name="count"/> of its controller and its
    /// spawner's kind wait (lanes of the same kind share them), or <paramref name="count"/> more with
    /// <paramref name="onTop"/> (for a lane whose vehicle never comes back): its first vehicles then make nothing.
    /// </summary>
    public void Prewarm(string controllerTemplate, VehicleSpawner? spawner, Transform controllerParent, int count, bool onTop = false)
    {
        var kind = spawner?.Kind;
        if (kind is null || controllerTemplate.Length == 0 || !Templates.Contains(controllerTemplate))
        {
            return;
        }

        Prune();
        var have = 0;
        for (var i = 0; i < spares.Count && !onTop; i++)
        {
            var key = spares[i].Key;
            if (string.Equals(key.ControllerTemplate, controllerTemplate, StringComparison.Ordinal) && IsOfKind(key.BodyTemplate, kind))
            {
                have++;
            }
        }

        // Models and looks in turn, not drawn: a level plays out the same with its seed whether spares wait or not.
        for (; have < count && kind.vehicles.Length > 0; have++)
        {
            var turn = spares.Count;
            var model = kind.vehicles[turn % kind.vehicles.Length];
            var look = model.views.Length == 0 ? null : model.views[turn / kind.vehicles.Length % model.views.Length];
            // A missing body is the lane's to report when it sends one; a spare is not worth an error.
            var body = Templates.Contains(model.prefab) ? spawner!.Make(model, look) : null;
            if (body is null)
            {
                return;
            }

            var controller = SceneObject.Instantiate(controllerTemplate, controllerParent)?.GetComponent<VehicleController>();
            if (controller is null)
            {
                Destroy(body.SceneObject);
                return;
            }

            body.PrepareEffects();
            controller.vehicle = body;
            Adopt(controller, controllerTemplate, model.prefab, look);

            // Its body joins the physics world once before it waits, so that it takes back what it made there.
            Quillmoor.Engine.Physics.Physics.SyncColliders();
            _ = Release(controller);
        }
    }

    /// <summary>A new controller and body made from these templates belong to this pool from now on.</summary>
    public void Adopt(VehicleController controller, string controllerTemplate, string bodyTemplate, string? look)
    {
        controller.Pool = this;
        controller.poolKey = new PoolKey(controllerTemplate, bodyTemplate, look);
    }

    /// <summary>
    /// Puts a controller that reached the end of its lane away with its body, both reset and inactive; false
    /// (nothing done) for one that has no body any more, that crashed or that is not this pool's.
    /// </summary>
    internal bool Release(VehicleController controller)
    {
        var body = controller.vehicle;
        if (!ReferenceEquals(controller.Pool, this) || controller.Crashed || !controller.Exists() || !body.Exists() || controller.poolKey is not { } key)
        {
            return false;
        }

        EndEffects(body.SceneObject);
        EndEffects(controller.SceneObject);
        controller.PrepareReuse();
        controller.SceneObject.SetActive(false);
        body.SceneObject.SetActive(false);

        if (!shelf.Exists())
        {
            shelf = new SceneObject("Spare traffic", Transform);
            shelf.SetActive(false);
        }

        body.Transform.SetParent(shelf.Transform, false);
        controller.Transform.SetParent(shelf.Transform, false);
        spares.Add(new Spare(controller, key));
        return true;
    }

    protected override void OnDestroy()
    {
        spares.Clear();
        effects.Clear();
    }

    private static bool IsOfKind(string bodyTemplate, LevelVehicles.VehicleItem? kind)
    {
        if (kind is null)
        {
            return false;
        }

        foreach (var v in kind.vehicles)
        {
            if (string.Equals(v.prefab, bodyTemplate, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static void Place(Transform t, string template, Transform parent)
    {
        var authored = Templates.Get(template)?.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = authored?.LocalPosition ?? Vector3.Zero;
        t.LocalRotation = authored?.LocalRotation ?? Quaternion.Identity;
        t.LocalScale = authored?.LocalScale ?? Vector3.One;
    }

    /// <summary>Drops spares destroyed while they waited (with a parent, or alone), and the halves they leave.</summary>
    private void Prune()
    {
        for (var i = spares.Count - 1; i >= 0; i--)
        {
            var controller = spares[i].Controller;
            var body = controller.vehicle;
            if (controller.Exists() && body.Exists())
            {
                continue;
            }

            if (controller.Exists())
            {
                Destroy(controller.SceneObject);
            }

            if (body.Exists())
            {
                Destroy(body.SceneObject);
            }

            spares[i] = spares[^1];
            spares.RemoveAt(spares.Count - 1);
        }
    }

    /// <summary>Ends the effects still playing on a vehicle put away: pooled ones go back to their pool, others go.</summary>
    private void EndEffects(SceneObject vehicle)
    {
        effects.Clear();
        vehicle.GetComponentsInChildren(true, effects);
        foreach (var effect in effects)
        {
            if (effect.poolTemplate.Length > 0)
            {
                if (effect.SceneObject.ActiveSelf)
                {
                    EffectPool.Release(effect);
                }
            }
            else
            {
                Destroy(effect.SceneObject);
            }
        }

        effects.Clear();
    }
}

/// <summary>The templates a pooled traffic vehicle was made from, and its look.</summary>
public sealed record PoolKey(string ControllerTemplate, string BodyTemplate, string? Look);
