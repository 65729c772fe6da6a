using System.Collections.Concurrent;
using Raylib_cs;
using EngineTexture = Engine.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibBackend;

/// <summary>
/// The GPU copies of sprite textures, kept in each texture's <see cref="Texture.GpuCopy"/>: uploaded on first
/// draw, again after <see cref="EngineTexture.Apply"/>, and freed through <see cref="Texture.DropGpuCopy"/>
/// when the texture is destroyed or released, or once it was collected without either.
/// </summary>
internal sealed class SpriteTextures : IDisposable
{
    /// <summary>
    /// What a texture's slot holds. It must not refer to the texture: the slot outlives the texture so that the
    /// copy of a collected one can still be freed.
    /// </summary>
    internal sealed class Copy(SpriteTextures owner, EngineTexture texture)
    {
        public readonly SpriteTextures Owner = owner;
        public readonly WeakReference<EngineTexture> Source = new(texture);
        public RTexture Texture;
        public int Version;
        public bool Freed;
    }

    private const int CollectedSweepFrames = 300;

    private readonly List<Copy> _live = new();
    private readonly ConcurrentQueue<Copy> _droppedElsewhere = new();
    private readonly Action<object> _drop;
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private int _framesToSweep = CollectedSweepFrames;
    private bool _disposed;

    public SpriteTextures()
    {
        _drop = Drop;
        Texture.DropGpuCopy = _drop;
    }

    /// <summary>Uploads so far, re-uploads after a change included.</summary>
    public int UploadCount { get; private set; }

    /// <summary>Copies on the GPU now.</summary>
    public int LiveCount => _live.Count;

    /// <summary>Start of a frame's drawing: frees what was dropped on other threads and, now and then, the copies of collected textures.</summary>
    public void BeginFrame()
    {
        while (_droppedElsewhere.TryDequeue(out var copy)) Free(copy);
        if (--_framesToSweep > 0) return;
        _framesToSweep = CollectedSweepFrames;
        for (int i = _live.Count - 1; i >= 0; i--)
            if (!_live[i].Source.TryGetTarget(out _)) Free(_live[i]);
    }

    public RTexture Get(EngineTexture texture)
    {
        if (texture.GpuCopy is Copy copy && copy.Owner == this && !copy.Freed)
        {
            if (copy.Version == texture.Version) return copy.Texture;
            Raylib.UnloadTexture(copy.Texture);
            copy.Texture = Upload(texture);
            copy.Version = texture.Version;
            return copy.Texture;
        }
        // A copy of an earlier window died with that window's context; the slot just takes the new one.
        copy = new Copy(this, texture) { Texture = Upload(texture), Version = texture.Version };
        _live.Add(copy);
        texture.GpuCopy = copy;
        return copy.Texture;
    }

    private void Drop(object gpuCopy)
    {
        if (gpuCopy is not Copy copy || copy.Owner != this) return;
        // raylib belongs to the window's thread; a drop from anywhere else waits for the next frame.
        if (Environment.CurrentManagedThreadId == _thread) Free(copy);
        else _droppedElsewhere.Enqueue(copy);
    }

    private void Free(Copy copy)
    {
        if (copy.Freed || _disposed) return;
        copy.Freed = true;
        Raylib.UnloadTexture(copy.Texture);
        _live.Remove(copy);
    }

    private RTexture Upload(EngineTexture source)
    {
        UploadCount++;
        return GpuTextureUpload.Upload(source);
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var copy in _live)
        {
            copy.Freed = true;
            Raylib.UnloadTexture(copy.Texture);
        }
        _live.Clear();
        _droppedElsewhere.Clear();
        _disposed = true;
        if (Texture.DropGpuCopy == _drop) Texture.DropGpuCopy = null;
    }
}
