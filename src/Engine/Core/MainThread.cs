// STUB: owned by the object-model work; replaced whole.
namespace Engine;

public static class MainThread
{
    public static bool IsCurrent => true;
    public static void Post(Action action) => action();
}
