public static partial class UtilTools
{
    /// <summary>True for at least 12 bytes that begin with the scrambled-file head "Kelmar".</summary>
    [DoNotToLua]
    public static bool FileHeadIsKelmar(byte[]? bytes) =>
        bytes is not null && bytes.Length >= 12 && bytes.AsSpan(0, 6).SequenceEqual(Zentrova_EncryptFile.Head);
}
