using System.Numerics;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// Merges the static meshes under an object (a road block with its buildings and props) into a few combined
/// meshes: one per material, shadow setting and layer, and per cell of a grid when a cell size is given (so the
/// parts still cull by view). The combined renderers become children of the root, so moving the root moves
/// them; the original renderers are disabled.
/// </summary>
public static class StaticBatching
{
    /// <summary>Combines every enabled mesh renderer under <paramref name="root"/>; returns the renderers made.</summary>
    public static List<MeshRenderer> Combine(SceneObject root, float cellSize = 0f)
    {
        ArgumentNullException.ThrowIfNull(root);
        var renderers = root.GetComponentsInChildren<MeshRenderer>();
        var toLocal = root.Transform.WorldToLocal;
        var groups = new Dictionary<(Material?, bool, bool, int, int, int), List<MeshRenderer>>();
        foreach (var r in renderers)
        {
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy || r.mesh is null || r.mesh.VertexCount == 0)
            {
                continue;
            }

            var (cx, cz) = (0, 0);
            if (cellSize > 0f)
            {
                var (center, _) = r.WorldBounds;
                cx = (int)MathF.Floor(center.X / cellSize);
                cz = (int)MathF.Floor(center.Z / cellSize);
            }

            var key = (r.material, r.castShadows, r.receiveShadows, r.SceneObject.Layer, cx, cz);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = [];
            }

            list.Add(r);
        }

        var made = new List<MeshRenderer>(groups.Count);
        foreach (var ((material, cast, receive, layer, _, _), list) in groups)
        {
            if (list.Count < 2)
            {
                continue;
            }

            var builder = new MeshBuilder();
            foreach (var r in list)
            {
                builder.Append(r.mesh!, r.World * toLocal);
                r.Enabled = false;
            }

            var combined = new SceneObject("Combined " + (material?.Name ?? "default"), root.Transform) { Layer = layer };
            combined.Transform.LocalPosition = Vector3.Zero;
            combined.Transform.LocalRotation = Quaternion.Identity;
            combined.Transform.LocalScale = Vector3.One;
            var renderer = combined.AddComponent<MeshRenderer>();
            renderer.mesh = builder.ToMesh("combined");
            renderer.material = material;
            renderer.castShadows = cast;
            renderer.receiveShadows = receive;
            made.Add(renderer);
        }

        return made;
    }
}
