namespace Utils;

/// <summary>Combinations and permutations of list elements; every result is a new list.</summary>
public static class PermutationAndCombination<T>
{
    /// <summary>
    /// Every choice of n elements, each in index order, the highest chosen index descending first:
    /// for A, B, C and n = 2 the result is [B, C], [A, C], [A, B]. Null when the list is shorter than n.
    /// </summary>
    public static List<List<T>>? GetCombination(List<T> t, int n)
    {
        if (t.Count < n)
            return null;
        ArgumentOutOfRangeException.ThrowIfLessThan(n, 1);
        var result = new List<List<T>>();
        var chosen = new List<T>(new T[n]);
        Combine(t, t.Count, n, chosen, result);
        return result;
    }

    // Chooses the element for slot n - 1 among the first m elements, highest index first.
    private static void Combine(List<T> t, int m, int n, List<T> chosen, List<List<T>> result)
    {
        for (int i = m - 1; i >= n - 1; i--)
        {
            chosen[n - 1] = t[i];
            if (n == 1)
                result.Add([.. chosen]);
            else
                Combine(t, i, n - 1, chosen, result);
        }
    }

    /// <summary>
    /// One copy of the whole list per arrangement of the elements from startIndex to endIndex, in the
    /// order of the swap recursion. Null when the range lies outside the list.
    /// </summary>
    public static List<List<T>>? GetPermutation(List<T> t, int startIndex, int endIndex)
    {
        if (startIndex < 0 || endIndex > t.Count - 1)
            return null;
        var result = new List<List<T>>();
        Permute(t, startIndex, endIndex, result);
        return result;
    }

    public static List<List<T>>? GetPermutation(List<T> t) => GetPermutation(t, 0, t.Count - 1);

    /// <summary>All permutations of every combination of n elements, combination by combination.</summary>
    public static List<List<T>>? GetPermutation(List<T> t, int n)
    {
        List<List<T>>? combinations = GetCombination(t, n);
        if (combinations is null)
            return null;
        var result = new List<List<T>>();
        foreach (List<T> combination in combinations)
            result.AddRange(GetPermutation([.. combination])!);
        return result;
    }

    public static void Swap(List<T> arr, int a, int b) => (arr[a], arr[b]) = (arr[b], arr[a]);

    private static void Permute(List<T> t, int start, int end, List<List<T>> result)
    {
        if (start == end)
        {
            result.Add([.. t]);
            return;
        }
        for (int i = start; i <= end; i++)
        {
            Swap(t, start, i);
            Permute(t, start + 1, end, result);
            Swap(t, start, i);
        }
    }
}
