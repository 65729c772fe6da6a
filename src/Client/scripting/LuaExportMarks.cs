// Marks that decide what the scripts may use. Nothing unmarked reaches a script.

/// <summary>The class is exported to the scripts under its full name, with its public members.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class CustomLuaClassAttribute : Attribute { }

/// <summary>
/// A single-instance manager: every public method is a function of the class table; instance methods act on the
/// one instance (its static <c>getInstance</c> or <c>Instance</c>) and ignore their first argument, so scripts
/// call them with a colon on the class table.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CustomExLuaClassAttribute : Attribute { }

/// <summary>A public member (or nested type) that stays hidden from the scripts.</summary>
[AttributeUsage(AttributeTargets.All, Inherited = false)]
public sealed class DoNotToLuaAttribute : Attribute { }

/// <summary>
/// A static <c>int F(KeraLua.Lua L)</c> exported as that very script function: it reads its arguments from the
/// script stack and returns how many results it pushed. Throwing fails the calling script with the message.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaRawFunctionAttribute : Attribute { }
