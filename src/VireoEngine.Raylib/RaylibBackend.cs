/*
 * Turns the engine's triangles, text lines, clip areas and render targets into raylib and rlgl
 * calls, and reads drawn pixels back. A frame goes from BeginFrame through SetTarget, SetClip and
 * the draws to EndFrame, which unbinds target and clip before it presents. Device copies of
 * textures, targets and shaders sit in the engine object's NativeHandle as DeviceHandle
 * subclasses; one that fails IsFrom is replaced on next use. Fonts are cached by font and pixel
 * size and baked again when new characters turn up. Clips and vertices are flipped against the
 * current target's height, so the target must be set first.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RShader = Raylib_cs.Shader;
using RTexture = Raylib_cs.Texture2D;
using RRenderTexture = Raylib_cs.RenderTexture2D;
using PixelFormat = Raylib_cs.PixelFormat;

namespace VireoEngine.Raylib;

/// <summary>
/// Draws through raylib in the window's GL context. Engine pixels (origin bottom-left) become raylib's
/// top-left pixels here and nowhere else. Textures upload on first use and again when their version changes.
/// </summary>
public sealed unsafe partial class RaylibBackend : IRenderBackend, IDisposable
{
    /// <summary>
    /// Bounds for the size a font is baked at, not for the size it is drawn at: raylib scales the
    /// glyphs from one to the other.
    /// </summary>
    private const int MinFontSize = 8;
    private const int MaxFontSize = 160;
    /// <summary>
    /// Must stay a multiple of 3, or a chunk border would split a triangle. 3072 indices are 1024
    /// triangles, sent as 4096 quad corners.
    /// </summary>
    private const int IndicesPerChunk = 3 * 1024;

    /// <summary>
    /// Characters baked into the fonts. The set is shared by all of them and only grows, so a new
    /// bake still covers the text seen earlier.
    /// </summary>
    private readonly SortedSet<int> _codepoints = new();
    private readonly Dictionary<(Font Font, int Size), LoadedFont> _fonts = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Result of the one search done by SystemFont; null both before the search and after one that
    /// found nothing, which is why _systemFontSearched exists.
    /// </summary>
    private (FontBytes Data, string FileType, string Source)? _systemFont;
    private bool _systemFontSearched;
    /// <summary>
    /// Set when Load bakes from the system font and cleared by EndFrame, so pages are released in
    /// frames that read them and not in every frame.
    /// </summary>
    private bool _fontPagesRead;
    /// <summary>
    /// Goes up with each character added to _codepoints; a LoadedFont carrying a lower number lacks
    /// some characters and is baked again when next asked for.
    /// </summary>
    private int _codepointVersion;
    private RenderTexture? _target;
    private bool _inTextureMode;
    private bool _scissor;
    private bool _inFrame;
    /// <summary>
    /// Packing buffer for UploadArea. It grows to the largest area so far and is reused, so it may
    /// be longer than the current area needs.
    /// </summary>
    private byte[] _areaScratch = [];

    public RaylibBackend()
    {
        // Codes 32 to 126, the printable ASCII characters, are there from the start, so plain
        // English text does not force a second bake.
        for (int c = 32; c < 127; c++)
            _codepoints.Add(c);
    }

    /// <summary>False once the window has closed: device copies are then dropped without GL calls.</summary>
    public bool IsOpen { get; private set; } = true;

    public bool HasPicture => IsOpen;

    /// <summary>Where the text font came from; null when raylib's built-in font is used.</summary>
    public string? FontSource => SystemFont()?.Source;

    /// <summary>
    /// A repeated call before EndFrame does nothing, so raylib's BeginDrawing and EndDrawing stay
    /// paired.
    /// </summary>
    public void BeginFrame()
    {
        if (_inFrame)
            return;
        RL.BeginDrawing();
        // Flipping y reverses the winding of a triangle, so culling by winding could drop
        // triangles that are meant to be seen.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _inFrame = true;
    }

    /// <summary>
    /// Null selects the window, and so does a destroyed target. Changing target also removes the
    /// clip; the caller sets it again if it is still wanted.
    /// </summary>
    public void SetTarget(RenderTexture? target)
    {
        if (target is { IsDestroyed: true })
            target = null;
        // Setting the current target again leaves everything alone, the clip included.
        if (ReferenceEquals(target, _target) && _inTextureMode == (target is not null))
            return;
        // The clip was worked out from the old target's height and means another place on the new
        // one, so it ends before the switch.
        SetClip(null);
        if (_inTextureMode)
        {
            RL.EndTextureMode();
            _inTextureMode = false;
        }
        // Stored before the null check because TargetHeight reads it: from here on, y is flipped
        // against the new target.
        _target = target;
        if (target is null)
            return;
        (RenderTargetHandle handle, bool fresh) = TargetOf(target);
        RL.BeginTextureMode(handle.Target);
        _inTextureMode = true;
        Rlgl.DisableBackfaceCulling();
        // The memory of a new render texture has no defined content, so it is cleared to
        // transparent once. A target used before keeps its picture.
        if (fresh)
            RL.ClearBackground(new RColor(0, 0, 0, 0));
    }

    /// <summary>
    /// Replaces the previous clip rather than intersecting with it; null lifts clipping.
    /// </summary>
    public void SetClip(Rect? area)
    {
        if (_scissor)
        {
            RL.EndScissorMode();
            _scissor = false;
        }
        if (area is not { } r)
            return;
        // The origin rounds down and the size rounds up to whole pixels. On a target 600 high, y
        // 10.5 with height 20.2 gives floor 10 and h 21, so topY is 600 - (10 + 21) = 569.
        int x = (int)MathF.Floor(r.x), w = (int)MathF.Ceiling(r.width);
        int h = (int)MathF.Ceiling(r.height);
        int topY = TargetHeight - ((int)MathF.Floor(r.y) + h);
        RL.BeginScissorMode(x, topY, w, h);
        _scissor = true;
    }

    /// <summary>
    /// raylib's clear resets the depth buffer along with the colour, and GL keeps it inside the
    /// active clip.
    /// </summary>
    public void Clear(Color color) => RL.ClearBackground(ToRaylib(color));

    /// <summary>
    /// Takes indices in threes and ignores one or two left over. Without a texture the default one
    /// of rlgl is bound, so the vertex colours show unchanged.
    /// </summary>
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, Texture? texture, Material? material)
    {
        if (indices.Length < 3)
            return;
        uint textureId = texture is null ? Rlgl.GetTextureIdDefault() : TextureIdOf(texture);
        // Stays null for a missing or destroyed material, a built-in shader or one that did not
        // compile; the triangles then draw with raylib's default shader. A non-null result implies
        // a non-null material, which the call below relies on.
        ShaderHandle? shader = material is { IsDestroyed: false } m && !m.shader.IsBuiltIn ? ShaderOf(m.shader) : null;
        if (shader is not null)
        {
            // Switching shader draws what is already batched, so the uniforms are set after it.
            // EndShaderMode draws these triangles while the values still hold, before the next
            // material can change them.
            RL.BeginShaderMode(shader.Shader);
            ApplyUniforms(shader, material!);
        }
        float height = TargetHeight;
        // Each triangle goes in as a quad with its last corner twice: a texture switch opens a new rlgl
        // draw in quads mode whatever Begin asked for, so anything but quads would be misread.
        for (int start = 0; start + 2 < indices.Length; start += IndicesPerChunk)
        {
            // Rounds down to whole triangles. With 3076 indices the first chunk takes 3072, the
            // second takes 4 / 3 * 3 = 3, and the last index is dropped.
            int count = Math.Min(IndicesPerChunk, indices.Length - start) / 3 * 3;
            // Each triangle needs four corners, not three. Room for the whole chunk is made before
            // its first vertex, so the batch need not be drawn in the middle of it.
            Rlgl.CheckRenderBatchLimit(count / 3 * 4);
            Rlgl.Begin(Raylib_cs.DrawMode.Quads);
            Rlgl.SetTexture(textureId);
            for (int i = start; i < start + count; i += 3)
            {
                Vertex(vertices[indices[i]], height, _depthTest);
                Vertex(vertices[indices[i + 1]], height, _depthTest);
                Vertex(vertices[indices[i + 2]], height, _depthTest);
                Vertex(vertices[indices[i + 2]], height, _depthTest);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        if (shader is not null)
            RL.EndShaderMode();
    }


    /// <summary>
    /// Uses the same font and spacing as DrawText, so measured and drawn widths agree. It can bake
    /// a font when the text brings a new size or character.
    /// </summary>
    public Vector2 MeasureText(Font font, string text, float size)
    {
        LoadedFont f = FontFor(font, text, size);
        return RL.MeasureTextEx(f.Font, text, size, f.Spacing(size));
    }

    public void DrawText(in TextLine line)
    {
        LoadedFont f = FontFor(line.Font, line.Text, line.Size);
        int[] cps = Codepoints(line.Text);
        // raylib draws text downwards from its top edge, so only the anchor is flipped: on a
        // target 600 high, a top at y 580 becomes 20.
        var position = new Vector2(line.TopLeft.X, TargetHeight - line.TopLeft.Y);
        fixed (int* p = cps)
            RL.DrawTextCodepoints(f.Font, p, cps.Length, position, line.Size, f.Spacing(line.Size), ToRaylib(line.Color));
    }

    /// <summary>
    /// Fills the buffer with RGBA bytes, bottom row first, for the window (null source) or a render
    /// texture. Returns false, leaving the buffer untouched, for an area outside the source, a
    /// buffer too short or a failed read.
    /// </summary>
    public bool ReadPixels(RenderTexture? source, int x, int y, int width, int height, byte[] into)
    {
        if (!IsOpen || width <= 0 || height <= 0 || into.Length < width * height * 4 || x < 0 || y < 0)
            return false;
        // Vertices still in the batch are not in the framebuffer yet and would be missing from the
        // result.
        Rlgl.DrawRenderBatchActive();
        int stride = width * 4;
        if (source is null)
        {
            int sw = RL.GetRenderWidth(), sh = RL.GetRenderHeight();
            if (x + width > sw || y + height > sh)
                return false;
            // Reads the whole screen even for a small area, into memory raylib allocates and the
            // finally block returns. With sh 600, y 0 and row 0 copy from row 599, the bottom one.
            byte* pixels = Rlgl.ReadScreenPixels(sw, sh);
            if (pixels == null)
                return false;
            try
            {
                // The screen comes back top row first.
                for (int row = 0; row < height; row++)
                    new ReadOnlySpan<byte>(pixels + ((long)(sh - 1 - (y + row)) * sw + x) * 4, stride).CopyTo(into.AsSpan(row * stride));
            }
            finally
            {
                RL.MemFree(pixels);
            }
            return true;
        }
        if (source.IsDestroyed || x + width > source.width || y + height > source.height)
            return false;
        // A target with no copy on this device has nothing drawn in it here, so it reads as
        // transparent black and counts as success.
        if (source.NativeHandle is not RenderTargetHandle handle || !handle.IsFrom(this))
        {
            Array.Clear(into, 0, width * height * 4);
            return true;
        }
        RTexture tex = handle.Target.Texture;
        byte* data = (byte*)Rlgl.ReadTexturePixels(tex.Id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null)
            return false;
        try
        {
            // Render textures come back in GL order, bottom row first, like Texture2D.
            for (int row = 0; row < height; row++)
                new ReadOnlySpan<byte>(data + ((long)(y + row) * tex.Width + x) * 4, stride).CopyTo(into.AsSpan(row * stride));
        }
        finally
        {
            RL.MemFree(data);
        }
        return true;
    }

    public void EndFrame()
    {
        // This draws the batched vertices with depth testing still on, then turns it off so that
        // the next frame starts flat.
        SetDepthTest(false);
        SetTarget(null);
        // Needed besides the line above: SetTarget returns early when the window is already the
        // target, and would leave a clip active.
        SetClip(null);
        // A frame that drew nothing still ends its drawing: that is also where raylib reads input events.
        if (!_inFrame)
            RL.BeginDrawing();
        RL.EndDrawing();
        _inFrame = false;
        // The frame's glyphs are baked: the font file's pages read for them need not stay resident until the next bake.
        if (_fontPagesRead)
            _systemFont?.Data.ReleaseReadPages();
        _fontPagesRead = false;
    }

    /// <summary>Drops every device copy; called before the window closes.</summary>
    public void Dispose()
    {
        // Fonts go while IsOpen is still true, because DeviceHandle.Dispose skips Release once it
        // is false. Texture, target and shader handles stay on their objects; after this IsFrom
        // rejects them and disposing them makes no GL call.
        foreach (LoadedFont f in _fonts.Values)
            f.Dispose();
        _fonts.Clear();
        IsOpen = false;
    }

    /// <summary>
    /// The height every y flip uses. It changes with SetTarget, so a flipped value must not be
    /// carried from one target to another.
    /// </summary>
    private int TargetHeight => _target is { } t ? t.height : RL.GetScreenHeight();

    private static RColor ToRaylib(Color c)
    {
        Color32 b = c;
        return new RColor(b.r, b.g, b.b, b.a);
    }

    /// <summary>
    /// Compares the whole message, so one that includes a name is logged once for each name.
    /// </summary>
    private void WarnOnce(string message)
    {
        if (_warned.Add(message))
            EngineLog.Warning(message);
    }

    /// <summary>
    /// Can upload a texture or create a render target on the way, so it needs a live GL context.
    /// Other kinds of texture get the default one.
    /// </summary>
    private uint TextureIdOf(Texture texture) => texture switch
    {
        Texture2D t2 => Upload(t2).Id,
        RenderTexture rt => TargetOf(rt).Handle.Target.Texture.Id,
        _ => Rlgl.GetTextureIdDefault(),
    };

    /// <summary>
    /// Reuses the device copy when owner and size match, sending just the changed area if the
    /// version moved on. A changed size needs a new GL texture.
    /// </summary>
    private TextureHandle Upload(Texture2D texture)
    {
        var handle = texture.NativeHandle as TextureHandle;
        if (handle is not null && handle.IsFrom(this) && handle.Width == texture.width && handle.Height == texture.height)
        {
            if (handle.Version != texture.Version)
            {
                // The area is asked for with the old version, so this comes before the handle's
                // version is overwritten: a handle at 3 and a texture at 5 send what changed since
                // 3.
                UploadArea(handle.Id, texture, texture.ChangedSince(handle.Version));
                handle.Version = texture.Version;
                texture.ChangesUploaded(handle.Version);
            }
        }
        else
        {
            handle?.Dispose();
            uint id;
            fixed (byte* p = texture.RawPixels)
                id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
            handle = new TextureHandle(this, id, texture.width, texture.height) { Version = texture.Version };
            texture.NativeHandle = handle;
        }
        // A new handle has null for both settings, which equals no mode, so they are applied on
        // first use and later only when they change.
        if (handle.Filter != texture.filterMode || handle.Wrap != texture.wrapMode)
        {
            var t = new RTexture { Id = handle.Id, Width = handle.Width, Height = handle.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetTextureFilter(t, texture.filterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(t, texture.wrapMode == TextureWrapMode.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
            handle.Filter = texture.filterMode;
            handle.Wrap = texture.wrapMode;
        }
        return handle;
    }

    private void UploadArea(uint id, Texture2D texture, PixelRect area)
    {
        if (area.width == texture.width && area.height == texture.height)
        {
            fixed (byte* p = texture.RawPixels)
                Rlgl.UpdateTexture(id, 0, 0, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
        // GL takes the area's rows packed one after another; texture rows are bottom first, as GL's are.
        int stride = area.width * 4;
        // For an area of 16 by 4 at x 8, y 2 in a texture 64 wide, stride is 64 and 256 bytes are
        // needed; the first row is copied from byte (2 * 64 + 8) * 4 = 544.
        if (_areaScratch.Length < stride * area.height)
            _areaScratch = new byte[stride * area.height];
        for (int row = 0; row < area.height; row++)
            Buffer.BlockCopy(texture.RawPixels, ((area.y + row) * texture.width + area.x) * 4, _areaScratch, row * stride, stride);
        fixed (byte* p = _areaScratch)
            Rlgl.UpdateTexture(id, area.x, area.y, area.width, area.height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    /// <summary>
    /// Fresh is true just for the call that creates the target, which tells SetTarget to clear it.
    /// </summary>
    private (RenderTargetHandle Handle, bool Fresh) TargetOf(RenderTexture rt)
    {
        if (rt.NativeHandle is RenderTargetHandle h && h.IsFrom(this))
            return (h, false);
        RRenderTexture target = RL.LoadRenderTexture(rt.width, rt.height);
        var handle = new RenderTargetHandle(this, target);
        rt.NativeHandle = handle;
        return (handle, true);
    }

    /// <summary>
    /// Compiles on first use and returns null for a shader that failed. The failed handle is stored
    /// too, so the compile is not repeated at every draw.
    /// </summary>
    private ShaderHandle? ShaderOf(VireoEngine.Shader shader)
    {
        if (shader.NativeHandle is ShaderHandle h && h.IsFrom(this))
            return h.Valid ? h : null;
        RShader compiled;
        // A null source is passed as a null pointer, which makes raylib use its default code for
        // that stage.
        IntPtr vs = shader.vertexSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(shader.vertexSource);
        IntPtr fs = shader.fragmentSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(shader.fragmentSource);
        try
        {
            compiled = RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
        }
        finally
        {
            Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
        // raylib answers a failed compile with the id of its default shader, so that id counts as
        // failure as well as 0.
        bool valid = compiled.Id != 0 && compiled.Id != Rlgl.GetShaderIdDefault();
        var handle = new ShaderHandle(this, compiled, valid);
        shader.NativeHandle = handle;
        if (!valid)
            WarnOnce("Shader " + shader.name + " did not compile; it draws with the default shader");
        return valid ? handle : null;
    }

    private void ApplyUniforms(ShaderHandle shader, Material material)
    {
        // Set first, so a material colour or vector of the same name replaces this neutral white.
        shader.Set("colDiffuse", Vector4.One);
        foreach (var p in material.Floats)
            shader.Set(p.Key, p.Value);
        foreach (var p in material.Colors)
            shader.Set(p.Key, p.Value.ToVector4());
        foreach (var p in material.Vectors)
            shader.Set(p.Key, p.Value);
        foreach (var p in material.Textures)
        {
            // The main texture arrives through the texture argument of DrawTriangles and is bound
            // there.
            if (p.Key == Material.MainTextureProperty || p.Value is null || p.Value.IsDestroyed)
                continue;
            // A negative location means the shader does not use the name. Checking before
            // TextureIdOf avoids uploading a texture nobody samples.
            int loc = shader.Location(p.Key);
            if (loc < 0)
                continue;
            uint id = TextureIdOf(p.Value);
            var t = new RTexture { Id = id, Width = p.Value.width, Height = p.Value.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetShaderValueTexture(shader.Shader, loc, t);
        }
    }

    private (FontBytes Data, string FileType, string Source)? SystemFont()
    {
        if (!_systemFontSearched)
        {
            // Set before the search, so a search that finds nothing is not repeated for each piece
            // of text.
            _systemFontSearched = true;
            _systemFont = FontFiles.SystemFont();
            if (_systemFont is null)
                WarnOnce("No font file found; text draws with raylib's built-in font (Latin only)");
        }
        return _systemFont;
    }

    private LoadedFont FontFor(Font font, string text, float size)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            // Control characters such as line breaks have no glyph. Add returns true just for a
            // new character, so known text leaves the version and the cached fonts alone.
            if (r.Value >= 32 && _codepoints.Add(r.Value))
                _codepointVersion++;
        }
        // Rounds up, so text is not enlarged from a smaller bake within the limits: 14.2 bakes at
        // 15, 4 at 8 and 300 at 160.
        int px = Math.Clamp((int)MathF.Ceiling(size), MinFontSize, MaxFontSize);
        if (_fonts.TryGetValue((font, px), out LoadedFont? loaded) && loaded.CodepointVersion == _codepointVersion)
            return loaded;
        loaded?.Dispose();
        loaded = Load(font, px);
        _fonts[(font, px)] = loaded;
        return loaded;
    }

    /// <summary>
    /// Tries the font's own data, then the system font if it has none, then raylib's built-in font.
    /// </summary>
    private LoadedFont Load(Font font, int px)
    {
        ReadOnlySpan<byte> data = font.FileData;
        // A null array turns into an empty span, so its absence has to be recorded separately.
        bool hasData = font.FileData is not null;
        string fileType = hasData ? FontFiles.FileTypeOf(data) : ".ttf";
        FontBytes? system = null;
        if (!hasData && SystemFont() is { } sys)
        {
            system = sys.Data;
            data = system.Span;
            fileType = sys.FileType;
            hasData = true;
        }
        if (hasData)
        {
            RFont f = LoadFontFromMemory(fileType, data, px, _codepoints.ToArray());
            _fontPagesRead |= system is not null;
            // raylib hands back its default font when a load fails; the texture id tells that
            // apart from a real result.
            if (RL.IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
                return new LoadedFont(this, f, _codepointVersion, owned: true);
            }
            WarnOnce("Font " + font.name + " did not load; text draws with raylib's built-in font (Latin only)");
        }
        // Not owned, since raylib itself keeps using this font. It is cached with the current
        // version, so a failed load is tried again when a new character appears.
        return new LoadedFont(this, RL.GetFontDefault(), _codepointVersion, owned: false);
    }

    /// <summary>raylib reads the font's bytes only while it bakes: a mapped file is handed over in place, never copied.</summary>
    private static RFont LoadFontFromMemory(string fileType, ReadOnlySpan<byte> data, int px, int[] codepoints)
    {
        using var type = new Raylib_cs.Utf8Buffer(fileType);
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            return RL.LoadFontFromMemory(type.AsPointer(), bytes, data.Length, px, points, codepoints.Length);
    }

    /// <summary>
    /// Counts characters, not UTF-16 units: a letter followed by an emoji stored as a surrogate
    /// pair has length 3 and gives two entries.
    /// </summary>
    private static int[] Codepoints(string text)
    {
        var list = new List<int>(text.Length);
        foreach (Rune r in text.EnumerateRunes())
            list.Add(r.Value);
        return list.ToArray();
    }

    /// <summary>
    /// Ties a GL object to the backend that made it, so its id is not used or freed through another
    /// backend or after the window closed.
    /// </summary>
    private abstract class DeviceHandle : IDisposable
    {
        protected DeviceHandle(RaylibBackend owner) => Owner = owner;

        protected RaylibBackend Owner { get; }

        public bool IsFrom(RaylibBackend backend) => ReferenceEquals(Owner, backend) && backend.IsOpen && !Disposed;

        protected bool Disposed { get; private set; }

        public void Dispose()
        {
            if (Disposed)
                return;
            // Set before Release, so a second Dispose cannot free the same id twice; GL may have
            // given it to a new object by then.
            Disposed = true;
            if (Owner.IsOpen)
                Release();
        }

        protected abstract void Release();
    }

    private sealed class TextureHandle : DeviceHandle
    {
        public TextureHandle(RaylibBackend owner, uint id, int width, int height) : base(owner)
        {
            Id = id;
            Width = width;
            Height = height;
        }

        public uint Id { get; }
        public int Width { get; }
        public int Height { get; }
        /// <summary>
        /// The texture version whose pixels the device holds; Upload compares it with the texture's
        /// own.
        /// </summary>
        public int Version { get; set; }
        public FilterMode? Filter { get; set; }
        public TextureWrapMode? Wrap { get; set; }

        protected override void Release() => Rlgl.UnloadTexture(Id);
    }

    private sealed class RenderTargetHandle : DeviceHandle
    {
        public RenderTargetHandle(RaylibBackend owner, RRenderTexture target) : base(owner) => Target = target;

        public RRenderTexture Target { get; }

        protected override void Release() => RL.UnloadRenderTexture(Target);
    }

    private sealed class ShaderHandle : DeviceHandle
    {
        /// <summary>
        /// Keeps negative results too, so a name the shader lacks is looked up once.
        /// </summary>
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public ShaderHandle(RaylibBackend owner, RShader shader, bool valid) : base(owner)
        {
            Shader = shader;
            Valid = valid;
        }

        public RShader Shader { get; }

        public bool Valid { get; }

        public int Location(string name)
        {
            if (!_locations.TryGetValue(name, out int loc))
            {
                loc = RL.GetShaderLocation(Shader, name);
                _locations[name] = loc;
            }
            return loc;
        }

        /// <summary>
        /// A name the shader does not use is skipped, so a material may hold more values than its
        /// shader reads.
        /// </summary>
        public void Set(string name, float value)
        {
            int loc = Location(name);
            if (loc >= 0)
                RL.SetShaderValue(Shader, loc, value, Raylib_cs.ShaderUniformDataType.Float);
        }

        public void Set(string name, Vector4 value)
        {
            int loc = Location(name);
            if (loc >= 0)
                RL.SetShaderValue(Shader, loc, value, Raylib_cs.ShaderUniformDataType.Vec4);
        }

        protected override void Release()
        {
            // A failed compile may hold the id of raylib's default shader, which the rest of the
            // drawing still needs.
            if (Valid)
                RL.UnloadShader(Shader);
        }
    }

    private sealed class LoadedFont : DeviceHandle
    {
        /// <summary>
        /// False for raylib's built-in font; it keeps Release from unloading that font and makes
        /// Spacing add the gap.
        /// </summary>
        private readonly bool _owned;

        public LoadedFont(RaylibBackend owner, RFont font, int codepointVersion, bool owned) : base(owner)
        {
            Font = font;
            CodepointVersion = codepointVersion;
            _owned = owned;
        }

        public RFont Font { get; }

        /// <summary>
        /// The value of _codepointVersion at the time of the bake; FontFor bakes again when the two
        /// differ.
        /// </summary>
        public int CodepointVersion { get; }

        /// <summary>raylib's built-in font needs a gap between letters; loaded fonts carry their own advance.</summary>
        public float Spacing(float size) => _owned ? 0f : size / 10f;

        protected override void Release()
        {
            if (_owned)
                RL.UnloadFont(Font);
        }
    }
}
