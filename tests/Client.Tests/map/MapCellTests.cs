/*
 * Checks how a map cell is held in its 11 bytes and when it counts as changed against the base
 * map. Tests write through the typed setters or the raw byte setter and compare the stored byte,
 * the value read back, the list of changed cells and the log. A cell is addressed as x * 100 + y,
 * so (10, 20) is 1020. The later tests cover cells the base lacks, inside and outside the editor,
 * and positions off the grid.
 */
using Engine;
using Google.Protobuf;

namespace Client.Tests.Map;

/// <summary>The cell bytes as the typed setters write them, the difference rule and the bounds of the grid.</summary>
public sealed class MapCellTests : IDisposable
{
    private readonly MapWorld _w = new(MapWorld.SmallBase());
    private MapData Map => _w.Map;

    /// <summary>
    /// No saved file exists for this player yet, so InitSelf returns false and the cells come from
    /// the base. It returns true in the last test, where a file of the matching version is written
    /// first.
    /// </summary>
    public MapCellTests() => Assert.False(Map.InitSelf("123", 1));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reads the stored code without decoding it, to set against what the typed getters return.
    /// </summary>
    private byte Byte(int pos, ByteDataType type) => Map.GetByte(pos, (int)type);

    /// <summary>
    /// Most codes are the value plus one, with 0 for none. A lock adds 128 for an edge: 5 gives 5 +
    /// 1 + 128 = 134. Road kind 0 stores the decoration id minus 6999, so 7012 gives 13. Kinds 1 to
    /// 6 store 40 + (kind - 1) * 20 + value, so kind 3 with 7 gives 87. A kind of -1 or 7 leaves 0,
    /// which reads as kind -1.
    /// </summary>
    [Theory]
    [InlineData("lock", 5, 1, 134, 5, 1)]
    [InlineData("lock", -1, 0, 0, -1, 0)]
    [InlineData("lock", 0, 0, 1, 0, 0)]
    [InlineData("road", 0, 7012, 13, 0, 7012)]
    [InlineData("road", 0, 7038, 39, 0, 7038)]
    [InlineData("road", 0, 7000, 1, 0, 7000)]
    [InlineData("road", 3, 7, 87, 3, 7)]
    [InlineData("road", 1, 0, 40, 1, 0)]
    [InlineData("road", 6, 19, 159, 6, 19)]
    [InlineData("road", -1, 5, 0, -1, 0)]
    [InlineData("road", 7, 5, 0, -1, 0)]
    [InlineData("fence", 21, 0, 22, 21, 0)]
    [InlineData("fence", -1, 0, 0, -1, 0)]
    [InlineData("terrain", 4, 0, 5, 4, 0)]
    public void The_typed_setters_store_their_byte_codes_and_the_getters_read_them_back(string what, int a, int b, int stored, int backA, int backB)
    {
        int readA, readB;
        ByteDataType type;
        switch (what)
        {
            case "lock":
                Map.SetLock(10, 20, a, b == 1);
                Map.GetLock(10, 20, out readA, out bool edge);
                readB = edge ? 1 : 0;
                type = ByteDataType.Lock;
                break;
            case "road":
                Map.SetRoad(10, 20, a, b);
                Map.GetRoad(10, 20, out readA, out readB);
                type = ByteDataType.Road;
                break;
            case "fence":
                Map.SetValue(10, 20, ByteDataType.Fence, a);
                Map.GetValue(10, 20, ByteDataType.Fence, out readA);
                readB = 0;
                type = ByteDataType.Fence;
                break;
            default:
                Map.SetValue(10, 20, ByteDataType.TileType, a);
                Map.GetValue(10, 20, ByteDataType.TileType, out readA);
                readB = 0;
                type = ByteDataType.TileType;
                break;
        }
        Assert.Equal(stored, Byte(1020, type));
        Assert.Equal((backA, backB), (readA, readB));
    }

    /// <summary>
    /// The road codes end at 159, the last value of kind 6. From 160 on the kind is -1 and the raw
    /// byte is handed back as the value. 139 is still valid: 40 + 4 * 20 + 19 is kind 5 with value
    /// 19.
    /// </summary>
    [Theory]
    [InlineData(170, -1, 170)]
    [InlineData(255, -1, 255)]
    [InlineData(160, -1, 160)]
    [InlineData(139, 5, 19)]
    public void A_road_byte_outside_the_codes_reads_as_nothing_with_the_byte_itself(byte raw, int kind, int value)
    {
        // The raw setter is used since SetRoad cannot produce bytes above 159.
        Map.SetByte(1020, (int)ByteDataType.Road, raw);
        Map.GetRoad(10, 20, out int k, out int v);
        Assert.Equal((kind, value), (k, v));
    }

    [Fact]
    public void A_decoration_the_byte_cannot_hold_is_refused_and_writes_nothing()
    {
        // 7039 would need code 40, which already means road kind 1 with value 0, so it must be
        // refused and not wrapped or stored.
        Map.SetRoad(10, 20, 0, 7039);
        Assert.Equal(0, Byte(1020, ByteDataType.Road));
        Map.GetRoad(10, 20, out int kind, out int value);
        Assert.Equal((-1, 0), (kind, value));
        Assert.Contains("decoration id outside 7000-7038: 7039", _w.Log.Errors);
        Assert.Empty(Map.mapChanged.ListCell);

        Map.SetRoad(10, 20, 0, 7012);
        // A refused write keeps the earlier decoration; it does not clear it.
        Map.SetRoad(10, 20, 0, 6999);
        Assert.Equal(13, Byte(1020, ByteDataType.Road));
    }

    /// <summary>
    /// State and position share the first two bytes as one number. Normal is 1, so 10000 + 1020 =
    /// 11020 = 0x2B0C. Hide is 3, giving 31020 = 0x792C, and UnSet is 0, leaving the bare position
    /// 0x03FC.
    /// </summary>
    [Theory]
    [InlineData(TileState.Normal, 0x2B, 0x0C)]
    [InlineData(TileState.Hide, 0x79, 0x2C)]
    [InlineData(TileState.UnSet, 0x03, 0xFC)]
    public void The_state_is_the_key_plus_state_times_10000_big_endian(TileState state, byte high, byte low)
    {
        Map.SetValue(10, 20, ByteDataType.State, (int)state);
        Assert.Equal((high, low), (Byte(1020, ByteDataType.State), Byte(1020, ByteDataType.UnUse)));
        Map.GetValue(10, 20, ByteDataType.State, out int read);
        Assert.Equal((int)state, read);
    }

    [Fact]
    public void The_info_of_a_normal_grass_cell_is_its_11_bytes()
    {
        // The first two bytes are 11020, state and position. The 03 at index 3 is the grass
        // terrain, 2 plus one; the other bytes are 0.
        Assert.Equal("2B0C000300000000000000", MapWorld.Hex(Map._dicCell[1020].Info.ToByteArray()));
    }

    [Fact]
    public void A_cell_differing_from_the_base_is_listed_once_and_leaves_the_list_when_it_returns()
    {
        var cell = Map._dicCell[1020];
        Map.SetValue(10, 20, ByteDataType.TileType, (int)TileType.Sea);
        Map.SetValue(10, 20, ByteDataType.Lock, 3);
        Assert.Same(cell, Assert.Single(Map.mapChanged.ListCell));
        Assert.True(Map._dicCellChanged[1020]);

        // A second changed cell shows that returning 1020 to its base takes only that cell off the
        // list.
        Map.SetValue(9, 20, ByteDataType.Road, 50);
        Map.SetValue(10, 20, ByteDataType.Lock, -1);
        // The lock was put back one line earlier, but the cell leaves the list only now that the
        // terrain matches too. Its dictionary entry stays, set to false.
        Map.SetValue(10, 20, ByteDataType.TileType, (int)TileType.Grass);
        Assert.False(Map._dicCellChanged[1020]);
        // The remainder by 10000 strips the state from the first two bytes and leaves the
        // position.
        Assert.Equal([920], Map.mapChanged.ListCell.Select(c => (c.Info[0] * 256 + c.Info[1]) % 10000));

        Map.SetValue(10, 20, ByteDataType.TileType, (int)TileType.Snow);
        Assert.Equal([920, 1020], Map.mapChanged.ListCell.Select(c => (c.Info[0] * 256 + c.Info[1]) % 10000));
        Assert.True(Map._dicCellChanged[1020]);
        // The write changed the very cell the map holds, in place.
        Assert.Same(cell, Map._dicCell[1020]);
        // Snow is 3 and is stored as 4.
        Assert.Equal(4, cell.Info[3]);
    }

    /// <summary>
    /// The comparison with the base passes over the state and position bytes, so these writes take
    /// effect without listing the cell or making a dictionary entry.
    /// </summary>
    [Fact]
    public void A_state_write_alone_never_marks_a_cell()
    {
        Map.SetValue(10, 20, ByteDataType.State, (int)TileState.UnUse);
        Map.SetValue(10, 21, ByteDataType.UnUse, 7);
        Assert.Empty(Map.mapChanged.ListCell);
        Assert.False(Map._dicCellChanged.ContainsKey(1020));
        Map.GetValue(10, 20, ByteDataType.State, out int state);
        Assert.Equal((int)TileState.UnUse, state);
    }

    [Fact]
    public void The_base_copy_stays_as_loaded_while_the_cells_change()
    {
        Map.SetValue(10, 20, ByteDataType.TileType, (int)TileType.Desert);
        Map.GetBaseValue(10, 20, ByteDataType.TileType, out int baseType);
        Map.GetValue(10, 20, ByteDataType.TileType, out int now);
        Assert.Equal(((int)TileType.Grass, (int)TileType.Desert), (baseType, now));
        // The base copy answers -1 for the state even where the cell exists, the same answer as
        // for a cell it lacks.
        Map.GetBaseValue(10, 20, ByteDataType.State, out int state);
        Map.GetBaseValue(50, 50, ByteDataType.TileType, out int missing);
        Assert.Equal((-1, -1), (state, missing));
    }

    [Fact]
    public void Outside_the_editor_a_cell_the_map_lacks_is_neither_made_nor_read()
    {
        Map.SetValue(50, 50, ByteDataType.TileType, 2);
        Assert.False(Map._dicCell.ContainsKey(5050));
        Assert.Empty(Map.mapChanged.ListCell);
        Map.GetValue(50, 50, ByteDataType.TileType, out int type);
        Map.GetValue(50, 50, ByteDataType.State, out int state);
        Map.GetLock(50, 50, out int lockid, out bool edge);
        // A missing cell reads as -1 for terrain and lock but as 0 for its state.
        Assert.Equal((-1, 0, -1, false), (type, state, lockid, edge));
    }

    [Fact]
    public void In_the_editor_a_written_cell_is_made_and_always_counts_as_changed()
    {
        GameDefine.IS_EDITOR = true;
        // The own map is initialised again once the editor flag is set, and from then on a write
        // to a missing cell creates it.
        Map.InitSelf("editor", 0);
        Map.SetValue(50, 50, ByteDataType.State, (int)TileState.Normal);
        Map.SetValue(50, 51, ByteDataType.TileType, (int)TileType.Beach);
        Assert.Equal([5050, 5051], Map.mapChanged.ListCell.Select(c => (c.Info[0] * 256 + c.Info[1]) % 10000));
        // Cell (50, 51) was made by a terrain write with no state given, so its state is UnUse and
        // the write is logged as data on a hidden cell. The 2 in that line is the stored code,
        // Beach plus one.
        Map.GetValue(50, 51, ByteDataType.State, out int state);
        Assert.Equal((int)TileState.UnUse, state);
        Assert.Contains(_w.Log.Errors, e => e.StartsWith("MapData.SetByte异常! 当前地块为隐藏状态，却对其设置数据 byteIndex=3, value=2, pos=5051", StringComparison.Ordinal));
        // Writing the made cell back to zeros keeps it: the base map has no such cell.
        Map.SetValue(50, 51, ByteDataType.TileType, -1);
        Assert.Equal(2, Map.mapChanged.ListCell.Count);
    }

    [Theory]
    [InlineData(5, 100)]
    [InlineData(100, 0)]
    [InlineData(-1, 20)]
    [InlineData(10, -1)]
    public void Writes_outside_the_grid_are_refused_and_reads_give_the_missing_cell_values(int x, int y)
    {
        Map.SetValue(x, y, ByteDataType.TileType, 2);
        Map.SetLock(x, y, 4, true);
        Map.SetRoad(x, y, 1, 3);
        // Unchecked, (5, 100) would pack to 5 * 100 + 100 = 600, which is cell (6, 0). Its terrain
        // and lock must therefore still hold their base bytes.
        Assert.Equal(3, Byte(600, ByteDataType.TileType));
        Assert.Equal(0, Byte(600, ByteDataType.Lock));
        Assert.Empty(Map.mapChanged.ListCell);
        // One line for each of the three setters; the reads below need not log.
        Assert.Equal(3, _w.Log.Errors.Count(e => e.Contains("out of bound", StringComparison.Ordinal)));

        Map.GetValue(x, y, ByteDataType.TileType, out int type);
        Map.GetRoad(x, y, out int kind, out int value);
        Map.GetLock(x, y, out int lockid, out bool edge);
        Map.GetBaseValue(x, y, ByteDataType.TileType, out int baseType);
        Assert.Equal((-1, -1, 0, -1, false, -1), (type, kind, value, lockid, edge, baseType));
    }

    [Fact]
    public void In_the_editor_a_write_outside_the_grid_is_refused_without_a_log_line()
    {
        GameDefine.IS_EDITOR = true;
        Map.SetValue(5, 100, ByteDataType.TileType, 2);
        Assert.DoesNotContain(_w.Log.Errors, e => e.Contains("out of bound", StringComparison.Ordinal));
        Assert.Equal(3, Byte(600, ByteDataType.TileType));
        Assert.False(Map._dicCellChanged.ContainsKey(600));
    }

    [Fact]
    public void A_write_to_a_listed_cell_changes_its_bytes_in_place_without_allocating()
    {
        Map.SetValue(10, 20, ByteDataType.TileType, (int)TileType.Sea);
        var info = Map._dicCell[1020].Info;
        // The first calls happen before the measurement, and the cell is already listed by the
        // write above, so one-time costs stay out of the count.
        Map.SetLock(10, 20, 1, true);
        Map.GetRoad(10, 20, out _, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Map.SetValue(10, 20, ByteDataType.Road, i % 100);
            Map.SetLock(10, 20, i % 50, i % 2 == 0);
            Map.GetRoad(10, 20, out _, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(MapData.BYTE_SIZE, Map._dicCell[1020].Info.Length);
        // This reference was taken before the loop, so seeing the last road byte through it proves
        // the bytes are changed in place and the Info object is not replaced.
        Assert.Equal(Byte(1020, ByteDataType.Road), info[(int)ByteDataType.Road]);
    }

    [Fact]
    public void A_loaded_cell_the_base_lacks_stays_listed_whatever_it_is_set_to()
    {
        var record = MapData.NewRecord();
        record.Vsn = 2;
        // The base has no cell 5050, so there is nothing the loaded one could become equal to.
        // Neither clearing its terrain nor setting it to grass may take it off the list; otherwise
        // a save would lose it.
        record.ListCell.Add(new map_cell { Info = ByteString.CopyFrom(MapWorld.Info(5050, TileState.Normal, 0, 3)) });
        record.ListBuild.Add(new map_build { Id = 1, Pos = 5050, Model = 1, Prefabid = 1 });
        Directory.CreateDirectory(_w.MapFolder);
        File.WriteAllBytes(_w.SelfFile("9"), record.ToByteArray());
        Assert.True(Map.InitSelf("9", 2));
        Map.SetValue(50, 50, ByteDataType.TileType, -1);
        Map.SetValue(50, 50, ByteDataType.TileType, (int)TileType.Grass);
        Assert.Single(Map.mapChanged.ListCell);
        Assert.True(Map._dicCellChanged[5050]);
        Map.GetValue(50, 50, ByteDataType.TileType, out int type);
        Assert.Equal((int)TileType.Grass, type);
    }
}
