using System.Numerics;
using Engine;
using Engine.Widgets;

// Effects: restarting, scaling and timing particle effects, their textures, colours and sizes, and shaders.
public static partial class UtilTools
{
    /// <summary>Restarts an effect from its beginning: its interface particles, or its animations, animator and particle systems.</summary>
    public static void ReplayEffect(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var obj = t.Owner;
        if (obj.GetInChildren<UiParticles>() is { } ui)
        {
            obj.SetActive(false);
            ui.Stop();
            ui.Clear();
            EngineLog.Information("ReplayEffect: " + obj.Name);
            ui.Refresh();
            ui.Play();
            obj.SetActive(true);
            return;
        }

        obj.SetActive(true);
        foreach (var animation in obj.GetAllInChildren<LegacyAnimation>())
        {
            animation.Enabled = true;
            animation.Stop();
            animation.Play();
        }
        if (obj.Get<Animator>() is { } animator)
        {
            animator.Enabled = true;
            animator.Rebind();
        }
        foreach (var ps in obj.GetAllInChildren<ParticleSystem>())
        {
            ps.Stop();
            ps.Clear();
            ps.Play();
        }
        obj.Get<AutoHideObj>()?.Replay();
    }

    /// <summary>
    /// Scales an effect: the object's local scale, and of every particle system below (switched off or not) the
    /// start size and, by its enabled shape, a box's scale, a mesh emitter's own local scale or a sphere's radius.
    /// </summary>
    public static void SetScale(SceneObject? obj, float fScale)
    {
        if (!EngineObject.Live(obj)) return;
        obj!.Transform.LocalScale *= fScale;
        foreach (var ps in obj.GetAllInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.Main.StartSize *= fScale;
            var shape = ps.Shape;
            if (!shape.Enabled) continue;
            switch (shape.Kind)
            {
                case ParticleShapeKind.Box: shape.Scale *= fScale; break;
                case ParticleShapeKind.Mesh: ps.Transform.LocalScale *= fScale; break;
                case ParticleShapeKind.Sphere: shape.Radius *= fScale; break;
            }
        }
    }

    /// <summary>Seconds the effect lasts: −1 when an emitting system loops, else the longest emitter, 0 without any.</summary>
    [DoNotToLua]
    public static float ParticleSystemLength(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        float longest = 0;
        foreach (var ps in t.Owner.GetAllInChildren<ParticleSystem>())
        {
            if (!ps.Emission.Enabled) continue;
            var main = ps.Main;
            if (main.Loops) return -1;
            float length = ps.Emission.RatePerSecond <= 0
                ? main.StartDelay + main.StartLifetime
                : main.StartDelay + Math.Max(main.Duration, main.StartLifetime);
            longest = Math.Max(longest, length);
        }
        return longest;
    }

    /// <summary>The sprite's pixels, copied into a texture of its own, become the main texture of the system's material.</summary>
    public static void SetParticleSystemTexture(ParticleSystem ps, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(ps);
        ArgumentNullException.ThrowIfNull(sprite);
        var rect = sprite.Rect;
        int x = (int)rect.X, y = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        var texture = new Texture2D(w, h, sprite.Name);
        texture.SetPixels32(0, 0, w, h, sprite.Texture.GetPixels32(x, y, w, h));
        texture.Apply();
        var renderer = ps.Renderer ?? throw new InvalidOperationException("SetParticleSystemTexture: '" + ps.Name + "' has no particle renderer.");
        renderer.OwnMaterial.MainTexture = texture;
    }

    public static void SetParticleSystemColor(ParticleSystem ps, Color color)
    {
        ArgumentNullException.ThrowIfNull(ps);
        ps.Main.StartColor = color;
    }

    public static void SetParticleSystemSize(ParticleSystem ps, float size)
    {
        ArgumentNullException.ThrowIfNull(ps);
        ps.Main.StartSize = size;
    }

    /// <summary>Every material of every renderer below (switched off or not) takes the client's shader of its shader's name.</summary>
    [DoNotToLua]
    public static void UpdateShaders(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var renderer in obj.GetAllInChildren<Renderer>(includeInactive: true))
            foreach (var material in renderer.SharedMaterials)
                if (material is { IsAlive: true } && Shaders.Find(material.Shader.Name) is { } shader) material.Shader = shader;
    }

    [DoNotToLua]
    public static void ResetSpriteRenderShader(Transform t) { }
}
