namespace sdk;

/// <summary>A link share handed from the script facade to the platform; every field empty until set.</summary>
public sealed class CommonShareInfo
{
    public string shareUrl = "";
    public string title = "";
    public string description = "";
    public string iconUrl = "";
    /// <summary>To one friend rather than to the public feed.</summary>
    public bool isToFriend;
}
