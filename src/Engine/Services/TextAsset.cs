// STUB: owned by the services work; replaced whole. The public members below are pinned: keep them.
namespace Engine;

/// <summary>A text resource: its name, its text and its raw bytes.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public string Name { get; set; }
    public byte[] Bytes { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}
