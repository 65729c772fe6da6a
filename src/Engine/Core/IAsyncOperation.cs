namespace Engine;

/// <summary>Work that finishes on a later frame; stepwise tasks wait on it.</summary>
public interface IAsyncOperation { bool IsDone { get; } float Progress { get; } }
