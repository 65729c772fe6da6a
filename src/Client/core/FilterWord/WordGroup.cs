namespace FoundationHelper;

/// <summary>The remainders of all banned words that share one first unit, in the order they were added.</summary>
public class WordGroup
{
    internal readonly List<string> groupList = new();

    public void Add(string word) => groupList.Add(word);

    public string GetWord(int index) => groupList[index];

    public int Count() => groupList.Count;
}
