/*
 * Checks how buildings are stored, saved and handed to scripts by the map data. A new fixture per
 * test loads a small base map and initialises the player's own map, so buildings start out empty.
 * Tests write through the setters, then look at the dictionary, the change list, the log or the
 * saved file. Positions are packed as x * 100 + y, and the sign of the template id carries the
 * mirrored flag.
 */
using sluaAux;

namespace Client.Tests.Map;

/// <summary>Building records, their snapshot for the scripts, and the map data as the scripts call it.</summary>
public sealed class MapBuildTests : IDisposable
{
    private readonly MapWorld _w = new(MapWorld.SmallBase());
    private MapData Map => _w.Map;

    public MapBuildTests() => Map.InitSelf("123", 1);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_building_keeps_its_model_and_mirrored_template_and_is_listed_once()
    {
        // Mirrored is stored as a negative template id: 1205 with true becomes -1205, and the
        // getter splits it again into 1205 and true. The detour through model 1002 shows that
        // rewriting a building replaces its record and does not list it a second time.
        Map.SetBuildModel(5, 1001, true, 1205);
        Map.SetBuildPos(5, 10, 20);
        Map.SetBuildModel(5, 1002, false, 7);
        Map.SetBuildModel(5, 1001, true, 1205);
        Assert.Equal(-1205, Map._dicBuild[5].Prefabid);
        Map.GetBuildModel(5, out int model, out bool rotated, out int prefab);
        Map.GetBuildPos(5, out int x, out int y);
        Assert.Equal((1001, true, 1205, 10, 20), (model, rotated, prefab, x, y));
        Assert.Single(Map.mapChanged.ListBuild);
        Assert.True(Map._dicBuildChanged[5]);

        Map.GetBuildModel(6, out model, out rotated, out prefab);
        Assert.Equal((0, false, 0), (model, rotated, prefab));
    }

    [Fact]
    public void Building_id_0_and_template_0_are_logged_and_change_nothing()
    {
        Map.SetBuildPos(0, 1, 1);
        Map.SetBuildModel(0, 1001, false, 3);
        Map.SetBuildModel(5, 1001, false, 0);
        Assert.Equal(["SetBuildPos Error!! buildid == 0 不允许。", "SetBuildModel Error!! buildid == 0 不允许。", "SetBuildModel Error!! prefabID == 0 不允许。"], _w.Log.Errors);
        Assert.Empty(Map._dicBuild);
        Assert.Empty(Map.mapChanged.ListBuild);
    }

    /// <summary>
    /// The position is x * 100 + y, so (100, 3) gives 10003 and (99, 99) gives 9999. A y of 100 or
    /// -1 stores nothing. An x of 100 is stored but logged as out of bound too, which is why the
    /// last assertion expects the log line for all rows but 9999.
    /// </summary>
    [Theory]
    [InlineData(5, 100, false, 0)]
    [InlineData(5, -1, false, 0)]
    [InlineData(100, 3, true, 10003)]
    [InlineData(99, 99, true, 9999)]
    public void A_row_outside_the_map_is_refused_and_a_column_of_100_is_stored_as_written(int x, int y, bool stored, int pos)
    {
        Map.SetBuildPos(7, x, y);
        Assert.Equal(stored, Map._dicBuild.ContainsKey(7));
        if (stored) Assert.Equal(pos, Map._dicBuild[7].Pos);
        Assert.Equal(pos != 9999, _w.Log.Errors.Any(e => e.Contains("out of bound", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_removed_building_is_forgotten_and_the_next_file_lacks_it()
    {
        Map.SetBuildPos(1, 1, 1);
        Map.SetBuildPos(2, 2, 2);
        Map.SetBuildModel(2, 30, false, 31);
        Map.RemoveBuild(2);
        // Removing an id that was never added must pass quietly and leave building 1 in place.
        Map.RemoveBuild(99);
        Map.GetBuildPos(2, out int x, out int y);
        Assert.Equal((0, 0), (x, y));
        Assert.False(Map._dicBuildChanged.ContainsKey(2));
        Map.SaveMap(1);
        var saved = worldmap.Parser.ParseFrom(File.ReadAllBytes(_w.SelfFile("123")));
        Assert.Equal([1], saved.ListBuild.Select(b => b.Id));
    }

    [Fact]
    public void The_snapshot_gives_each_building_by_index()
    {
        Map.SetBuildPos(3, 4, 5);
        Map.SetBuildModel(3, 1001, true, 8);
        Map.SetBuildPos(9, 1, 2);
        // The count comes before the reads by index, the order the script below follows too. Once
        // a building is removed, index 1 fails with InvalidOperationException and not with the
        // range error that index 2 gives here.
        Assert.Equal(2, Map.GetBuildCount());
        Map.GetBuildInfo_ForLua(0, out int pos, out int id, out int baseId, out int reversal);
        Assert.Equal((405, 3, 1001, 1), (pos, id, baseId, reversal));
        Map.GetBuildInfo_ForLua(1, out pos, out id, out baseId, out reversal);
        // Building 9 only has a position, so its model and mirrored values read as 0.
        Assert.Equal((102, 9, 0, 0), (pos, id, baseId, reversal));
        Assert.Throws<ArgumentOutOfRangeException>(() => Map.GetBuildInfo_ForLua(2, out _, out _, out _, out _));
        Map.RemoveBuild(9);
        Assert.Throws<InvalidOperationException>(() => Map.GetBuildInfo_ForLua(1, out _, out _, out _, out _));
    }

    [Fact]
    public void Scripts_call_the_map_data_as_plain_functions_with_the_results_of_its_out_values()
    {
        using var lua = new LuaState();
        // The script can name only registered types, the enum and the constants included.
        foreach (var t in new[] { typeof(MapData), typeof(ByteDataType), typeof(GameDefine) }) lua.Register(t);
        Map.SetRoad(3, 4, 1, 6);
        // Out parameters come back as extra Lua results, so GetRoad yields kind and value. The
        // last read uses n, one past the final index 0, inside pcall: the exception must arrive as
        // false plus a message, not end the script.
        var (ok, result) = lua.DoString("""
            local kind, value = MapData:GetRoad(3, 4)
            MapData:SetRoad(10, 20, 3, 7)
            MapData:SetValue(10, 20, ByteDataType.Fence, 21)
            MapData:SetBuildPos(4, 10, 20)
            local n = MapData:GetBuildCount()
            local pos, id, baseID, rev = MapData:GetBuildInfo_ForLua(0)
            local k2, v2 = MapData:GetRoad(10, 20)
            local bad, e = pcall(function() return MapData:GetBuildInfo_ForLua(n) end)
            return table.concat({ kind, value, k2, v2, n, pos, id, tostring(bad), tostring(GameDefine.IS_EDITOR) }, " ") .. " | " .. tostring(e)
            """);
        Assert.True(ok, string.Join("\n", _w.Log.Errors));
        string text = (string)result!;
        Assert.StartsWith("1 6 3 7 1 1020 4 false false | ", text);
        Assert.Contains("outside the 1 buildings", text);
        // Fence 21 written by the script is held as 22, one above its value, so that 0 can mean
        // none.
        Assert.Equal(22, Map.GetByte(1020, (int)ByteDataType.Fence));
    }
}
