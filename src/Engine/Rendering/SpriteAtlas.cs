using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Rendering;

/// <summary>One picture inside an atlas: its name and its rectangle in the atlas's pixels.</summary>
public struct AtlasSprite
{
    public string name;
    public int x;
    public int y;
    public int width;
    public int height;
}

/// <summary>
/// Many small pictures in one texture. The stored form is a content asset "Atlases/{name}.json":
/// {"texture":"Atlases/icons.png","sprites":[{"name":"coin","x":0,"y":0,"width":64,"height":64}]}.
/// The texture is decoded when a graphics context exists; without one the atlas still knows its sprites.
/// </summary>
public sealed class SpriteAtlas
{
    public const string ContentFolder = "Atlases";

    public string texture = string.Empty;
    public List<AtlasSprite> sprites = [];

    public string Name { get; private set; } = string.Empty;

    public Texture? Texture { get; private set; }

    public bool TryGetSprite(string spriteName, out AtlasSprite sprite)
    {
        foreach (var s in sprites)
        {
            if (s.name == spriteName)
            {
                sprite = s;
                return true;
            }
        }

        sprite = default;
        return false;
    }

    /// <summary>Loads an atlas from the content by name; null when there is no such atlas.</summary>
    public static SpriteAtlas? Load(string name)
    {
        var atlas = ContentAssets.Load<SpriteAtlas>(ContentFolder + "/" + name);
        if (atlas is null)
        {
            return null;
        }

        atlas.Name = name;
        if (atlas.Texture is null && atlas.texture.Length > 0 && ContentAssets.ReadBytes(atlas.texture) is { } bytes)
        {
            atlas.Texture = Texture.FromEncoded(bytes, Path.GetExtension(atlas.texture));
        }

        return atlas;
    }
}

/// <summary>
/// Atlases that are bound late: a picture that lives in an atlas nobody has loaded yet asks for it by name
/// through <see cref="AtlasRequested"/>, and whoever listens loads it and hands it back through the callback.
/// </summary>
public static class SpriteAtlases
{
    private static readonly Dictionary<string, SpriteAtlas?> known = new(StringComparer.Ordinal);

    static SpriteAtlases()
    {
        EngineReset.Register(static () =>
        {
            known.Clear();
            AtlasRequested = null;
        });
    }

    /// <summary>Raised with the atlas's name and the callback to hand it back through (null for none).</summary>
    public static event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    /// <summary>The atlas of that name: known ones at once, others asked for. Null when nobody could provide it.</summary>
    public static SpriteAtlas? Get(string name)
    {
        if (known.TryGetValue(name, out var atlas))
        {
            return atlas;
        }

        var handlers = AtlasRequested;
        if (handlers is null)
        {
            Log.Warning("the sprite atlas '" + name + "' was asked for, but nothing loads atlases");
            return null;
        }

        handlers(name, provided => known[name] = provided);
        return known.GetValueOrDefault(name);
    }

    /// <summary>Forgets every atlas handed over, so the next use asks again.</summary>
    public static void Forget() => known.Clear();
}
