using Engine;

// Cell values: the typed reads and writes of the map code and the scripts, over the raw byte access and the
// difference rule.
public sealed partial class MapData
{
    private const int MapSide = 100;

    /// <summary>State: the cell's state; other types: the stored byte − 1.</summary>
    public void GetValue(int x, int y, ByteDataType type, out int value)
    {
        if (!InMap(x, y, log: true) || !IsType(type))
        {
            value = type == ByteDataType.State ? 0 : -1;
            return;
        }
        int pos = x * 100 + y;
        if (type == ByteDataType.State)
        {
            value = (GetByte(pos, 0) * 256 + GetByte(pos, 1)) / 10000;
            return;
        }
        value = GetByte(pos, (int)type) - 1;
    }

    /// <summary>State: writes pos + value·10000 into bytes 0 and 1; other types: value + 1 at the type's byte.</summary>
    public void SetValue(int x, int y, ByteDataType type, int value)
    {
        if (!InMap(x, y, log: !GameDefine.IS_EDITOR) || !IsType(type)) return;
        int pos = x * 100 + y;
        if (type == ByteDataType.State)
        {
            ushort v = unchecked((ushort)(pos + value * 10000));
            SetByte(pos, 0, (byte)(v >> 8));
            SetByte(pos, 1, (byte)v);
            return;
        }
        SetByte(pos, (int)type, unchecked((byte)(value + 1)));
    }

    /// <summary>The base map's value (byte − 1) of types Lock to Fence; −1 for the state bytes and for cells the base lacks.</summary>
    public void GetBaseValue(int x, int y, ByteDataType type, out int value)
    {
        value = -1;
        if (!InMap(x, y, log: false) || type < ByteDataType.Lock || type > ByteDataType.Fence) return;
        if (!_dicCellBase.TryGetValue(x * 100 + y, out int offset) || offset + BaseBytes > _arrayCellBase.Length) return;
        value = _arrayCellBase[offset + (int)type - 2] - 1;
    }

    public void SetLock(int x, int y, int lockid, bool isNearlyLock) =>
        SetValue(x, y, ByteDataType.Lock, isNearlyLock ? lockid + 128 : lockid);

    public void GetLock(int x, int y, out int lockid, out bool isNearlyLock)
    {
        GetValue(x, y, ByteDataType.Lock, out int v);
        isNearlyLock = v >= 128;
        lockid = isNearlyLock ? v - 128 : v;
    }

    /// <summary>
    /// Kind 0 is a decoration, 7000 to 7038; kinds 1 to 6 are road types with their piece; any other kind clears
    /// the byte.
    /// </summary>
    public void SetRoad(int x, int y, int roadType, int value)
    {
        if (!InMap(x, y, log: true)) return;
        byte code;
        if (roadType == 0)
        {
            // The byte holds 39 decorations; 7039 and beyond would come back as a road.
            if (value < 7000 || value > 7038)
            {
                EngineLog.Error("decoration id outside 7000-7038: " + value);
                return;
            }
            code = (byte)(value % 100 + 1);
        }
        else if (roadType >= 1 && roadType <= 6) code = unchecked((byte)(value + 20 + roadType * 20));
        else code = 0;
        SetByte(x * 100 + y, (int)ByteDataType.Road, code);
    }

    public void GetRoad(int x, int y, out int outType, out int value)
    {
        outType = -1;
        value = 0;
        if (!InMap(x, y, log: true)) return;
        int b = GetByte(x * 100 + y, (int)ByteDataType.Road);
        if (b == 0) return;
        if (b < 40)
        {
            outType = 0;
            value = b + 6999;
        }
        else if (b < 160)
        {
            outType = (b - 20) / 20;
            value = b - 20 - outType * 20;
        }
        else value = b;
    }

    // ---- raw access ----

    /// <summary>Stores one byte of a cell and keeps the difference list in step with it.</summary>
    internal void SetByte(int pos, int byteIndex, byte value)
    {
        if ((uint)byteIndex >= BYTE_SIZE) return;
        bool isNew = false;
        if (!_dicCell.TryGetValue(pos, out map_cell? cell))
        {
            // Outside the editor the map has no such cell.
            if (!GameDefine.IS_EDITOR) return;
            cell = NewCell(out byte[] fresh);
            _dicCell[pos] = cell;
            isNew = true;
            if (byteIndex >= 2)
            {
                ushort v = (ushort)(pos + 20000);
                fresh[0] = (byte)(v >> 8);
                fresh[1] = (byte)v;
                EngineLog.Error("MapData.SetByte异常! 当前地块为隐藏状态，却对其设置数据 byteIndex=" + byteIndex + ", value=" + value + ", pos=" + pos);
            }
        }
        byte[] bytes = OwnBytes(cell);
        bytes[byteIndex] = value;

        if (isNew || IsChanged(pos, bytes) >= 0)
        {
            if (_dicCellChanged.TryGetValue(pos, out bool marked) && marked) return;
            _dicCellChanged[pos] = true;
            mapChanged.ListCell.Add(cell);
        }
        else if (_dicCellChanged.ContainsKey(pos))
        {
            _dicCellChanged[pos] = false;
            RemoveCell(cell);
        }
    }

    internal byte GetByte(int pos, int byteIndex)
    {
        if ((uint)byteIndex >= BYTE_SIZE || !_dicCell.TryGetValue(pos, out map_cell? cell)) return 0;
        return OwnBytes(cell)[byteIndex];
    }

    /// <summary>0 when the base map lacks the cell, the first byte (2 to 10) unlike the base, or −1 when none is.</summary>
    internal int IsChanged(int pos, byte[] newByte)
    {
        if (!_dicCellBase.TryGetValue(pos, out int offset) || offset + BaseBytes > _arrayCellBase.Length) return 0;
        for (int i = 2; i < BYTE_SIZE; i++)
            if (newByte[i] != _arrayCellBase[offset + i - 2]) return i;
        return -1;
    }

    /// <summary>Drops the very object from the list: another cell may hold equal bytes.</summary>
    private void RemoveCell(map_cell cell)
    {
        var list = mapChanged.ListCell;
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], cell))
            {
                list.RemoveAt(i);
                return;
            }
    }

    private static bool IsType(ByteDataType type)
    {
        if ((uint)type < BYTE_SIZE) return true;
        EngineLog.Error("MapData: no cell byte " + (int)type);
        return false;
    }

    /// <summary>Columns and rows run 0 to 99; beyond them the key would name another cell.</summary>
    private static bool InMap(int x, int y, bool log)
    {
        if ((uint)x < MapSide && (uint)y < MapSide) return true;
        if (log) EngineLog.Error($"MapData: cell index out of bound: x={x}, y={y}, pos={x * 100 + y}");
        return false;
    }
}
