// STUB: owned by the services work; replaced whole.
namespace Engine;

public interface IJavaBridge { }
public interface INativeBridge { }
