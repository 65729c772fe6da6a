/*
 * Converts a material to its stored JSON and back, with the nested record as the shape both
 * directions share. Writing copies the material's property tables into that record, turning
 * textures into names through the caller's function. Reading parses the record, builds the
 * material on the named shader, then applies floats, colours, vectors and textures, asking the
 * resolver for each named texture. A malformed colour or vector rejects the whole material, while
 * a missing texture only logs a warning.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// A material's stored form:
/// <c>{"shader":"Sprites/Default","renderQueue":3000,"colors":{"_Color":[1,1,1,1]},"floats":{"_Speed":2},
/// "vectors":{"_Wave":[1,0,0,0]},"textures":{"_MainTex":"sea"}}</c>; textures by asset name.
/// </summary>
internal static class MaterialJson
{
    public const string Kind = "material";

    public static byte[] Write(Material m, Func<Texture, string?> textureName)
    {
        var textures = new Dictionary<string, string?>(StringComparer.Ordinal);
        // A texture that is null or gets no name keeps its key with a null value, so reading sets
        // that slot to null instead of losing it.
        foreach (var (k, t) in m.Textures)
            textures[k] = t is null ? null : textureName(t) is { Length: > 0 } n ? n : null;
        return AssetJson.Write(new Stored(
            m.Shader.Name,
            m.RenderQueue,
            m.Colors.ToDictionary(p => p.Key, p => AssetJson.Of((Vector4)p.Value), StringComparer.Ordinal),
            new Dictionary<string, float>(m.Floats, StringComparer.Ordinal),
            m.Vectors.ToDictionary(p => p.Key, p => AssetJson.Of(p.Value), StringComparer.Ordinal),
            textures));
    }

    public static EngineObject? Read(AssetBlob blob, IAssetResolver resolver)
    {
        var stored = AssetJson.Parse<Stored>(blob, "Material");
        if (stored is null) return null;
        if (string.IsNullOrEmpty(stored.Shader))
        {
            EngineLog.Error($"Material \"{blob.Source}\" names no shader.");
            return null;
        }
        var m = new Material(Shaders.Find(stored.Shader)!) { Name = blob.Name, RenderQueue = stored.RenderQueue ?? -1 };
        foreach (var (k, v) in stored.Floats ?? []) if (k.Length > 0) m.SetFloat(k, v);
        foreach (var (k, v) in stored.Colors ?? [])
        {
            if (k.Length == 0 || v is not { Length: 3 or 4 }) { Refuse(blob, k, "a colour needs three or four numbers"); return null; }
            // Three numbers get alpha 1: [1,0,0] becomes (1,0,0,1).
            m.SetColor(k, new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f));
        }
        foreach (var (k, v) in stored.Vectors ?? [])
        {
            if (k.Length == 0 || v is not { Length: >= 1 and <= 4 }) { Refuse(blob, k, "a vector needs one to four numbers"); return null; }
            // Missing components become 0: [2,5] gives (2,5,0,0).
            m.SetVector(k, new Vector4(v[0], v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0));
        }
        foreach (var (k, name) in stored.Textures ?? [])
        {
            if (k.Length == 0) continue;
            Texture? t = null;
            if (!string.IsNullOrEmpty(name))
            {
                // With a package as resolver, a same-named asset of another type in that package
                // also gives null, without searching the other open packages.
                t = resolver.Resolve(name, typeof(Texture)) as Texture;
                // A missing picture leaves the slot empty: the material still draws, untextured.
                if (t is null) EngineLog.Warning($"Material \"{blob.Source}\": the texture \"{name}\" of \"{k}\" was not found.");
            }
            m.SetTexture(k, t);
        }
        return m;
    }

    private static void Refuse(AssetBlob blob, string property, string why) =>
        EngineLog.Error($"Material \"{blob.Source}\": the property \"{property}\" is not valid: {why}.");

    /// <summary>
    /// Members are nullable because stored JSON may omit them; reading treats a missing table as
    /// empty and a missing render queue as -1.
    /// </summary>
    private sealed record Stored(
        string? Shader,
        int? RenderQueue,
        Dictionary<string, float[]>? Colors,
        Dictionary<string, float>? Floats,
        Dictionary<string, float[]>? Vectors,
        Dictionary<string, string?>? Textures);
}
