/// <summary>A data asset of texts under a title; the character models keep their bone names in one.</summary>
public sealed class StringHolder
{
    public string title = "";
    public List<string> content = new();
}
