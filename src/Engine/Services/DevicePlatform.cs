// STUB: owned by the services work; replaced whole.
namespace Engine;

public enum DevicePlatform { Android, IPhone, Desktop }
