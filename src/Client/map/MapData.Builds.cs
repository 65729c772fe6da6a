using Engine;

// Building records: placement, view template and removal, and the snapshot the scripts read them through.
public sealed partial class MapData
{
    public void SetBuildPos(int buildid, int x, int y)
    {
        if (buildid == 0)
        {
            EngineLog.Error("SetBuildPos Error!! buildid == 0 不允许。");
            return;
        }
        // A row beyond the map would land in the next column's cells.
        if ((uint)y >= MapSide)
        {
            EngineLog.Error($"SetBuildPos: row out of bound: buildid={buildid}, x={x}, y={y}");
            return;
        }
        int pos = x * 100 + y;
        if ((uint)pos > 9999) EngineLog.Error($"SetBuildPos: cell index out of bound: buildid={buildid}, pos={pos}");
        if (_dicBuild.TryGetValue(buildid, out map_build? build)) build.Pos = pos;
        else
        {
            build = new map_build { Id = buildid, Pos = pos, Model = 0, Prefabid = 0 };
            _dicBuild[buildid] = build;
        }
        MarkBuild(build);
    }

    /// <summary>Records base id and view template; a mirrored building stores its template id negated.</summary>
    public void SetBuildModel(int buildid, int model, bool bRotate, int prefabID)
    {
        if (buildid == 0)
        {
            EngineLog.Error("SetBuildModel Error!! buildid == 0 不允许。");
            return;
        }
        if (prefabID == 0)
        {
            EngineLog.Error("SetBuildModel Error!! prefabID == 0 不允许。");
            return;
        }
        int stored = bRotate ? -prefabID : prefabID;
        if (_dicBuild.TryGetValue(buildid, out map_build? build))
        {
            build.Model = model;
            build.Prefabid = stored;
        }
        else
        {
            build = new map_build { Id = buildid, Pos = 0, Model = model, Prefabid = stored };
            _dicBuild[buildid] = build;
        }
        MarkBuild(build);
    }

    public void RemoveBuild(int buildid)
    {
        if (!_dicBuild.Remove(buildid, out map_build? build)) return;
        _dicBuildChanged.Remove(buildid);
        var list = mapChanged.ListBuild;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], build))
            {
                list.RemoveAt(i);
                break;
            }
    }

    /// <summary>(pos / 100, pos modulo 100); (0, 0) for a building not in the table.</summary>
    public void GetBuildPos(int buildid, out int x, out int y)
    {
        int pos = _dicBuild.TryGetValue(buildid, out map_build? build) ? build.Pos : 0;
        x = pos / 100;
        y = pos % 100;
    }

    public void GetBuildModel(int buildid, out int model, out bool bRotate, out int prefabID)
    {
        if (!_dicBuild.TryGetValue(buildid, out map_build? build))
        {
            model = 0;
            bRotate = false;
            prefabID = 0;
            return;
        }
        model = build.Model;
        bRotate = build.Prefabid < 0;
        // A file may hold the smallest int, which has no positive twin.
        prefabID = build.Prefabid < 0 ? unchecked(-build.Prefabid) : build.Prefabid;
    }

    /// <summary>Takes a snapshot of the building ids for <see cref="GetBuildInfo_ForLua"/> and gives its length.</summary>
    public int GetBuildCount()
    {
        buildListForLua.Clear();
        foreach (int id in _dicBuild.Keys) buildListForLua.Add(id);
        return buildListForLua.Count;
    }

    /// <summary>The snapshot's index-th building; an index outside it, or a building gone since, fails the calling script.</summary>
    public void GetBuildInfo_ForLua(int index, out int pos, out int buildID, out int baseID, out int bReversal)
    {
        if ((uint)index >= (uint)buildListForLua.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"MapData.GetBuildInfo_ForLua: index {index} outside the {buildListForLua.Count} buildings of the last GetBuildCount");
        int id = buildListForLua[index];
        if (!_dicBuild.TryGetValue(id, out map_build? build))
            throw new InvalidOperationException($"MapData.GetBuildInfo_ForLua: building {id} was removed since GetBuildCount");
        pos = build.Pos;
        buildID = build.Id;
        baseID = build.Model;
        bReversal = build.Prefabid < 0 ? 1 : 0;
    }

    private void MarkBuild(map_build build)
    {
        if (_dicBuildChanged.ContainsKey(build.Id)) return;
        _dicBuildChanged[build.Id] = true;
        mapChanged.ListBuild.Add(build);
    }
}
