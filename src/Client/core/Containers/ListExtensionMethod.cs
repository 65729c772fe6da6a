namespace Zentrova_ExtensionMethod;

public static class ListExtensionMethod
{
    /// <summary>Removes the first element that matches and appends data; false (and no change) without a predicate.</summary>
    public static bool AddOrPeplace<T>(this List<T> list, T data, Predicate<T>? match)
    {
        if (match is null)
            return false;
        int index = list.FindIndex(match);
        if (index >= 0)
            list.RemoveAt(index);
        list.Add(data);
        return true;
    }
}
