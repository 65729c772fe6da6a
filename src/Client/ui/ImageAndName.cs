using Engine.Widgets;

/// <summary>An image with a name and a use flag; nothing makes one.</summary>
public sealed class ImageAndName
{
    public bool bUsing;
    public Image? image;
    public string? name;
}
