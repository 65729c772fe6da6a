using Engine;

namespace presentation;

/// <summary>What the battle input asks of the UI: whether an element that takes pointer hits lies under the pointer.</summary>
public interface IPointerOverUI
{
    bool IsPointerOverUI();
}

/// <summary>
/// Where the battle input reaches the UI hit test. Until the facade's test is put in, the stand-in answers that the
/// pointer is off the UI, and says so once.
/// </summary>
public static class PointerOverUI
{
    private static NotBuilt _standIn = new();
    private static IPointerOverUI _current = _standIn;

    /// <summary>Setting null puts back the stand-in.</summary>
    public static IPointerOverUI Current { get => _current; set => _current = value ?? _standIn; }

    static PointerOverUI()
    {
        // Each player starts with a stand-in that has not spoken yet.
        EnginePlayer.Ended += () => _current = _standIn = new NotBuilt();
    }

    private sealed class NotBuilt : IPointerOverUI
    {
        private bool _told;

        public bool IsPointerOverUI()
        {
            if (!_told)
            {
                _told = true;
                EngineLog.Information("PointerOverUI: no UI hit test is installed yet; the pointer counts as off the UI.");
            }
            return false;
        }
    }
}
