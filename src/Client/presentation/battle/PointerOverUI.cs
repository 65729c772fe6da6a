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
    private static IPointerOverUI _current = NotBuilt.Instance;

    /// <summary>Setting null puts back the stand-in.</summary>
    public static IPointerOverUI Current { get => _current; set => _current = value ?? NotBuilt.Instance; }

    static PointerOverUI()
    {
        EnginePlayer.Ended += () => _current = NotBuilt.Instance;
    }

    private sealed class NotBuilt : IPointerOverUI
    {
        public static readonly NotBuilt Instance = new();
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
