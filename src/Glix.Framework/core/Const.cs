using System.Text;
using Glix.Engine;

namespace Com.Tarsk.Framework.Utils;

/// <summary>The framework's fixed values: frame rate, screen ratio, preference prefix, switches of the Lua modules.</summary>
public static class Const
{
    /// <summary>Lua sources are shipped encoded; nothing at run time reads it.</summary>
    public const bool LuaEncode = true;

    /// <summary>Editor tooling; nothing at run time reads it.</summary>
    public const bool AutoWrapMode = true;

    /// <summary>Editor tooling; nothing at run time reads it. The spelling is part of the interface.</summary>
    public const string IncrmentLocalDataPath = "Assets/Scripts/Editor/GlixToolPackages/IncrementData/increment_data.lua.txt";

    /// <summary>The Lua host registers the module "protobuf.c".</summary>
    public static bool UsePbc = true;

    /// <summary>The Lua host registers the module "lpeg".</summary>
    public static bool UseLpeg = true;

    public static bool UsePbLua;

    public static bool UseCJson;

    public static bool UseSproto;

    /// <summary>Tick interval of the timer component, in seconds.</summary>
    public static int TimerInterval = 1;

    /// <summary>Target frames per second.</summary>
    public static int GameFrameRate = 30;

    /// <summary>Reference height-to-width ratio of the screen (16/9 in single precision).</summary>
    public static float TargetHWRate = 16f / 9f;

    /// <summary>The application word.</summary>
    public static string AppName = "glix";

    /// <summary>Prefix of every preference key the utilities make.</summary>
    public static string AppPrefix = AppName + "_";

    /// <summary>The current account id, set by <c>Util.SetUserId</c>; part of account-scoped preference keys.</summary>
    public static string UserId = string.Empty;

    public static int roleTag = 1;

    /// <summary>Name of the global font; for Lua only.</summary>
    public static string GlobalFont = "droidfont";

    // Markers of error pages, read only by the scripts.
    public static byte[] htmlTag = Encoding.UTF8.GetBytes("<html>");

    public static byte[] htmlTag2 = Encoding.UTF8.GetBytes("<!DOCTYPE");

    public static byte[] notFoundTag = Encoding.UTF8.GetBytes("404 Not Found");

    public static byte[] rangeInvalid = Encoding.UTF8.GetBytes("416 Requested Range Not Satisfiable");

    /// <summary>Source folder of the Lua bindings under the data folder; editor tooling only.</summary>
    public static string LuaBasePath => AppRuntime.DataPath + "/Scripts/LuaBinding/";

    /// <summary>Editor tooling only.</summary>
    public static string LuaWrapPath => LuaBasePath + "LuaWrap/";
}
