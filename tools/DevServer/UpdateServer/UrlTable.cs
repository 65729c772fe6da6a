using System.Reflection;

namespace DevServer.UpdateServer;

/// <summary>How the update server answers for the server URL table, so tests can make each failure.</summary>
public enum UrlTableFault
{
    None,
    /// <summary>The connection is dropped without an answer.</summary>
    Refused,
    NotFound,
    /// <summary>200 with no body.</summary>
    Empty,
    Malformed,
    /// <summary>A table that declares a DTD.</summary>
    Dtd,
    /// <summary>Accepts and never answers.</summary>
    Stall,
}

/// <summary>The server URL table the update server publishes for the development channel.</summary>
public static class UrlTable
{
    public const string RelativePath = "VERSION_PELLIMOR3/version_window/SDKManager.xml";

    /// <summary>The template from content/devserver, with the web server's host and the update server's base filled in.</summary>
    public static string Render(string webHost, string updateBase)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("SDKManager.template.xml")
            ?? throw new InvalidOperationException("The URL table template is not built into the server.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("{web}", webHost, StringComparison.Ordinal).Replace("{update}", updateBase, StringComparison.Ordinal);
    }

    /// <summary>Writes the table whole under the root: a temporary file, then a move.</summary>
    public static void Write(string root, string webHost, string updateBase)
    {
        string target = Path.Combine(root, RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temp = target + ".tmp";
        File.WriteAllText(temp, Render(webHost, updateBase));
        File.Move(temp, target, overwrite: true);
    }
}
