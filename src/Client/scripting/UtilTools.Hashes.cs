using System.Security.Cryptography;
using System.Text;

// Digests of texts and bytes.
public static partial class UtilTools
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetStringMD5(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));
    }

    /// <summary>MD5 of the bytes, each byte in lower-case hexadecimal without its leading zero (16 to 32 digits).</summary>
    [DoNotToLua]
    public static string GetFileMD5(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var text = new StringBuilder(32);
        foreach (byte b in MD5.HashData(bytes)) text.Append(b.ToString("x", System.Globalization.CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
