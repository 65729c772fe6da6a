using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>Record types a data asset can hold, by the name stored with it. Kept across players.</summary>
public static class DataAssetTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> NameOf = new();
    private static readonly object Gate = new();

    /// <exception cref="ArgumentException">The name is taken by another type.</exception>
    public static void Register<T>(string name) where T : class => Register(typeof(T), name);

    public static void Register(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing) && existing != type)
                throw new ArgumentException($"The data record name \"{name}\" already belongs to {existing.Name}.", nameof(name));
            ByName[name] = type;
            NameOf[type] = name;
        }
    }

    public static Type? Find(string name)
    {
        lock (Gate) return ByName.TryGetValue(name, out var t) ? t : null;
    }

    public static string? NameFor(Type type)
    {
        lock (Gate) return NameOf.TryGetValue(type, out var n) ? n : null;
    }
}

/// <summary>
/// A typed record stored as JSON (kind "data"): <c>{"type":"GameModelData","record":{...}}</c>, the type named
/// as registered with <see cref="DataAssetTypes"/>. Public fields and properties are read and written.
/// </summary>
public sealed class DataAsset : EngineObject
{
    public const string Kind = "data";

    internal static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    public DataAsset(string name, object record, string typeName) : base(name)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        Record = record;
        TypeName = typeName;
    }

    public object Record { get; }

    /// <summary>The name the record's type is registered under.</summary>
    public string TypeName { get; }

    /// <summary>The record as <typeparamref name="T"/>; null when it is of another type.</summary>
    public T? RecordAs<T>() where T : class => Record as T;

    /// <summary>The stored form of a record whose type is registered.</summary>
    /// <exception cref="ArgumentException">The record's type is not registered.</exception>
    public static byte[] ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        string name = DataAssetTypes.NameFor(record.GetType())
            ?? throw new ArgumentException($"{record.GetType().Name} is not a registered data record type.", nameof(record));
        var root = new JsonObject
        {
            ["type"] = name,
            ["record"] = JsonSerializer.SerializeToNode(record, record.GetType(), RecordOptions),
        };
        return JsonSerializer.SerializeToUtf8Bytes(root, RecordOptions);
    }

    public byte[] ToJson() => ToJson(Record);

    internal static EngineObject? Read(AssetBlob blob, IAssetResolver _)
    {
        try
        {
            var root = JsonNode.Parse(blob.Bytes.Span, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
            string? typeName = root?["type"]?.GetValue<string>();
            if (root is null || string.IsNullOrEmpty(typeName))
            {
                EngineLog.Error($"Data asset \"{blob.Source}\" names no record type.");
                return null;
            }
            var type = DataAssetTypes.Find(typeName);
            if (type is null)
            {
                EngineLog.Error($"Data asset \"{blob.Source}\": the record type \"{typeName}\" is not registered.");
                return null;
            }
            var record = root["record"] is { } node ? node.Deserialize(type, RecordOptions) : null;
            if (record is null)
            {
                EngineLog.Error($"Data asset \"{blob.Source}\" holds no record.");
                return null;
            }
            return new DataAsset(blob.Name, record, typeName);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException)
        {
            EngineLog.Error($"Data asset \"{blob.Source}\" is not valid: {e.Message}");
            return null;
        }
    }
}
