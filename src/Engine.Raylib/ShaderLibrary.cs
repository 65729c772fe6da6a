using System.Reflection;
using Raylib_cs;
using RShader = Raylib_cs.Shader;

namespace Engine.RaylibBackend;

/// <summary>
/// The GLSL programs by shader name: the engine's own (embedded, "Sprites/Default"), then the content's under
/// one folder ("Custom/Sea" is Custom/Sea.fs there, with Custom/Sea.vs or else the default vertex stage).
/// A name that has no source, leaves the folder, or does not compile draws with the default sprite program,
/// with one warning per name. Uniform locations are cached per program and name.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    internal sealed class Program
    {
        public RShader Shader;
        public int Mvp, Texture0, Color;
        public readonly Dictionary<string, int> Uniforms = new(StringComparer.Ordinal);
        public bool Shared;

        public int Location(string name)
        {
            if (Uniforms.TryGetValue(name, out int loc)) return loc;
            loc = Raylib.GetShaderLocation(Shader, name);
            Uniforms[name] = loc;
            return loc;
        }
    }

    private readonly string? _contentFolder;
    private readonly Dictionary<string, Program> _byName = new(StringComparer.Ordinal);
    private readonly List<Program> _loaded = new();
    private readonly string _defaultVertex;
    private readonly Program _default;

    public ShaderLibrary(string? contentFolder)
    {
        _contentFolder = contentFolder is null ? null : Path.GetFullPath(contentFolder);
        _defaultVertex = Embedded(Shaders.DefaultSpriteName + ".vs")!;
        var program = Compile(_defaultVertex, Embedded(Shaders.DefaultSpriteName + ".fs")!);
        _default = program ?? throw new InvalidOperationException("The default sprite shader did not compile on this display's OpenGL.");
        _byName[Shaders.DefaultSpriteName] = _default;
    }

    /// <summary>Names that fell back to the default program, each warned of once.</summary>
    public int FallBacks { get; private set; }

    public Program Default => _default;

    public Program Get(Engine.Shader shader)
    {
        string name = shader.Name;
        if (_byName.TryGetValue(name, out var program)) return program;
        program = Load(name, out string? problem);
        if (program is null)
        {
            EngineLog.Warning($"Shader \"{name}\" {problem}; it draws with {Shaders.DefaultSpriteName}.");
            FallBacks++;
            program = _default;
        }
        _byName[name] = program;
        return program;
    }

    private Program? Load(string name, out string? problem)
    {
        string? fragment = Embedded(name + ".fs"), vertex = Embedded(name + ".vs");
        if (fragment is null)
        {
            if (!TryContentFile(name, ".fs", out string? path, out problem)) return null;
            fragment = File.ReadAllText(path!);
            if (TryContentFile(name, ".vs", out string? vsPath, out _)) vertex = File.ReadAllText(vsPath!);
        }
        var program = Compile(vertex ?? _defaultVertex, fragment);
        problem = program is null ? "did not compile" : null;
        return program;
    }

    private bool TryContentFile(string name, string extension, out string? path, out string? problem)
    {
        path = null;
        if (_contentFolder is null) { problem = "has no source (no content shaders folder)"; return false; }
        // A name is a relative path of plain segments: nothing may lead it out of the folder.
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains(':')
            || name.Split('/').Any(s => s is "" or "." or ".."))
        {
            problem = "is not a shader name that can be looked up";
            return false;
        }
        string full = Path.GetFullPath(Path.Combine(_contentFolder, name + extension));
        if (!full.StartsWith(_contentFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = "is not a shader name that can be looked up";
            return false;
        }
        if (!File.Exists(full)) { problem = "has no source"; return false; }
        path = full;
        problem = null;
        return true;
    }

    private Program? Compile(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib hands back its own default program when a stage fails to compile or link.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        var program = new Program { Shader = shader };
        program.Mvp = program.Location("mvp");
        program.Texture0 = program.Location("texture0");
        program.Color = program.Location(Material.ColorProperty);
        _loaded.Add(program);
        return program;
    }

    private static string? Embedded(string logicalName)
    {
        using var stream = typeof(ShaderLibrary).Assembly.GetManifestResourceStream(logicalName);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        foreach (var p in _loaded) Raylib.UnloadShader(p.Shader);
        _loaded.Clear();
        _byName.Clear();
    }
}
