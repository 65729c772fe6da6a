namespace Engine;

/// <summary>The player's calls into the process-wide services, at the frame phases that own them.</summary>
internal static class EngineServices
{
    /// <summary>Player construction: paths, settings, log, screen, device, app state.</summary>
    internal static void Start(EngineConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        AppPaths.Start(config);
        App.Start(config);
        Screen.Start(config);
        Device.Start(config);
        NativeBridges.Start(config);
        EngineRandom.Seed(EngineRandom.StartSeed);
        Input.Reset();
        ImmediateGui.ResetScripts();
        FontAssetFile.Register();
        // Every kind with a file form of its own must be known before the index strips the extensions.
        TemplateJson.RegisterKinds();
        BuiltInResources.BuildIndex(AppPaths.BuiltInResources);
        StoredSettings.Load(AppPaths.PersistentData);
    }

    /// <summary>Player disposal: saves what must survive, resets every static.</summary>
    internal static void Stop()
    {
        StoredSettings.Unload();
        App.Stop();
        NativeBridges.Stop();
        Input.Reset();
        ImmediateGui.ResetScripts();
        BuiltInResources.Clear();
        EngineLog.Reset();
    }

    /// <summary>Queue phase: log lines posted from other threads reach the listeners.</summary>
    internal static void DeliverQueuedLog() => EngineLog.DeliverQueued();

    /// <summary>Input phase: the frame's input is taken once and fixed until the next frame.</summary>
    internal static void SnapshotInput(IInputSource? source) => Input.Snapshot(source);

    /// <summary>Quitting: stored settings are saved.</summary>
    internal static void OnQuit()
    {
        StoredSettings.Save();
        App.EndPlaying();
    }
}
