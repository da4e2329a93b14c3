using System.Numerics;
using Crumbtart.Platform.Particles;
using Crumbtart.Platform.UI;

namespace Crumbtart.Platform.Rendering;

/// <summary>Walks the live objects in hierarchy order and fills a render list. Allocates nothing in steady state.</summary>
internal sealed class RenderListBuilder
{
    private static readonly Comparison<DrawItem> Comparer = DrawOrder.Compare;
    /// <summary>
    /// Next hierarchy number, shared by all layers and both scene walks, so no two sprite or text
    /// items get the same one.
    /// </summary>
    private int _index;
    private bool _strip;

    private enum Layer { World, Screen, Strip }

    private static List<DrawItem> Items(RenderList list, Layer layer) =>
        layer switch { Layer.World => list.World, Layer.Screen => list.Screen, _ => list.Strip };

    public void Build(Engine engine, RenderList list)
    {
        list.Clear();
        _index = 0;
        var cam = engine.MainCamera;
        // Without a main camera the world view is centred on the origin and 10 units high.
        list.WorldCamera = cam != null
            ? cam.View
            : new CameraView { OrthographicSize = 5, Aspect = (float)engine.Stage.Width / engine.Stage.Height, Background = Color.Parse("#FFF4E6") };
        // the screen layer spans the whole view, the world only the stage
        list.ScreenCamera = new CameraView { OrthographicSize = 5, Aspect = (float)engine.ScreenWidth / engine.ScreenHeight, Background = Color.Transparent };
        _strip = engine.Layout.Strip != null;
        // Scales the half height by the strip's share of the screen, so a world unit covers as
        // many pixels here as on the screen layer: 100 pixels beside a 1000-pixel view give 0.5.
        if (engine.Layout.Strip is { } st)
            list.StripCamera = new CameraView { OrthographicSize = 5f * st.Height / engine.ScreenHeight, Aspect = (float)st.Width / st.Height, Background = Color.Transparent };
        // Walked before the persistent scene, so at equal sorting order persistent sprites and
        // text come later in the list.
        if (engine.Scenes.Current != null) Walk(engine.Scenes.Current.Roots, list, Layer.World);
        Walk(engine.Scenes.Persistent.Roots, list, Layer.World);
        list.World.Sort(Comparer);
        list.Screen.Sort(Comparer);
        list.Strip.Sort(Comparer);
    }

    private void Walk(List<SceneObject> objects, RenderList list, Layer layer)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveSelf || o.IsDestroyed) continue;
            var onLayer = layer;
            var comps = o.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                if (comp.IsRemoved || !comp.Enabled) continue;
                switch (comp)
                {
                    case Canvas canvas:
                        onLayer = canvas.InStrip && _strip ? Layer.Strip : Layer.Screen;
                        break;
                    case SpriteRenderer r when r.Sprite != null && r.Color.A > 0.001f:
                        Items(list, onLayer).Add(new DrawItem
                        {
                            Kind = DrawKind.Sprite,
                            Sprite = r.Sprite,
                            Transform = r.QuadToWorld(r.Sprite),
                            Color = r.Color,
                            FlipX = r.FlipX,
                            Wide = r.Wide && onLayer == Layer.World,
                            Mask = r.MaskInteraction,
                            MaskGroups = r.MaskGroups,
                            SortingOrder = r.SortingOrder,
                            HierarchyIndex = _index++,
                            Size = r.Size == Vector2.Zero ? new Vector2(r.Sprite.Width, r.Sprite.Height) : r.Size,
                        });
                        break;
                    case SpriteMask m when m.Sprite != null && onLayer != Layer.Strip:
                        (onLayer == Layer.Screen ? list.ScreenMasks : list.WorldMasks).Add(new MaskItem
                        {
                            Sprite = m.Sprite,
                            Transform = m.QuadToWorld(m.Sprite),
                            Group = m.Group,
                            AlphaCutoff = m.AlphaCutoff,
                            Size = m.Size == Vector2.Zero ? new Vector2(m.Sprite.Width, m.Sprite.Height) : m.Size,
                        });
                        break;
                    case TextRenderer t when t.Block.Text.Length > 0 && t.Block.Color.A > 0.001f:
                        var size = new Vector2(t.Block.Width, t.Block.Height);
                        Items(list, onLayer).Add(new DrawItem
                        {
                            Kind = DrawKind.Text,
                            Text = t.Block,
                            Transform = SpriteRenderer.QuadMatrix(size, t.Pivot, false, false) * o.WorldMatrix,
                            Color = t.Block.Color,
                            SortingOrder = t.SortingOrder,
                            HierarchyIndex = _index++,
                            Size = size,
                        });
                        break;
                    case ParticleEmitter e:
                        e.AppendDrawItems(Items(list, onLayer), ref _index);
                        break;
                }
            }
            Walk((List<SceneObject>)o.Children, list, onLayer);
        }
    }

    private static class DrawOrder
    {
        /// <summary>
        /// List.Sort is unstable, so the index must settle ties: orders 0, 0, -1 with indexes 0, 1,
        /// 2 sort to indexes 2, 0, 1.
        /// </summary>
        public static int Compare(DrawItem a, DrawItem b)
        {
            var c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.HierarchyIndex.CompareTo(b.HierarchyIndex);
        }
    }
}
