using System.Xml.Linq;
using Engine;

namespace assetloader;

/// <summary>Reads the children of a built-in XML list resource; a missing, empty or malformed resource gives none.</summary>
internal static class PathListReader
{
    public static IEnumerable<XElement> Children(string resourceName)
    {
        string? text = BuiltInResources.LoadText(resourceName);
        var root = AssetPathRules.ParseXml(text, "The built-in list \"" + resourceName + "\"");
        return root is null ? [] : root.Elements();
    }
}
