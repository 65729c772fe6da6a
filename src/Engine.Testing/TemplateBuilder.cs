namespace Engine.Testing;

/// <summary>
/// Builds a dormant template tree in code:
/// <c>new TemplateBuilder("Window").With&lt;Panel&gt;(p =&gt; p.Title = "x").Child("Body", b =&gt; b.With&lt;Label&gt;()).Build()</c>.
/// </summary>
public sealed class TemplateBuilder
{
    private readonly SceneObject _object;

    public TemplateBuilder(string name, params Type[] components) => _object = SceneObject.CreateTemplate(name, components);

    private TemplateBuilder(SceneObject existing) => _object = existing;

    /// <summary>The template object being built (for references between its parts).</summary>
    public SceneObject Object => _object;

    public TemplateBuilder With<T>(Action<T>? setUp = null) where T : Component
    {
        var c = _object.Add<T>();
        setUp?.Invoke(c);
        return this;
    }

    public TemplateBuilder With(Type componentType)
    {
        _object.Add(componentType);
        return this;
    }

    /// <summary>Sets up a component already added, for example once the parts it refers to exist.</summary>
    public TemplateBuilder SetUp<T>(Action<T> setUp) where T : Component
    {
        setUp(_object.Get<T>() ?? throw new InvalidOperationException($"'{_object.Name}' has no {typeof(T).Name}."));
        return this;
    }

    public TemplateBuilder Child(string name, Action<TemplateBuilder>? build = null)
    {
        var child = SceneObject.CreateTemplate(name);
        child.Transform.SetParent(_object.Transform, keepWorld: false);
        build?.Invoke(new TemplateBuilder(child));
        return this;
    }

    public TemplateBuilder Active(bool on)
    {
        _object.SetActive(on);
        return this;
    }

    public TemplateBuilder Tag(string tag) { _object.Tag = tag; return this; }
    public TemplateBuilder Layer(int layer) { _object.Layer = layer; return this; }

    public TemplateBuilder At(System.Numerics.Vector3 localPosition)
    {
        _object.Transform.LocalPosition = localPosition;
        return this;
    }

    public SceneObject Build() => _object;
}
