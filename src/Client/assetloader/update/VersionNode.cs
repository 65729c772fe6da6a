namespace assetloader;

/// <summary>A resource version the version file publishes for this program version.</summary>
public struct VersionNode
{
    public string _strVersion;
    public float _fSize;
    public float _fIgnorSize;
}

/// <summary>A file of a resource version's list, or a version marker (path "version", the version as its MD5 text).</summary>
public struct FileMD5Node
{
    public const string MarkerPath = "version";

    public float _size;
    public string _path;
    public string _cachegroup;
    public string _md5;

    public static FileMD5Node Marker(string version) => new() { _path = MarkerPath, _md5 = version, _cachegroup = "", _size = 0 };

    // A listed file's MD5 text is 16 to 32 hex digits, so a file named "version" is never taken for a marker.
    public readonly bool IsMarker => _path == MarkerPath && string.IsNullOrEmpty(_cachegroup) && !Md5Text.IsMd5Text(_md5);
}
