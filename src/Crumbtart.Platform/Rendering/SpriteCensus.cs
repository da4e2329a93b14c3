using System.Collections.Concurrent;
using System.Reflection;
using Crumbtart.Platform.Content;

namespace Crumbtart.Platform.Rendering;

/// <summary>
/// Every sprite a loaded scene refers to: the sprites of its renderers and masks, shown or not, the
/// textures of its particle materials, and the sprites its components hold in fields (a sprite to
/// swap in later, a list of colour variants), on
/// active and inactive objects alike. The window rasterises them all when the scene starts, so what
/// appears later in play does not stall a frame. Sprites that code looks up by name at run time are
/// named in the scene file's preload list and come first.
/// </summary>
public static class SpriteCensus
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> SpriteFields = new();

    public static List<Sprite> Referenced(Engine engine)
    {
        var seen = new HashSet<int>();
        var result = new List<Sprite>();
        void Add(Sprite? s)
        {
            if (s != null && seen.Add(s.Id)) result.Add(s);
        }
        if (engine.Scenes.Current is { } scene)
            foreach (var s in scene.Preload) Add(s);
        foreach (var o in engine.AllObjects())
        {
            foreach (var c in o.Components)
            {
                foreach (var f in FieldsOf(c.GetType()))
                {
                    switch (f.GetValue(c))
                    {
                        case Sprite s: Add(s); break;
                        case Material m: Add(m.Texture); break;
                        case IEnumerable<Sprite?> many: foreach (var s in many) Add(s); break;
                        case IEnumerable<Material?> many: foreach (var m in many) Add(m?.Texture); break;
                    }
                }
            }
        }
        return result;
    }

    private static FieldInfo[] FieldsOf(Type type) => SpriteFields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType == typeof(Sprite) || f.FieldType == typeof(Material)
                    || typeof(IEnumerable<Sprite>).IsAssignableFrom(f.FieldType) || typeof(IEnumerable<Material>).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    });
}
