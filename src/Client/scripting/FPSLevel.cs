/// <summary>The argument of the facade's frame-rate setting.</summary>
[CustomLuaClass]
public enum FPSLevel
{
    Normal = 0,
    OnlyUI = 1,
}
