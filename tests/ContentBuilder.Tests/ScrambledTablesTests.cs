/*
 * Checks how ScrambledTables.Write turns the XML tables of a content folder into .bytes files in
 * an output folder. Each test works in two temporary folders of its own: Put fills the source
 * side, Write fills the other, and OutputFolder.Files tells what was written.
 */
using System.Text;

namespace ContentBuilder.Tests;

public sealed class ScrambledTablesTests : IDisposable
{
    private readonly string _content = BuiltContent.TemporaryFolder("tables-content");
    private readonly string _out = BuiltContent.TemporaryFolder("tables-out");

    public void Dispose()
    {
        // The try stands inside the loop, so a folder that is still held open does not keep the
        // other from being deleted.
        foreach (string folder in new[] { _content, _out })
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private void Put(string relative, byte[] bytes)
    {
        // Places the file under the folder Write reads from; the subfolders in the relative path
        // are created as needed.
        string path = Path.Combine(_content, ScrambledTables.SourceFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void EachTableIsStoredScrambledAsBytesAndReadsBackAsItsSource()
    {
        byte[] rows = Encoding.UTF8.GetBytes("<root><row key=\"1\" desc=\"火球\" /></root>");
        Put("Config/export_xml/magic.xml", rows);
        Put("Config/tiny.xml", "<a/>"u8.ToArray());    // too short to scramble: the reader would take it for plain text anyway

        var output = new OutputFolder(_out);
        ScrambledTables.Write(_content, output, "Resources");

        // Subfolders are kept and only the extension changes, from .xml to .bytes.
        Assert.Equal(new[] { "Resources/Config/export_xml/magic.bytes", "Resources/Config/tiny.bytes" }, output.Files.Order(StringComparer.Ordinal));
        byte[] stored = File.ReadAllBytes(Path.Combine(_out, "Resources/Config/export_xml/magic.bytes"));
        // Needed beside the round trip: DecryptIfScrambled passes plain bytes through, so an
        // unscrambled file would read back correctly too.
        Assert.True(UtilTools.FileHeadIsKelmar(stored));
        Assert.Equal(rows, Zentrova_EncryptFile.DecryptIfScrambled(stored));
        Assert.Equal("<a/>"u8.ToArray(), File.ReadAllBytes(Path.Combine(_out, "Resources/Config/tiny.bytes")));
    }

    [Fact]
    public void AContentFolderWithoutTablesWritesNothing()
    {
        var output = new OutputFolder(_out);
        ScrambledTables.Write(_content, output, "Resources");
        Assert.Empty(output.Files);
    }
}
