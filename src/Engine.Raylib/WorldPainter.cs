/*
 * Turns a frame's camera lists into GPU draw calls, and holds the surfaces that render textures
 * draw to. Paint first serves cameras with a live target, then the screen's cameras, then the
 * overlay; lists go through PaintList, which fills a CPU vertex stream, uploads it once and draws
 * it in steps. Bind sets shader, uniforms and texture before each draw. The stream, the step array
 * and the vertex buffer are shared, so one list must be drawn completely before the next is built.
 * Raylib's render state is changed on the way and put back by EndPaint, which callers reach
 * through finally.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the cameras' render lists before the GUI, cameras by depth and each list in order: the first camera's
/// background clears the screen; each planned batch is one draw call of its shader with the material's
/// properties bound to uniforms of the same names. A camera's triangles go into one vertex stream in world
/// space (quads from their corners, tile chunks and meshes placed by their matrices), uploaded once a camera.
/// </summary>
internal sealed partial class WorldPainter : IDisposable
{
    /// <summary>
    /// Field order and packing are a contract with CreateBuffers, which tells the GPU to read
    /// position at byte 0, texture coordinate at 12 and colour at 20. Changing a field here means
    /// changing those offsets too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Color32 Color;
    }

    private const int FloatType = 0x1406, UnsignedByteType = 0x1401;
    private static readonly int VertexSize = Marshal.SizeOf<Vertex>();

    private readonly SpriteTextures _textures = new();
    private readonly RenderTargets _targets = new();
    private readonly ShaderLibrary _shaders;
    /// <summary>One draw call: a range of the stream, drawn with a planned batch or one batch of a canvas item.</summary>
    private struct Step
    {
        /// <summary>
        /// Start is inclusive and End exclusive, both counted in vertices of the stream. Batch
        /// indexes the list's planned batches; CanvasBatch indexes the canvas's own batches, or is
        /// -1 for a step that is not from a canvas.
        /// </summary>
        public int Start, End, Batch, CanvasBatch;
    }

    /// <summary>
    /// Reused by every list and only ever grown, so entries past the current vertex count are left
    /// over from earlier lists.
    /// </summary>
    private Vertex[] _stream = new Vertex[4096];
    private Step[] _steps = new Step[64];
    /// <summary>
    /// Zero means not created yet; the first upload creates both.
    /// </summary>
    private uint _vao, _vbo;
    /// <summary>
    /// Counted in vertices, not bytes.
    /// </summary>
    private int _vboCapacity;

    /// <summary>
    /// Compiles the default sprite shader at once, so the window's OpenGL context must exist by
    /// now; it throws if that shader does not compile.
    /// </summary>
    public WorldPainter(string? contentShaders) => _shaders = new ShaderLibrary(contentShaders);

    internal SpriteTextures Textures => _textures;
    internal ShaderLibrary Shaders => _shaders;

    public void Paint(FrameReport frame)
    {
        // Both run before the early return below, so dropped textures and dead targets are freed
        // even in a frame that draws nothing.
        _textures.BeginFrame();
        _targets.BeginFrame();
        frame.DrawCalls = 0;
        var cameras = frame.Cameras;
        if (cameras.Count == 0 && frame.Overlay.Batches.Count == 0) return;
        // Cameras with a target draw into it first, so the screen's cameras can show what they drew.
        foreach (var view in cameras)
            if (view.Target is { IsAlive: true } target && view.Camera.IsAlive)
                frame.DrawCalls += view.PostImage is { IsAlive: true } image ? ShowImage(view, image) : PaintInto(view, target);
        // Only the first living camera without a target clears; later ones draw over it, whatever
        // their own background is.
        bool cleared = false;
        Rlgl.DrawRenderBatchActive();   // what raylib still holds goes first
        Rlgl.DisableBackfaceCulling();  // a mirrored sprite turns its triangles round
        Rlgl.DisableDepthTest();
        try
        {
            foreach (var view in cameras)
            {
                // A camera whose target has been destroyed is skipped here as well, so its picture
                // never lands on the screen instead.
                if (view.Target is not null || !view.Camera.IsAlive) continue;
                if (!cleared) { Raylib.ClearBackground(GuiPainter.ToRaylib(view.Background, Engine.Color.White)); cleared = true; }
                if (view.PostImage is { IsAlive: true } image) frame.DrawCalls += ShowImage(view, image);
                else if (view.Batches.Count > 0)
                    frame.DrawCalls += PaintList(view, Matrix4x4.Transpose(WorldToWindow(view.Camera, view.PixelRect)), Screen.Width, Screen.Height);
            }
            // Overlay canvases are in screen pixels, over every camera.
            if (frame.Overlay.Batches.Count > 0)
                frame.DrawCalls += PaintList(frame.Overlay, Matrix4x4.Transpose(PixelsToWindow()), Screen.Width, Screen.Height);
        }
        finally { EndPaint(); }
    }

    /// <summary>One camera's list into a render texture, cleared to the camera's background first.</summary>
    public int PaintInto(CameraFrame view, Engine.RenderTexture target)
    {
        var surface = _targets.Get(target);
        Raylib.BeginTextureMode(surface);
        try
        {
            Raylib.ClearBackground(GuiPainter.ToRaylib(view.Background, Engine.Color.White));
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            // Tested after the clear, so a camera with an empty list still leaves its target
            // filled with the background.
            if (view.Batches.Count == 0) return 0;
            // The target's size stands in for the window's, because the camera's rectangle is
            // measured against the surface being drawn to.
            var mvp = Matrix4x4.Transpose(WorldToWindow(view.Camera, view.PixelRect, target.Width, target.Height));
            return PaintList(view, mvp, target.Width, target.Height);
        }
        finally
        {
            EndPaint();
            Raylib.EndTextureMode();
        }
    }

    /// <summary>A render texture's pixels, rows top to bottom.</summary>
    public unsafe byte[] ReadTarget(Engine.RenderTexture target)
    {
        var surface = _targets.Get(target);
        // Sends out what raylib has batched but not drawn, so that the pixels read back include
        // it.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromTexture(surface.Texture);
        try
        {
            // The device keeps the bottom row first.
            Raylib.ImageFlipVertical(ref image);
            // Forces four bytes per pixel, which the size of the array and of the copy below rely
            // on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[target.Width * target.Height * 4];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, Math.Min(pixels.Length, image.Width * image.Height * 4));
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Gives raylib back the state its own drawing expects. Without it, the GUI drawn afterwards
    /// could inherit this painter's shader, texture or scissor rectangle.
    /// </summary>
    private static void EndPaint()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Works in two passes: append every batch and note its vertex range, then upload once and draw
    /// range by range. Two planned batches of 2 and 3 textured quads, at 6 vertices each, become
    /// steps 0 to 12 and 12 to 30, and the result is 2 draw calls.
    /// </summary>
    private int PaintList(CameraFrame view, in Matrix4x4 mvp, int surfaceWidth, int surfaceHeight)
    {
        var items = view.Items;
        var batches = view.Batches;
        int count = 0, steps = 0;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            // Only the batch's first item is examined, and a canvas found there supplies all the
            // batch's steps, so a canvas item has to be alone in its batch.
            if (items[batch.First].Canvas is { } canvas)
            {
                // A canvas item: its own batches, one draw call each.
                for (int k = 0; k < canvas.Batches.Count; k++)
                {
                    var cb = canvas.Batches[k];
                    int start = count;
                    count = AppendCanvas(canvas, cb.First, cb.Count, count);
                    AddStep(ref steps, start, count, b, k);
                }
                continue;
            }
            int first = count;
            for (int i = batch.First; i < batch.First + batch.Count; i++) count = Append(items[i], count);
            AddStep(ref steps, first, count, b, -1);
        }
        if (count == 0) return 0;
        // Comes after all appending, which may replace the stream array, and before the vertex
        // array is enabled, since a growing upload creates a new one.
        Upload(count);

        var area = view.PixelRect;
        // A rectangle covering the whole surface needs no scissor test. On an 800 by 600 surface,
        // a rectangle from 0 to 400 across is clipped because 400 is less than 800.
        bool clipped = area.X > 0 || area.Y > 0 || area.XMax < surfaceWidth || area.YMax < surfaceHeight;
        if (clipped) Scissor(area);
        // Tracks whether the scissor test is on at this moment, while clipped says whether the
        // camera itself needs it. Each step compares the two to undo what the step before it left.
        bool scissored = clipped;
        int calls = 0;
        Rlgl.EnableVertexArray(_vao);
        for (int s = 0; s < steps; s++)
        {
            var step = _steps[s];
            // A step can be empty, for example when its items' textures were destroyed, and is not
            // counted as a draw call.
            if (step.End <= step.Start) continue;
            var batch = batches[step.Batch];
            if (step.CanvasBatch >= 0)
            {
                var cb = items[batch.First].Canvas!.Batches[step.CanvasBatch];
                if (cb.Clipped)
                {
                    // Intersected with the camera's rectangle, so a canvas clip can narrow the
                    // visible area but not extend it past the camera.
                    Scissor(clipped ? cb.Clip.Intersect(area) : cb.Clip);
                    scissored = true;
                }
                else
                {
                    // An earlier canvas batch may have set a narrower clip, so the camera's
                    // rectangle is set again, or the test is turned off if the camera needs none.
                    if (clipped) Scissor(area);
                    else if (scissored) Rlgl.DisableScissorTest();
                    scissored = clipped;
                }
                Bind(cb.Texture, cb.Material, cb.MaterialColor, null, mvp);
            }
            else
            {
                // The same restoring for a batch that follows a clipped canvas batch.
                if (scissored && !clipped) { Rlgl.DisableScissorTest(); scissored = false; }
                else if (clipped) Scissor(area);
                Bind(batch.Texture, batch.Material, batch.MaterialColor, batch.Block, mvp);
            }
            Rlgl.DrawVertexArray(step.Start, step.End - step.Start);
            calls++;
        }
        Rlgl.DisableVertexArray();
        if (scissored) Rlgl.DisableScissorTest();
        return calls;
    }

    private void AddStep(ref int steps, int start, int end, int batch, int canvasBatch)
    {
        if (steps == _steps.Length) Array.Resize(ref _steps, steps * 2);
        _steps[steps++] = new Step { Start = start, End = end, Batch = batch, CanvasBatch = canvasBatch };
    }

    /// <summary>
    /// Rounds outwards so that partly covered pixels are kept: X 10.4 to XMax 20.2 gives x 10 and
    /// width 21 - 10 = 11. The size is held at zero or more because OpenGL rejects negative ones. Y
    /// is not flipped, since OpenGL's scissor also counts from the bottom-left.
    /// </summary>
    private static void Scissor(Rect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    /// <summary>Adds a canvas batch's triangles, already in world space (or screen pixels), to the stream.</summary>
    private int AppendCanvas(Engine.Widgets.CanvasMesh canvas, int first, int vertices, int count)
    {
        Reserve(count + vertices);
        var positions = canvas.Positions;
        var uvs = canvas.Uvs;
        var colors = canvas.Colors;
        // A range running past the positions is cut short, so fewer vertices than asked for may be
        // added; the returned count tells the caller where the step really ends.
        int end = Math.Min(first + vertices, positions.Length);
        for (int i = first; i < end; i++) Put(count++, positions[i], uvs[i], colors[i]);
        return count;
    }

    /// <summary>
    /// The order of the writes is the order of precedence, as a later write to the same uniform
    /// replaces an earlier one: globals, then the material, then the item's property block, then
    /// the batch colour.
    /// </summary>
    private void Bind(Engine.Texture2D? texture0, Material material, Color materialColor, PropertyBlock? block, in Matrix4x4 mvp)
    {
        var program = _shaders.Get(material.Shader);
        // Has to come before the uniforms, which OpenGL writes to the program in use.
        Rlgl.EnableShader(program.Shader.Id);
        if (program.Mvp >= 0) Rlgl.SetUniformMatrix(program.Mvp, mvp);
        foreach (var p in Engine.Shaders.Globals) SetVector(program, p.Key, p.Value);
        foreach (var p in material.Floats) SetFloat(program, p.Key, p.Value);
        foreach (var p in material.Vectors) SetVector(program, p.Key, p.Value);
        foreach (var p in material.Colors) SetVector(program, p.Key, p.Value);
        if (block is not null)
        {
            foreach (var p in block.FloatTable) SetFloat(program, p.Key, p.Value);
            foreach (var p in block.ColorTable) SetVector(program, p.Key, p.Value);
        }
        // Last, so that it wins over the same name among the material's colours: the batch's own "_Color".
        if (program.Color >= 0) SetVector(program, program.Color, materialColor);
        // Without a live texture, raylib's default white one is bound, so sampling it yields
        // white. The lookup may upload the texture, so it is done before slot 0 is set up.
        uint texture = texture0 is { IsAlive: true } t ? _textures.Get(t).Id : Rlgl.GetTextureIdDefault();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        if (program.Texture0 >= 0) SetSlot(program.Texture0, 0);
    }

    /// <summary>
    /// A sampler uniform takes the index of the texture slot, not the texture's id.
    /// </summary>
    private static unsafe void SetSlot(int loc, int slot) => Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);

    private static unsafe void SetFloat(ShaderLibrary.Program program, string name, float value)
    {
        // A name the program does not use has location -1 and is skipped, so materials may carry
        // properties their shader ignores.
        int loc = program.Location(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetVector(ShaderLibrary.Program program, string name, Vector4 value)
    {
        int loc = program.Location(name);
        if (loc >= 0) SetVector(program, loc, value);
    }

    private static unsafe void SetVector(ShaderLibrary.Program program, int loc, Vector4 value) =>
        Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Vec4, 1);

    /// <summary>Adds an item's triangles to the stream; returns the new vertex count.</summary>
    private int Append(in RenderItem item, int count)
    {
        var tint = (Color32)item.Color;
        // An item without geometry is a textured quad, written as two triangles that share the
        // diagonal from top-left to bottom-right. Source pixels become fractions of the texture: X
        // 16 to 32 in a texture 64 wide gives u 0.25 to 0.5.
        if (item.Geometry is not { } g)
        {
            if (item.Texture is not { IsAlive: true } texture) return count;
            Reserve(count + 6);
            var s = item.Source;
            float u0 = s.X / texture.Width, u1 = s.XMax / texture.Width;
            float v0 = s.Y / texture.Height, v1 = s.YMax / texture.Height;
            Put(count++, item.TopLeft, new Vector2(u0, v0), tint);
            Put(count++, item.BottomLeft, new Vector2(u0, v1), tint);
            Put(count++, item.BottomRight, new Vector2(u1, v1), tint);
            Put(count++, item.TopLeft, new Vector2(u0, v0), tint);
            Put(count++, item.BottomRight, new Vector2(u1, v1), tint);
            Put(count++, item.TopRight, new Vector2(u1, v0), tint);
            return count;
        }
        var positions = g.Positions;
        var uvs = g.Uvs;
        var colors = g.Colors;
        var indices = g.Indices;
        // An index range that runs past the end of the indices is cut short there.
        int end = Math.Min(item.FirstIndex + item.IndexCount, indices.Length);
        Reserve(count + end - item.FirstIndex);
        var m = item.Matrix;
        bool white = tint == new Color32(255, 255, 255);
        // Writes one vertex per index, transformed here on the CPU. That lets items with different
        // matrices share one draw call without an index buffer.
        for (int i = item.FirstIndex; i < end; i++)
        {
            int v = indices[i];
            var c = colors[v];
            // Integer product scaled back to a byte: 200 tinted by 128 gives 25600 / 255 = 100,
            // and 255 tinted by 128 stays exactly 128.
            if (!white) c = new Color32((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));
            Put(count++, Vector3.Transform(positions[v], m), uvs[v], c);
        }
        return count;
    }

    /// <summary>
    /// Does not check for room; the caller must have called Reserve for this index.
    /// </summary>
    private void Put(int at, Vector3 position, Vector2 uv, Color32 color)
    {
        ref var v = ref _stream[at];
        v.Position = position;
        v.Uv = uv;
        v.Color = color;
    }

    private void Reserve(int vertices)
    {
        // Doubles at least, so repeated appends seldom copy: from 4096, a need for 4097 gives
        // 8192, while a need for 10000 gives 10000. Vertices already written are kept.
        if (vertices > _stream.Length) Array.Resize(ref _stream, Math.Max(vertices, _stream.Length * 2));
    }

    private unsafe void Upload(int count)
    {
        // Sized to the whole stream rather than to this list, so the buffer is recreated about as
        // rarely as the array grows. Each upload overwrites from the start.
        if (count > _vboCapacity) CreateBuffers(Math.Max(count, _stream.Length));
        fixed (Vertex* data = _stream) Rlgl.UpdateVertexBuffer(_vbo, data, count * VertexSize, 0);
    }

    private unsafe void CreateBuffers(int capacity)
    {
        ReleaseBuffers();
        _vao = Rlgl.LoadVertexArray();
        // The attribute settings below are recorded in the enabled vertex array and refer to the
        // buffer bound when they are made, so both must be in place first.
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * VertexSize, true);
        // The default attribute places raylib binds its programs to: 0 position, 1 texture coordinate, 3 colour.
        Rlgl.SetVertexAttribute(0, 3, FloatType, false, VertexSize, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, FloatType, false, VertexSize, 12);
        Rlgl.EnableVertexAttribute(1);
        // The true argument scales each colour byte from 0..255 to 0..1 for the shader.
        Rlgl.SetVertexAttribute(3, 4, UnsignedByteType, true, VertexSize, 20);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
        _vboCapacity = capacity;
    }

    /// <summary>
    /// Resetting the handles makes a second call harmless and lets CreateBuffers call this before
    /// anything exists.
    /// </summary>
    private void ReleaseBuffers()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _vao = _vbo = 0;
        _vboCapacity = 0;
    }

    /// <summary>
    /// World to the window's clip space through the camera's view and its pixel rectangle (origin bottom-left,
    /// as the window's own clip space is), in row-vector form.
    /// </summary>
    internal static Matrix4x4 WorldToWindow(Camera camera, Rect area) => WorldToWindow(camera, area, Screen.Width, Screen.Height);

    internal static Matrix4x4 WorldToWindow(Camera camera, Rect area, int surfaceWidth, int surfaceHeight)
    {
        var t = camera.Transform;
        // Moves the world so that the camera sits at the origin, then undoes the camera's
        // rotation.
        var view = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        // At least 1, so a surface with no size does not cause a division by zero.
        float sw = Math.Max(1, surfaceWidth), sh = Math.Max(1, surfaceHeight);
        // The scale is the share of the surface the rectangle covers, and the offset below is the
        // rectangle's centre in clip space. For X 400 and width 400 on a surface 800 wide, kx is
        // 0.5 and tx is 1200 / 800 - 1 = 0.5, so the picture spans 0 to 1, the right half.
        float kx = area.Width / sw, ky = area.Height / sh;
        float tx = (2 * area.X + area.Width) / sw - 1, ty = (2 * area.Y + area.Height) / sh - 1;
        float aspect = area.Height > 0 ? area.Width / area.Height : 1;
        var p = default(Matrix4x4);
        if (camera.Orthographic)
        {
            // The size is half the visible height: a point hh above the camera's axis lands on the
            // rectangle's top edge.
            float hh = camera.OrthographicSize, hw = hh * aspect;
            p.M11 = kx / hw;
            p.M22 = ky / hh;
            p.M41 = tx;
            p.M42 = ty;
            p.M44 = 1;
        }
        else
        {
            // Half the vertical field of view, in degrees: 90 gives a tangent of 1, so the top
            // edge is as far up as the point is ahead.
            float tan = MathF.Tan(camera.FieldOfView * 0.5f * EngineMath.Deg2Rad);
            p.M11 = kx / (tan * aspect);
            p.M22 = ky / tan;
            // In the third row, unlike the orthographic case: the offset is multiplied by the
            // distance here, and the later division by w, the same distance, leaves exactly tx.
            p.M31 = tx;
            p.M32 = ty;
            p.M34 = 1;   // w = distance in front
        }
        return view * p;
    }

    /// <summary>Screen pixels (origin bottom-left) to the window's clip space, in row-vector form.</summary>
    internal static Matrix4x4 PixelsToWindow()
    {
        // On a screen 800 wide, pixel 0 maps to -1, 400 to 0 and 800 to 1.
        float sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
        var p = default(Matrix4x4);
        p.M11 = 2 / sw;
        p.M22 = 2 / sh;
        p.M41 = -1;
        p.M42 = -1;
        p.M44 = 1;
        return p;
    }

    /// <summary>
    /// Everything released here lives in the window's OpenGL context, so this must run before the
    /// window closes.
    /// </summary>
    public void Dispose()
    {
        ReleaseBuffers();
        _targets.Dispose();
        _shaders.Dispose();
        _textures.Dispose();
    }
}

/// <summary>The device's surfaces of the engine's render textures, freed once their texture is destroyed.</summary>
internal sealed class RenderTargets : IDisposable
{
    /// <summary>
    /// Keyed by instance, so two textures share a surface only if they are the same object.
    /// </summary>
    private readonly Dictionary<Engine.RenderTexture, RenderTexture2D> _live = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.RenderTexture> _gone = new();

    public int LiveCount => _live.Count;

    /// <summary>
    /// Creates the surface on first use, at the texture's size, and returns that same one until the
    /// texture is found destroyed at the start of a frame.
    /// </summary>
    public RenderTexture2D Get(Engine.RenderTexture texture)
    {
        if (_live.TryGetValue(texture, out var surface)) return surface;
        surface = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        _live[texture] = surface;
        return surface;
    }

    public void BeginFrame()
    {
        foreach (var t in _live.Keys) if (!t.IsAlive) _gone.Add(t);
        foreach (var t in _gone)
        {
            Raylib.UnloadRenderTexture(_live[t]);
            _live.Remove(t);
        }
        // Emptied for the next frame; a key left here would no longer be in the dictionary, and
        // looking it up would throw.
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var s in _live.Values) Raylib.UnloadRenderTexture(s);
        _live.Clear();
    }
}
