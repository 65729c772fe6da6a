/*
 * Supplies the uint keys under which EventSystem files handlers and which it stamps into each
 * payload as "EVENT_ID". The values run from 1 to 15 and from 100 to 103, all distinct; two names
 * with one value would share a handler entry, so each would trigger the other's handlers.
 */
namespace EventManager;

/// <summary>Ids of the event bus.</summary>
public static class EventID
{
    public const uint SOKECT_CONNECT_RESULT = 1;
    public const uint GAME_RECONNECT_RESULT = 2;
    public const uint SERVER_MSG_MISSING = 3;
    public const uint LOGIN_COMPLETE = 4;
    public const uint CLICK_SCENE_TARGET = 5;
    public const uint LOGINWIN_UPDATE = 6;
    public const uint PRESS_SCENE_TARGET = 7;
    public const uint PRESS_CANCEL_SCENE_TARGET = 8;
    public const uint PRESS_CANCEL_PRESS = 9;
    public const uint PRESS_MOVE_PRESS = 10;
    public const uint PRESS_REBOUND_PRESS = 11;
    public const uint BATTLEITEM_REFRESH = 12;
    public const uint SOKECT_CHANGE_RESULT = 13;
    public const uint MOVE_COMPLETE_MONSTER = 14;
    public const uint MOVE_COMPLETE_BULLET = 15;
    public const uint SHOW_LOGIN_BTN = 103;
    public const uint NEWBIEGUIDE_FIRECOUNTCHANGE = 100;
    public const uint NEWBIEGUIDE_KILLCOUNTCHANGE = 101;
    public const uint NEWBIEGUIDE_FISHCOLLIDERCOUNTCHANGE = 102;
}
