// Beside the namespaced fixtures: a class of the global namespace.

/// <summary>A class without a namespace: its table sits directly in the globals.</summary>
[CustomLuaClass]
public static class BareScripted
{
    public static int Seven() => 7;
}
