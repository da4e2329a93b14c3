using System.Numerics;
using Crumbtart.Platform.Physics;
using Crumbtart.Platform.Rendering;

namespace Crumbtart.Platform;

/// <summary>What the frame shows and what lies under a point: the main camera, the render list, the selected UI element, ray picks.</summary>
public sealed partial class Engine
{
    private readonly RenderListBuilder _renderBuilder = new();

    /// <summary>The first active camera of the loaded scene (or of the surviving objects).</summary>
    public Camera? MainCamera
    {
        get
        {
            if (_mainCamera != null && _mainCamera.IsActiveAndEnabled) return _mainCamera;
            _mainCamera = null;
            if (Scenes.Current != null) _mainCamera = FirstCamera(Scenes.Current.Roots);
            _mainCamera ??= FirstCamera(Scenes.Persistent.Roots);
            return _mainCamera;
        }
    }

    private Camera? _mainCamera;

    private static Camera? FirstCamera(List<SceneObject> roots)
    {
        foreach (var r in roots)
        {
            if (!r.ActiveSelf || r.IsDestroyed) continue;
            var c = r.Get<Camera>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>Fills a render list with what the current frame shows.</summary>
    public void BuildRenderList(RenderList list) => _renderBuilder.Build(this, list);

    /// <summary>The screen UI element clicked last (the event system's selected element).</summary>
    public SceneObject? SelectedUiObject { get; set; }

    /// <summary>
    /// A ray from the camera through a screen point (view pixels), straight into the scene, against
    /// active box and circle colliders no farther than <paramref name="maxDistance"/> from the camera.
    /// The nearest hit wins; on equal depth the topmost by draw order.
    /// </summary>
    public RaycastHit? Raycast(Vector3 screenPoint, float maxDistance)
    {
        var cam = MainCamera;
        if (cam == null) return null;
        var world = cam.ScreenToWorld(screenPoint);
        var point = new Vector2(world.X, world.Y);
        var camZ = cam.Object.Position.Z;
        RaycastHit? best = null;
        // scenes that spread or paint cast every frame a finger is down: walk the lists without allocating
        if (Scenes.Current != null) RaycastIn(Scenes.Current.Roots, point, camZ, maxDistance, ref best);
        RaycastIn(Scenes.Persistent.Roots, point, camZ, maxDistance, ref best);
        return best;
    }

    private static void RaycastIn(List<SceneObject> objects, Vector2 point, float camZ, float maxDistance, ref RaycastHit? best)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveSelf || o.IsDestroyed) continue; // an inactive object hides its whole subtree
            var col = o.Get<Collider>();
            if (col != null && col.Enabled)
            {
                var z = o.Position.Z;
                var dist = z - camZ;
                if (dist >= 0 && dist <= maxDistance && col.Contains(point) && (best == null || dist < best.Value.Distance))
                    best = new RaycastHit(o, o.Tag, dist, new Vector3(point, z));
            }
            RaycastIn((List<SceneObject>)o.Children, point, camZ, maxDistance, ref best);
        }
    }
}
