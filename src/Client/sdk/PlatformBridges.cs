using Engine;

namespace sdk;

/// <summary>
/// The Android bridge component, found through <c>UtilTools.GetJARUtilTools</c>; its members are in a file of
/// their own. The statics are the channel values the plugin reads from the install package, empty without it.
/// </summary>
[CustomLuaClass]
[TemplateComponent]
public sealed partial class JARUtilTools : Behaviour
{
    [DoNotToLua] public static string Channel_Name = "";
    [DoNotToLua] public static string Channel_QID = "";
    [DoNotToLua] public static string Channel_SQID = "";
    [DoNotToLua] public static string Channel_ApkName = "";
    [DoNotToLua] public static string Channel_XmlFile = "";
}
