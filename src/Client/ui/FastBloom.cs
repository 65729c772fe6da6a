using System.Numerics;
using Engine;

/// <summary>
/// A glow pass on a camera: the target objects are drawn into a downsampled texture, blurred in separable passes
/// and composited over the camera's image. The drawing steps are recorded once; enabled again after a disable it
/// takes fresh textures and records again, as the ones it had were given up.
/// </summary>
[TemplateComponent]
public sealed class FastBloom : Behaviour
{
    public float intensity = 2;
    public Color glowColor = Color.White;
    public List<SceneObject> targetObjects = new();
    public Material? compositeMat;
    public Material? preMat;
    public Material? blurMat;
    public int blurDownSample;
    public int blurNums = 2;
    public RenderTexture? blurTex;
    public RenderTexture? preTex;
    public RenderTexture? temp;
    public CommandList? cmd;

    private Camera? _camera;
    private Action<RenderTexture, RenderTexture>? _hook;
    private readonly List<Renderer> _renderers = new();

    protected override void OnWake()
    {
        _camera = Owner.Get<Camera>();
        if (_camera is null) return;
        _camera.RendersDepth = true;
        compositeMat = new Material(Shaders.Find("Unlit/GlowComposite")!);
        blurMat = new Material(Shaders.Find("Hidden/SeparableGlassBlur")!);
        Record();
        _hook = OnImage;
    }

    protected override void OnEnabled()
    {
        if (_camera is null || _hook is null) return;
        if (cmd is null) Record();
        _camera.PostImage = _hook;
    }

    protected override void OnDisabled()
    {
        if (_camera is { IsAlive: true } camera && camera.PostImage == _hook) camera.PostImage = null;
        GiveUp(ref temp);
        GiveUp(ref preTex);
        GiveUp(ref blurTex);
        cmd = null;
    }

    private static void GiveUp(ref RenderTexture? texture)
    {
        if (texture is not null) Destroy(texture);
        texture = null;
    }

    private void Record()
    {
        int s = Math.Clamp(blurDownSample, 0, 30);
        int w = Math.Max(1, Screen.Width >> s), h = Math.Max(1, Screen.Height >> s);
        // Textures of its own rather than borrowed ones: a disable gives them up for good, so nothing can
        // draw with one another user has borrowed since.
        preTex = new RenderTexture(w, h, 24, "FastBloom pre");
        blurTex = new RenderTexture(w, h, 0, "FastBloom blur");
        var list = new CommandList("FastBloom");
        list.SetTarget(preTex);
        list.ClearTarget(true, true, Color.Black);
        foreach (var target in targetObjects)
        {
            if (target is not { IsAlive: true }) continue;
            target.GetAllInChildren(_renderers, false);
            foreach (var renderer in _renderers)
            {
                list.DrawRenderer(renderer);
                preMat = renderer.SharedMaterial;
            }
            _renderers.Clear();
        }
        temp = new RenderTexture(w, h, 0, "FastBloom temp");
        list.Blit(preTex, blurTex);
        for (int i = 1; i <= blurNums; i++)
        {
            float step = MathF.Pow(2, i);
            list.SetGlobalVector("offsets", new Vector4(step / w, 0, 0, 0));
            list.Blit(blurTex, temp, blurMat);
            list.SetGlobalVector("offsets", new Vector4(0, step / h, 0, 0));
            list.Blit(temp, blurTex, blurMat);
        }
        cmd = list;
        compositeMat!.SetTexture("_PreTex", preTex);
        compositeMat.SetTexture("_blurTex", blurTex);
        compositeMat.SetFloat("_Intensity", intensity);
        compositeMat.SetColor("_GlowColor", glowColor);
    }

    private void OnImage(RenderTexture source, RenderTexture destination)
    {
        if (cmd is not null) Graphics.Run(cmd);
        Graphics.Blit(source, destination, compositeMat);
    }
}
