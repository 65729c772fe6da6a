/// <summary>The map's shared constants; the scripts may read and change every one.</summary>
[CustomLuaClass]
public static class GameDefine
{
    /// <summary>Pixels per map unit: building offsets given in pixels are divided by it.</summary>
    public static float TILE_WIDTH = 194;
    public static float TILE_HEIGHT = 100;
    /// <summary>Height of a cell in map units (its width is 1).</summary>
    public static float TILE_ASPECT_RATIO = 0.5f;
    public static int EDITBUILD_LAYER = 10002;
    public static int TOPBUILD_LAYER = 10004;
    public static int EASY_MODE_LAYER = 5;
    public static int RAILWAY_LAYER = 4;
    public static int SMALL_BUILD_LAYER = 3;
    public static int SHADOW_LAYER = 2;
    public static int DECORATION_LAYER = 1;
    public static int ROAD_LAYER = 0;
    /// <summary>The designers' map editor: the map is drawn from nothing and written out as the base map.</summary>
    public static bool IS_EDITOR;
    public static bool IS_SHOW_TILE_POS;
    public static float ROLE_FLY_MIN_DISTANCE = 15;
    public static float ROLE_FLY_MAX_DISTANCE = 20;
    public static int FENCE_BASE_ID = 9000;
}
