/// <summary>Constants of the character-model code: debug switches, view limits, motion groups, hit areas and motion priorities.</summary>
public static class CharModelDefine
{
    public static bool DEBUG_LOG = true;
    public static bool DEBUG_TOUCH_LOG;
    public static bool DEBUG_DRAW_HIT_AREA;

    public const float VIEW_MAX_SCALE = 2.0f;
    public const float VIEW_MIN_SCALE = 0.8f;
    public const float VIEW_LOGICAL_LEFT = -1.0f;
    public const float VIEW_LOGICAL_RIGHT = 1.0f;
    public const float VIEW_LOGICAL_MAX_LEFT = -2.0f;
    public const float VIEW_LOGICAL_MAX_RIGHT = 2.0f;
    public const float VIEW_LOGICAL_MAX_BOTTOM = -2.0f;
    public const float VIEW_LOGICAL_MAX_TOP = 2.0f;
    public const float SCREEN_WIDTH = 20.0f;
    public const float SCREEN_HEIGHT = 20.0f;

    public const string MOTION_GROUP_IDLE = "idle";
    public const string MOTION_GROUP_TAP_BODY = "tap_body";
    public const string MOTION_GROUP_FLICK_HEAD = "flick_head";
    public const string MOTION_GROUP_PINCH_IN = "pinch_in";
    public const string MOTION_GROUP_PINCH_OUT = "pinch_out";
    public const string MOTION_GROUP_SHAKE = "shake";

    public const string HIT_AREA_HEAD = "head";
    public const string HIT_AREA_BODY = "body";

    /// <summary>Motion priorities: a request plays only above the priority playing or reserved, except force.</summary>
    public const int PRIORITY_NONE = 0;
    public const int PRIORITY_IDLE = 1;
    public const int PRIORITY_NORMAL = 2;
    public const int PRIORITY_FORCE = 3;
}
