/*
 * Turns the command line into one ContentBuild.Run call and reports the outcome as the exit code:
 * 0 for success, 1 for a failed build, 2 for wrong arguments or a missing content folder.
 */
using ContentBuilder;

// Builds what the client loads from the content sources: ContentBuilder --content DIR --out DIR
string? content = null, output = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard asks for a following value, which ++i then consumes; an option given last
        // drops to the default case. A repeated option overwrites the earlier value.
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        default:
            Console.Error.WriteLine($"Unknown argument \"{args[i]}\".");
            return Usage();
    }
}
if (content is null || output is null) return Usage();
if (!Directory.Exists(content))
{
    Console.Error.WriteLine($"Content folder \"{content}\" does not exist.");
    return 2;
}
try
{
    var report = ContentBuild.Run(content, output);
    Console.WriteLine($"Content built: {report.Files.Count} files under {report.Root}.");
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
{
    Console.Error.WriteLine($"Content build failed: {e.Message}");
    return 1;
}

static int Usage()
{
    Console.Error.WriteLine("Usage: ContentBuilder --content DIR --out DIR");
    return 2;
}
