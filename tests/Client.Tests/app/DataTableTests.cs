/*
 * Loads XML row files into config tables through the asset tasks and checks parsing, key lookup,
 * error reports and the table registry. Start writes the files into the built-in resources before
 * the engine runs; Load then creates a table, starts its loading and runs the world until the
 * table reports loaded. Loading is asynchronous, so a table must not be read before that point.
 * Errors are judged through the world's log, often by exact count, so an additional error message
 * in the loader will fail tests here.
 */
using System.Text;
using assetloader;
using Client.Tests.Assetloader;
using Data;
using Engine;
using Scene;

namespace Client.Tests.App;

/// <summary>Tables loaded through the asset tasks from built-in row files, plain and scrambled.</summary>
public sealed class DataTableTests : IDisposable
{
    /// <summary>
    /// Seven rows of which four are kept: "1", "3,7", "" and "1,2,3". The "bad" row is dropped
    /// because "12a" is no integer, the second "1" is a duplicate, and the row without a key is
    /// read as "" and so repeats the empty one. Both row and item elements count as rows.
    /// </summary>
    private const string MagicRows = """
        <root>
          <row key="1" desc="火球" cast_area_type=" +3 " hurt_skill="1.5" hurt_add="-2e1" data_1="a" overlaybool="1" />
          <item key="3,7" desc="second" goal="2" />
          <row key="bad" goal="12a" />
          <row key="1" desc="again" />
          <row key="" desc="empty key" />
          <row desc="no key" />
          <row key="1,2,3" desc="third" />
        </root>
        """;

    private AssetTaskWorld? _world;

    /// <summary>
    /// Gives a clear message when a test forgets Start, instead of a null reference error.
    /// </summary>
    private AssetTaskWorld _w => _world ?? throw new InvalidOperationException("Start the world first.");

    public void Dispose() => _world?.Dispose();

    private sealed class Table : ConfigDataBase<MagicConfigItem>
    {
        public Table(string file) => _fileName = file;
    }

    /// <summary>Starts the engine over resources holding the given row files below "config/".</summary>
    private void Start(params (string File, byte[] Bytes)[] files) => _world = new AssetTaskWorld(c =>
    {
        foreach (var (file, bytes) in files)
        {
            string path = Path.Combine(c.BuiltInResourcesPath, "config", file);
            // The file names carry a folder such as "export_xml/", which has to exist before the
            // write.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    });

    private Table Load(string file)
    {
        var table = new Table(file);
        table.LoadXML();
        // LoadXML only starts the work; the table must not report loaded until the tasks have run.
        Assert.False(table.IsLoadedXML());
        _w.RunUntil(table.IsLoadedXML);
        return table;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RowsLoadThroughTheTasksAndAreFoundByKeyWhetherScrambledOrNot(bool scrambled)
    {
        byte[] plain = Encoding.UTF8.GetBytes(MagicRows);
        // The same rows in both cases, so the loader has to tell scrambled bytes from plain ones
        // by itself.
        Start(("export_xml/magic.bytes", scrambled ? Zentrova_EncryptFile.EncryptForStore(plain) : plain));

        var table = Load("export_xml/magic.bytes");

        // Keys come in file order.
        Assert.Equal(new[] { "1", "3,7", "", "1,2,3" }, table.GetAllData().Keys);
        var fire = table["1"]!;
        // Numbers may carry spaces, a plus sign or an exponent: " +3 " gives 3 and "-2e1" gives
        // -20.
        Assert.Equal(("火球", 3, 1.5f, -20f, "a", 1), (fire.desc, fire.cast_area_type, fire.hurt_skill, fire.hurt_add, fire.data_1, fire.overlaybool));
        // Columns absent from the row keep their defaults; the two floats are checked together
        // through their sum.
        Assert.Equal((0, 0f, (string?)null), (fire.goal, fire.hurt_num + fire.hurt_base, fire.data_2));
        Assert.Equal("key", fire.getKeys()[0]);
        Assert.Equal(23, fire.getKeys().Count);   // key and the 22 columns
        Assert.Equal(3, fire["cast_area_type"]);
        Assert.Null(fire["no_such_column"]);
        // Several key parts are joined with commas, so (3, 7) finds "3,7"; the calls with uint
        // parts must build the same text.
        Assert.Equal("second", table.GetDataByKey(3, 7)?.desc);
        Assert.Equal("second", table.GetDataByKey(3u, 7)?.desc);
        Assert.Equal("third", table.GetDataByKey(1, 2, 3)?.desc);
        Assert.Equal("third", table.GetDataByKey(1u, 2u, 3)?.desc);
        Assert.Equal("火球", table.GetDataByKey(1)?.desc);

        Assert.Contains(_w.Log.Errors, e => e.StartsWith("配置表出错 fileName:[export_xml/magic.bytes]    key:[bad]    error:", StringComparison.Ordinal));
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("配置表出错 fileName:[export_xml/magic.bytes]    key:[1]    error:", StringComparison.Ordinal));
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("配置表出错 fileName:[export_xml/magic.bytes]    key:[]    error:", StringComparison.Ordinal));
        Assert.Equal(2, _w.Log.Errors.Count(e => e == "key is empty! file: export_xml/magic.bytes"));   // the empty key and the absent one
        // One for "bad", one for the repeated "1", two for empty keys, and one for the absent key
        // clashing with the stored "".
        Assert.Equal(5, _w.Log.Errors.Count());
        // An empty key is reported but its row is kept, and the first row wins over the later one
        // without a key.
        Assert.Equal("empty key", table[""]?.desc);
    }

    [Fact]
    public void AMissingKeyWarnsAndGivesNullAndClearingEmptiesWithoutUnloading()
    {
        Start(("export_xml/magic.bytes", Encoding.UTF8.GetBytes(MagicRows)));
        var table = Load("export_xml/magic.bytes");

        Assert.Null(table.GetDataByKey("9"));
        Assert.True(_w.Log.Has(LogKind.Warning, "表【export_xml/magic.bytes】未找到key【9】"));
        Assert.True(table.ContainsKey("3,7"));

        table.ClearData();
        Assert.Empty(table.GetAllData());
        // Clearing drops the rows but leaves the loaded flag set.
        Assert.True(table.IsLoadedXML());

        table.ReloadData();
        // Waits for rows rather than for IsLoadedXML, which is still true from the first load and
        // could end the wait at once.
        _w.RunUntil(() => table.GetAllData().Count > 0);
        Assert.Equal(4, table.GetAllData().Count);
    }

    [Theory]
    [InlineData(null, "load config failed:Config/export_xml/magic.bytes")]
    [InlineData("<root><row key=\"1\"></root>", "加载配置文件错误")]
    [InlineData("<!DOCTYPE root [<!ENTITY e \"x\">]><root><row key=\"&e;\" /></root>", "加载配置文件错误")]
    [InlineData("", "加载配置文件错误")]
    public void AMissingOrMalformedFileLeavesAnEmptyTableThatReportsLoaded(string? text, string error)
    {
        // Null stands for no file at all, while the empty string writes a file of zero bytes; the
        // two give different errors.
        if (text is null) Start();
        else Start(("export_xml/magic.bytes", Encoding.UTF8.GetBytes(text)));

        // Load returns only once the table reports loaded, so a failed load must set that flag too
        // or the wait would not end normally.
        var table = Load("export_xml/magic.bytes");

        Assert.Empty(table.GetAllData());
        // Exactly one error per failure, so the loader must not report the same problem twice.
        Assert.Single(_w.Log.Errors);
        Assert.Contains(error, _w.Log.Errors.Single());
    }

    [Fact]
    public void AnElementRowReadsAbsentAndUnusualTextsAsTrue()
    {
        Start(("export_xml/element_config.bytes", Encoding.UTF8.GetBytes(
            "<root><row key=\"7\" element_body=\"False\" element_leg=\"\" element_belt=\"no\" element_cloak=\"0\" /></root>")));
        var table = new ElementConfig();
        table.LoadXML();
        _w.RunUntil(table.IsLoadedXML);

        var row = table["7"]!;
        // Only "False" and "0" read as false; the absent element_head, the empty element_leg and
        // the "no" of element_belt all read as true.
        Assert.Equal((false, true, true, true, false), (row.element_body, row.element_head, row.element_leg, row.element_belt, row.element_cloak));
        Assert.Equal(true, row["element_head"]);
    }

    [Fact]
    public void TheRegistryReportsItsTablesAndTheStartUpGoesOnPastAMissingOne()
    {
        Start();
        var mgr = ConfigDataMgr.getInstance()!;
        // Asked before InitConfigData, the manager answers null silently; after it, the same
        // request also logs an error.
        Assert.Null(mgr.GetData(ConfigDataType.ModelElementConfig));   // no registry yet: no error either
        Assert.Empty(_w.Log.Errors);

        StartupData.Current.InitConfigData();
        Assert.True(StartupData.Current.IsAllConfigLoaded);
        // With no tables the progress is zero divided by zero, which is NaN for floats, so a
        // caller cannot rely on it reaching 1.
        Assert.True(float.IsNaN(StartupData.Current.ConfigLoadProgress));
        Assert.Null(mgr.GetData(ConfigDataType.ModelElementConfig));
        Assert.Contains("key don't exist ModelElementConfig", _w.Log.Errors);

        var missing = new Table("export_xml/none.bytes");
        mgr.AddData(ConfigDataType.ModelElementConfig, missing);
        // A second table for the same type is refused with an information line, and the first one
        // stays.
        mgr.AddData(ConfigDataType.ModelElementConfig, new Table("export_xml/other.bytes"));
        Assert.True(_w.Log.Has(LogKind.Information, "ModelElementConfig is already exist"));
        Assert.Same(missing, mgr.GetData(ConfigDataType.ModelElementConfig));

        mgr.InitConfigData();
        Assert.False(mgr.IsAllConfigLoaded());
        // None of the one registered table is loaded yet: 0 / 1.
        Assert.Equal(0f, mgr.GetConfigLoadProcess());
        _w.RunUntil(mgr.IsAllConfigLoaded);
        // The file is missing, yet the table counts as loaded, so start-up can go on.
        Assert.Equal(1f, StartupData.Current.ConfigLoadProgress);
        Assert.Contains("load config failed:Config/export_xml/none.bytes", _w.Log.Errors);

        mgr.ClearAll();
        // With no tables left, "all loaded" holds trivially.
        Assert.True(mgr.IsAllConfigLoaded());
    }
}
