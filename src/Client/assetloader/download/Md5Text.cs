using System.Security.Cryptography;
using System.Text;

namespace assetloader;

/// <summary>
/// The MD5 text of the path tables and the update server: each digest byte in lower-case hexadecimal without a
/// leading zero, so the text is 16 to 32 characters long.
/// </summary>
public static class Md5Text
{
    public static string Of(ReadOnlySpan<byte> data)
    {
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(data, digest);
        var sb = new StringBuilder(32);
        foreach (byte b in digest) sb.Append(b.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>A text of that form: 16 to 32 lower-case hexadecimal digits.</summary>
    public static bool IsMd5Text(string? text)
    {
        if (text is null || text.Length is < 16 or > 32) return false;
        foreach (char c in text)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }
}
