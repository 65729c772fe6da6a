/*
 * Holds what FormEncoding.Multipart writes as one part: the factories check their arguments and
 * fill either Text or Bytes, and IsFile then tells the encoder which to read.
 */
namespace Engine.Web;

/// <summary>One part of a multipart form: a text field, or bytes sent as a file.</summary>
public sealed class FormPart
{
    private FormPart(string name, string? text, byte[]? bytes, string? fileName, string? contentType)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name; Text = text; Bytes = bytes; FileName = fileName; ContentType = contentType;
    }

    public string Name { get; }
    public string? Text { get; }
    public byte[]? Bytes { get; }
    public string? FileName { get; }
    public string? ContentType { get; }
    /// <summary>
    /// An empty array still counts as a file; only null marks a text field, and its Text is then
    /// non-null.
    /// </summary>
    public bool IsFile => Bytes is not null;

    public static FormPart Field(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new FormPart(name, text, null, null, null);
    }

    public static FormPart File(string name, byte[] bytes, string fileName, string contentType = "application/octet-stream")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        // The array is kept by reference, so changes made before encoding reach the body.
        return new FormPart(name, null, bytes, fileName, contentType);
    }
}
