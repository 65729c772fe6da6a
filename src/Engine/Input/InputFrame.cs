// STUB: owned by the services work; replaced whole.
namespace Engine;

/// <summary>One frame's input, filled once at the input phase.</summary>
public sealed class InputFrame { }

public interface IInputSource { void Fill(InputFrame frame); }
