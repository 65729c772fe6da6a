/*
 * Supplies the short keys under which UIEventCachePool files a window's handlers; a payload names
 * its event by storing one of them as "UI_EVENT_ID". These ids are separate from those of EventID,
 * so 3 can stand for a different event in each. A new id needs an unused value, the next after the
 * last being 39, because equal values would share one handler list.
 */
namespace EventManager;

/// <summary>Ids of the window UI events; no id has the value 2.</summary>
public static class UIEventID
{
    /// <summary>
    /// The type matters as much as the value: the pool reads the id with GetArg&lt;short&gt;, so a
    /// payload that stores a plain int 1 is logged as a type error and looked up as 0, which is no
    /// id here.
    /// </summary>
    public const short HERO_LIST_UPDATE_HEROS = 1;
    public const short MESSAGE_DIALOG_SET_TEXT = 3;
    public const short LIFE_POINT_UPDATE = 4;
    public const short SHOP_BUY_RESULT = 5;
    public const short LOTTERY_GET_HERO = 6;
    public const short STAR_UPGRADE_UPDATE = 7;
    public const short PHASE_UPGRADE_UPDATE = 8;
    public const short SKILL_TIP_UPDATE = 9;
    public const short SKILL_TIP_CLOSE = 10;
    public const short HERO_STONE_WIN_UPDATE = 11;
    public const short TIPS = 12;
    public const short MESSAGE_WIN_SET_TEXT = 13;
    public const short CREATE_WIN_ACTION = 14;
    public const short DESTROY_WIN_ACTION = 15;
    public const short ARENA_CLICK_RIVAL = 16;
    public const short ARENA_LONG_PRESS_RIVAL = 17;
    public const short ARENA_PRESS_CANCEL_RIVAL = 18;
    public const short ACTIVITY_WIN_UPDATE = 19;
    public const short MAIN_TOP_UPDATE = 20;
    public const short LOTTERY_CUP_BOOM_BEGIN = 21;
    public const short RESULT_WIN_BACK_TO_LOTERRY = 22;
    public const short HIDE_WIN = 23;
    public const short SHOW_WIN = 24;
    public const short LOTTERY_HERO_RUN_TO_TARGET = 25;
    public const short COPY_STARS_ACTION_START = 26;
    public const short UPDATE_COPY_MAP = 27;
    public const short COPY_CLICK_BIG_NODE = 28;
    public const short COPY_PVP_UPDATE_ALL_AREA = 29;
    public const short COPY_PVP_UPDATE_ONE_AREA = 30;
    public const short COPY_PVP_UPDATE_ONE_JOB = 31;
    public const short UPDATE_GUIDE_DATA = 32;
    public const short PHASE_EQUIP_UPGRADE_UPDATE = 33;
    public const short SET_MESSAGE_WITH_ICON = 34;
    public const short LIMIT_BUY_RESULT = 35;
    public const short LIMIT_HERO_BUY_RESULT = 36;
    public const short SHOW_HELP_SURE = 37;
    public const short MAIN_CITY_UPDATE = 38;
}
