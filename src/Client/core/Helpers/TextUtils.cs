using System.Text;

/// <summary>MD5 text digests and UTF-8 conversions.</summary>
public static class TextUtils
{
    /// <summary>The digest as 32 lower-case hex digits; no bytes give the empty text, not the digest of no input.</summary>
    public static string MD5(byte[]? emailBytes)
    {
        if (emailBytes is null || emailBytes.Length == 0) return string.Empty;
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(emailBytes));
    }

    public static string MD5(string stringToHash) => MD5(GetBytes(stringToHash.ToLowerInvariant()));

    public static string GetString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public static byte[] GetBytes(string text) => Encoding.UTF8.GetBytes(text);
}
