/*
 * Drives MapData through changes, saves and reloads, and checks the outcome in memory, on disk, in
 * WXPlayerPrefs and in the log. xUnit builds the class anew for each test, so each one gets its
 * own MapWorld, which Dispose ends. The usual path is InitSelf for a player and version, PlaceOne
 * to have something worth saving, SaveMap, then InitSelf again. MapData answers a repeated
 * InitSelf from memory, so tests that must read the file back load another player in between.
 * FailingStream replaces the output stream where a write has to break halfway.
 */
using Engine;
using Google.Protobuf;

namespace Client.Tests.Map;

/// <summary>The save file: what is written, what loads back at which version, a failed write, and the names of files.</summary>
public sealed class MapSaveTests : IDisposable
{
    private readonly MapWorld _w = new(MapWorld.SmallBase());
    private MapData Map => _w.Map;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Puts building 1 at (10, 20), which is key 10 * 100 + 20 = 1020, rotated, with model 1001 and
    /// prefab 1205. A file without any building loads as no data, so a test that expects a
    /// successful reload needs this first.
    /// </summary>
    private void PlaceOne()
    {
        Map.SetBuildPos(1, 10, 20);
        Map.SetBuildModel(1, 1001, true, 1205);
    }

    [Fact]
    public void A_building_record_is_written_with_every_required_field_in_ten_byte_negatives()
    {
        // Varints carry seven bits a byte, lowest first: 1020 = 7 * 128 + 124 gives FC 07, and
        // 1001 = 7 * 128 + 105 gives E9 07. A negative int32 is sign-extended to 64 bits, so -1205
        // takes ten bytes.
        var build = new map_build { Id = 1, Pos = 1020, Model = 1001, Prefabid = -1205 };
        Assert.Equal("0801" + "10FC07" + "18E907" + "20CBF6FFFFFFFFFFFFFF01", MapWorld.Hex(build.ToByteArray()));
        // Zeros that were set are still written, as 0800, 1000 and 1800; leaving them out would
        // change the file format. 2047 = 15 * 128 + 127 gives FF 0F.
        Assert.Equal("08001000180020FF0F", MapWorld.Hex(new map_build { Id = 0, Pos = 0, Model = 0, Prefabid = 2047 }.ToByteArray()));
        // A new record already has its version set to 0, so it is two bytes long and not empty.
        Assert.Equal("1800", MapWorld.Hex(MapData.NewRecord().ToByteArray()));
    }

    [Fact]
    public void A_saved_map_loads_back_at_its_version_only()
    {
        // No file exists yet, so the load reports false, but the map can be edited and saved from
        // here.
        Assert.False(Map.InitSelf("123", 7));
        PlaceOne();
        Map.SetValue(10, 20, ByteDataType.TileType, (int)TileType.Snow);
        Map.SaveMap(7);
        Assert.True(File.Exists(_w.SelfFile("123")));
        Assert.Equal(7, WXPlayerPrefs.GetInt("MapDataNeedUpload", -5));
        Assert.Equal(7, Map.needUploadMapVersion);
        Assert.Contains(_w.Log.Texts(LogKind.Information), t => t.StartsWith("MapData.SaveMap 花费时间:", StringComparison.Ordinal) && t.EndsWith("BUILD=1", StringComparison.Ordinal));

        // Loading another player drops player 123 from memory, so the next call has to read the
        // file.
        Assert.False(Map.InitSelf("other", 7));
        Assert.True(Map.InitSelf("123", 7));
        Assert.Contains("MapData Init 有mapChanged地图数据", _w.Log.Texts(LogKind.Information));
        Map.GetBuildModel(1, out int model, out bool rotated, out int prefab);
        Map.GetValue(10, 20, ByteDataType.TileType, out int type);
        Assert.Equal((1001, true, 1205, (int)TileType.Snow), (model, rotated, prefab, type));
        // Cells and buildings that came from the file count as changed, so a later save writes
        // them again.
        Assert.True(Map._dicCellChanged[1020]);
        Assert.True(Map._dicBuildChanged[1]);

        // The file holds version 7. Asking for 8 must leave neither its cells nor its buildings
        // behind, and the cell at (10, 20) falls back to the grass of the base map.
        Assert.False(Map.InitSelf("123", 8));
        Assert.Empty(Map.mapChanged.ListCell);
        Assert.Empty(Map.mapChanged.ListBuild);
        Assert.Empty(Map._dicBuild);
        Map.GetValue(10, 20, ByteDataType.TileType, out type);
        Assert.Equal((int)TileType.Grass, type);
        // The three loads without data are 123 at version 7 before the save, "other", and 123 at
        // version 8.
        Assert.Equal(3, _w.Log.Texts(LogKind.Information).Count(t => t == "MapData Init 无地图数据"));
    }

    [Fact]
    public void A_repeated_load_of_the_same_player_and_version_keeps_the_data_in_memory()
    {
        Map.InitSelf("123", 3);
        PlaceOne();
        Map.SaveMap(3);
        Assert.True(Map.InitSelf("123", 3));
        var record = Map.mapChanged;
        // Building 2 is never saved. If the next InitSelf read the file again, it would be gone
        // and the record would be a new object.
        Map.SetBuildPos(2, 1, 1);
        Assert.True(Map.InitSelf("123", 3));
        Assert.Same(record, Map.mapChanged);
        Assert.True(Map._dicBuild.ContainsKey(2));
    }

    [Fact]
    public void A_negative_version_keeps_the_loaded_one_and_marks_it()
    {
        Map.InitSelf("123", 4);
        PlaceOne();
        Map.SaveMap(4);
        // Forces a real load of version 4 from disk, so the version kept below is the loaded one
        // and not a leftover of the save.
        Map.InitSelf("x", 1);
        Assert.True(Map.InitSelf("123", 4));
        // Clears the mark, so the 4 found afterwards can only come from SaveMap(-1).
        WXPlayerPrefs.SetInt("MapDataNeedUpload", 0);
        Map.SaveMap(-1);
        Assert.Equal(4, WXPlayerPrefs.GetInt("MapDataNeedUpload", 0));
        Assert.Equal(4, worldmap.Parser.ParseFrom(File.ReadAllBytes(_w.SelfFile("123"))).Vsn);
    }

    [Fact]
    public void A_file_without_buildings_or_that_does_not_parse_loads_as_no_data()
    {
        Directory.CreateDirectory(_w.MapFolder);
        var cellsOnly = MapData.NewRecord();
        cellsOnly.Vsn = 2;
        // One valid cell at the right version but no building: this counts as no data and, unlike
        // a broken file, logs no error.
        cellsOnly.ListCell.Add(new map_cell { Info = ByteString.CopyFrom(MapWorld.Info(1020, TileState.Normal, 0, 1)) });
        File.WriteAllBytes(_w.SelfFile("cells"), cellsOnly.ToByteArray());
        Assert.False(Map.InitSelf("cells", 2));
        Assert.Empty(_w.Log.Errors);

        // Field 1 announces 127 bytes and only one follows, so parsing fails. The load reports it
        // with the file name, keeps no half-read cells and leaves the file on disk.
        File.WriteAllBytes(_w.SelfFile("broken"), [0x0A, 0x7F, 0x01]);
        Assert.False(Map.InitSelf("broken", 2));
        Assert.Single(_w.Log.Errors, e => e.Contains("map_broken.data", StringComparison.Ordinal));
        Assert.Empty(Map.mapChanged.ListCell);
        Assert.True(File.Exists(_w.SelfFile("broken")));
    }

    [Fact]
    public void A_base_map_that_does_not_parse_leaves_the_base_empty_with_one_error_line()
    {
        // The front keeps the first asset put in under a path, so this world's base goes first.
        var lib = assetloader.AssetLoaderMgr.getInstance()!;
        lib.removeAssetbundle(MapWorld.BaseKey);
        // The field announces 127 bytes and none follow. The load goes on without a base: mapBase
        // stays null and no cells are listed.
        _w.PutBase([0x0A, 0x7F]);
        Assert.False(Map.InitSelf("123", 1));
        Assert.Null(Map.mapBase);
        Assert.Empty(Map._dicCell);
        Assert.Single(_w.Log.Errors, e => e.Contains("map_base.bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void Fields_the_messages_lack_are_kept_and_written_back_and_missing_required_ones_read_as_0()
    {
        // vsn 5, one building with only its id (field 1 = 9), then field 9 = 5 at the top level.
        byte[] file = [0x18, 0x05, 0x12, 0x02, 0x08, 0x09, 0x48, 0x05];
        Directory.CreateDirectory(_w.MapFolder);
        File.WriteAllBytes(_w.SelfFile("123"), file);
        Assert.True(Map.InitSelf("123", 5));
        Map.GetBuildPos(9, out int x, out int y);
        Assert.Equal((0, 0), (x, y));
        Map.SaveMap(5);
        byte[] saved = File.ReadAllBytes(_w.SelfFile("123"));
        // The building grows from two bytes to eight, because Pos, Model and Prefabid are now
        // written as 0. The fields come out in number order, buildings (2) before version (3), and
        // the unknown field 9 follows at the end.
        Assert.Equal("12080809100018002000" + "1805" + "4805", MapWorld.Hex(saved));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_the_mark_and_no_temporary_file()
    {
        Map.InitSelf("123", 6);
        PlaceOne();
        Map.SaveMap(6);
        byte[] before = File.ReadAllBytes(_w.SelfFile("123"));
        // A value no save here would write, so any touch of the mark by the failed save shows up.
        WXPlayerPrefs.SetInt("MapDataNeedUpload", 99);

        // Adds ids 2 to 39. These 38 records take far more than 100 bytes, so the stream is sure
        // to fail in the middle of the file.
        for (int id = 2; id < 40; id++) Map.SetBuildPos(id, id, 1);
        // MapData opens its output through this delegate, which lets the test break the write
        // without touching the disk.
        Map._openWrite = path => new FailingStream(path, after: 100);
        var e = Assert.Throws<IOException>(() => Map.SaveMap(6));
        Assert.Equal("disk gone", e.Message);
        Assert.True(FailingStream.Closed);

        // The old bytes survive only if the new map goes to a separate file first, the one with
        // "tmp" appended, and that one is removed on failure.
        Assert.Equal(before, File.ReadAllBytes(_w.SelfFile("123")));
        Assert.False(File.Exists(_w.SelfFile("123") + "tmp"));
        Assert.Equal(99, WXPlayerPrefs.GetInt("MapDataNeedUpload", 0));
        Map.InitSelf("other", 6);
        Assert.True(Map.InitSelf("123", 6));
        // A fresh read finds building 1 alone: the 38 unsaved ones are lost, the earlier save is
        // not.
        Assert.Equal([1], Map._dicBuild.Keys);
    }

    /// <summary>A file stream that takes so many bytes and then fails.</summary>
    private sealed class FailingStream(string path, int after) : FileStream(path, FileMode.Create, FileAccess.Write)
    {
        /// <summary>
        /// Static because MapData creates and drops the stream itself, so the test has no instance
        /// to ask.
        /// </summary>
        public static bool Closed;
        private int _left = after;

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Writes what still fits and then throws. With 60 bytes left and 80 asked for, 60
            // reach the file, which leaves it truly half-written.
            int n = Math.Min(count, _left);
            base.Write(buffer, offset, n);
            _left -= n;
            if (n < count) throw new IOException("disk gone");
        }

        /// <summary>
        /// Records that the stream was closed although Write threw; an open handle could keep the
        /// temporary file from being deleted.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }

    [Fact]
    public void Nothing_is_saved_for_a_friends_map_while_saving_is_off_or_in_the_editor()
    {
        Map.InitSelf("123", 1);
        PlaceOne();
        // Each of the three conditions is switched on alone and off again, so each has to block
        // the save by itself.
        Map.DoNotSaveMap(true);
        Map.SaveMap(1);
        Map.DoNotSaveMap(false);
        Map.bFriendMap = true;
        Map.SaveMap(1);
        Map.bFriendMap = false;
        GameDefine.IS_EDITOR = true;
        Map.SaveMap(1);
        Assert.False(Directory.Exists(_w.MapFolder));
        GameDefine.IS_EDITOR = false;
        // The control: with all three off the same call writes the file, so the silence above was
        // not caused by something else.
        Map.SaveMap(1);
        Assert.True(File.Exists(_w.SelfFile("123")));
    }

    [Fact]
    public void A_friends_map_loads_at_any_version_from_the_Friend_folder()
    {
        string friend = Path.Combine(_w.MapFolder, "Friend");
        Directory.CreateDirectory(friend);
        var record = MapData.NewRecord();
        record.Vsn = 31;
        // Key 1121 splits into x = 1121 / 100 = 11 and y = 1121 % 100 = 21.
        record.ListBuild.Add(new map_build { Id = 4, Pos = 1121, Model = 2, Prefabid = 3 });
        File.WriteAllBytes(Path.Combine(friend, "map_77_31.data"), record.ToByteArray());

        // No version is passed, and the record's 31 is accepted as it is; only a player's own map
        // is tied to a version.
        Assert.True(Map.InitFriend("77", "map_77_31.data"));
        Assert.True(Map.IsFriendMap());
        Assert.Contains("好友：加载好友mapChanged地图。", _w.Log.Texts(LogKind.Information));
        Map.GetBuildPos(4, out int x, out int y);
        Assert.Equal((11, 21), (x, y));
        // Loading an own map leaves friend mode even when it finds no file.
        Assert.False(Map.InitSelf("77", 31));
        Assert.False(Map.IsFriendMap());
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("c:x")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void A_player_id_that_is_no_plain_name_reads_and_writes_no_file(string id)
    {
        Directory.CreateDirectory(_w.MapFolder);
        // A valid save at version 5 one level above the map folder, so a load that strayed there
        // would have something to find.
        File.WriteAllBytes(Path.Combine(AppPaths.PersistentData, "x"), [0x18, 0x05, 0x12, 0x02, 0x08, 0x09]);
        WXPlayerPrefs.SetInt("MapDataNeedUpload", 42);
        string[] before = Directory.GetFileSystemEntries(AppPaths.PersistentData, "*", SearchOption.AllDirectories);

        Assert.False(Map.InitSelf(id, 5));
        Assert.NotEmpty(_w.Log.Errors);
        PlaceOne();
        Map.SaveMap(5);
        // The listing of the whole data folder is unchanged, and the mark keeps its 42, so a
        // refused save does not schedule an upload either.
        Assert.Equal(before, Directory.GetFileSystemEntries(AppPaths.PersistentData, "*", SearchOption.AllDirectories));
        Assert.Equal(42, WXPlayerPrefs.GetInt("MapDataNeedUpload", 0));
    }

    [Fact]
    public void The_own_file_is_named_after_the_player_and_a_friends_file_stays_in_its_folder()
    {
        Map.InitSelf("123", 5);
        PlaceOne();
        Map.SaveMap(5);
        // The exact listing also shows that no temporary file remains after a good save.
        Assert.Equal(["map_123.data"], Directory.GetFiles(_w.MapFolder).Select(Path.GetFileName));

        // The file exists where "../" from the Friend folder leads, so the false results come from
        // refusing the name and not from a missing file.
        File.Copy(_w.SelfFile("123"), Path.Combine(_w.MapFolder, "a_b_7.data"));
        Assert.False(Map.InitFriend("123", "..\\a_b_7.data"));
        Assert.False(Map.InitFriend("123", "../a_b_7.data"));
        Assert.Empty(Map._dicBuild);
    }

    [Fact]
    public void The_editor_writes_the_normal_and_unused_cells_as_the_new_base_map()
    {
        GameDefine.IS_EDITOR = true;
        Map.InitSelf("editor", 0);
        // Four cells, one per state. Only Normal and UnUse belong in the base map, so keys 101 and
        // 102 are expected, and Hide and UnSet are left out.
        Map.SetValue(1, 1, ByteDataType.State, (int)TileState.Normal);
        Map.SetLock(1, 1, 2, false);
        Map.SetValue(1, 2, ByteDataType.State, (int)TileState.UnUse);
        Map.SetValue(1, 3, ByteDataType.State, (int)TileState.Hide);
        Map.SetValue(1, 4, ByteDataType.State, (int)TileState.UnSet);
        Map.SetBuildPos(5, 1, 1);
        Map.SaveMap_ForEditor();

        var written = worldmap.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(AppPaths.Data, "Resources", "Config", "map_base.bytes")));
        // The first two bytes hold key + state * 10000, high byte first; the remainder by 10000
        // leaves the key.
        Assert.Equal([101, 102], written.ListCell.Select(c => (c.Info[0] * 256 + c.Info[1]) % 10000));
        // Building 5 was placed above but must not enter the base map.
        Assert.Empty(written.ListBuild);
        Assert.True(written.HasVsn);
        Assert.Equal(0, written.Vsn);
        Assert.Contains("_Lock.Count=1", _w.Log.Errors);
        Assert.Contains("_dicNewCell.Count=2", _w.Log.Errors);
        Assert.Contains("MapData.SaveMap 保存地图成功", _w.Log.Texts(LogKind.Information));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(350, true)]
    [InlineData(199, false)]
    public void The_friends_maps_go_after_200_downloads(int downloads, bool cleared)
    {
        string friend = Path.Combine(_w.MapFolder, "Friend");
        Directory.CreateDirectory(friend);
        File.WriteAllBytes(Path.Combine(friend, "map_1_1.data"), [1]);
        WXPlayerPrefs.SetInt("MapDataDownloadTimes", downloads);
        Map.CheckToClearFriendMap();
        Assert.Equal(!cleared, Directory.Exists(friend));
        Assert.Equal(cleared ? 0 : downloads, WXPlayerPrefs.GetInt("MapDataDownloadTimes", -1));
        Assert.Equal(cleared, _w.Log.Texts(LogKind.Information).Contains("清除好友地图成功"));
    }

    [Fact]
    public void DeleteMap_removes_the_whole_map_folder()
    {
        Map.InitSelf("123", 1);
        PlaceOne();
        Map.SaveMap(1);
        Map.DeleteMap();
        Assert.False(Directory.Exists(_w.MapFolder));
        // A second delete finds no folder and must not throw.
        Map.DeleteMap();
    }
}
