using System.Text;

namespace Engine;

/// <summary>A text resource: its name, its text and its raw bytes.</summary>
public sealed class TextAsset : EngineObject
{
    /// <summary>The kind under which packages store text assets.</summary>
    public const string Kind = StandardAssetKinds.TextKind;

    private string? _text;

    public TextAsset(string name, byte[] bytes) : base(name ?? throw new ArgumentNullException(nameof(name)))
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Bytes = bytes;
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8; a leading byte-order mark is not part of the text.</summary>
    public string Text => _text ??= Decode(Bytes);

    public override string ToString() => Text;

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        var bom = Encoding.UTF8.Preamble;
        if (span.StartsWith(bom)) span = span[bom.Length..];
        return Encoding.UTF8.GetString(span);
    }
}
