using Data;
using Engine;

namespace Scene;

/// <summary>Makes the client's component types known to templates and scenes, once per process.</summary>
public static class ClientComponents
{
    private static bool _registered;

    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        ComponentTypes.RegisterAssembly(typeof(ClientComponents).Assembly);
        // Types of the shell that carry no mark of their own.
        ComponentTypes.Register(typeof(ClientDefine), nameof(ClientDefine));
        ComponentTypes.Register(typeof(HomeKey), nameof(HomeKey));
        ComponentTypes.Register(typeof(ErrorLogOnGUI), nameof(ErrorLogOnGUI));
        ComponentTypes.Register(typeof(ShowFPS), nameof(ShowFPS));
        ComponentTypes.Register(typeof(Zentrova_BGM), nameof(Zentrova_BGM));
        // The start scene names the terrain's pictures.
        TilePictureLoader.Register();
        // Timelines name the client's own track kinds, which must be known before one is read.
        TimelineTracks.Register();
        // The model table and the bone lists load from packages as data assets.
        DataAssetTypes.Register<GameModelDataHolder>(nameof(GameModelDataHolder));
        DataAssetTypes.Register<StringHolder>(nameof(StringHolder));
    }
}
