namespace Engine;

/// <summary>The device the client believes it runs on; the desktop emulates one of the phones.</summary>
public enum DevicePlatform { Android, IPhone, Desktop }
