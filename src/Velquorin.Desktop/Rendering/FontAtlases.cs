using Raylib_cs;

namespace Velquorin.Desktop.Rendering;

/// <summary>
/// The UI font's glyphs rasterised into atlases on a worker thread from the moment the process
/// starts, so that the first frames, which draw several sizes at once, only upload them. Each
/// size is the same font <c>LoadFontEx</c> would make (same glyph data, atlas, padding and glyph
/// images); only the upload needs the window, and it happens on the main thread when the size is
/// first drawn. A size the worker has not reached yet is made by whoever asks first.
/// </summary>
internal sealed class FontAtlases
{
    /// <summary>Raylib's padding around each glyph of a TrueType atlas, as <c>LoadFontEx</c> uses.</summary>
    private const int GlyphPadding = 4;

    private static FontAtlases? _started;

    private readonly Lazy<string?> _path;
    private readonly Lazy<byte[]?> _file;
    private readonly Lazy<Atlas?>[] _atlases;
    private int _taken;

    private FontAtlases(IReadOnlyList<int> sizes, int[] codepoints, Lazy<string?> path)
    {
        Sizes = sizes;
        Codepoints = codepoints;
        _path = path;
        _file = new Lazy<byte[]?>(ReadFile);
        _atlases = new Lazy<Atlas?>[sizes.Count];
        for (var i = 0; i < sizes.Count; i++)
        {
            var size = sizes[i];
            _atlases[i] = new Lazy<Atlas?>(() => Rasterise(size));
        }
    }

    /// <summary>The pixel sizes made, in the order the worker makes them.</summary>
    public IReadOnlyList<int> Sizes { get; }

    /// <summary>The characters every atlas holds.</summary>
    public int[] Codepoints { get; }

    /// <summary>The font file (waits for fontconfig's answer), or null when none is installed.</summary>
    public string? Path => _path.Value;

    /// <summary>Starts making the atlases of <paramref name="sizes"/> once for the process; later calls do nothing.</summary>
    public static void Start(IReadOnlyList<int> sizes)
    {
        if (_started is not null) return;
        _started = new FontAtlases(sizes, Fonts.Codepoints(), new Lazy<string?>(Fonts.FindFontFile)).Begin();
    }

    /// <summary>
    /// Starts making the atlases of <paramref name="sizes"/> from <paramref name="path"/> with
    /// <paramref name="codepoints"/> (a text brought characters the first set lacked), for its caller alone.
    /// </summary>
    public static FontAtlases StartFor(IReadOnlyList<int> sizes, int[] codepoints, string path) =>
        new FontAtlases(sizes, codepoints, new Lazy<string?>(path)).Begin();

    private FontAtlases Begin()
    {
        new Thread(MakeAll) { IsBackground = true, Name = "Font atlases" }.Start();
        return this;
    }

    /// <summary>The atlases started for the process, handed to one taker only (the first window's text).</summary>
    public static FontAtlases? Take() => Interlocked.Exchange(ref _started, null);

    private void MakeAll()
    {
        for (var i = 0; i < _atlases.Length; i++)
        {
            // A taker that stopped using the atlases (its characters changed) needs no more.
            if (Volatile.Read(ref _taken) < 0) return;
            // One finished after the taker let go is freed here.
            if (_atlases[i].Value is { } atlas && Volatile.Read(ref _taken) < 0 && atlas.TryTake()) atlas.Free();
        }
    }

    /// <summary>
    /// The font at <paramref name="size"/> uploaded now, or null when that size is not made here
    /// or could not be. Each size can be taken once.
    /// </summary>
    public Font? Upload(int size)
    {
        var i = IndexOf(size);
        if (i < 0 || _atlases[i].Value is not { } atlas || !atlas.TryTake()) return null;
        return atlas.Upload();
    }

    /// <summary>Frees every atlas not uploaded, made or still to be made (the taker loads its own from now on).</summary>
    public void Abandon()
    {
        Volatile.Write(ref _taken, -1);
        foreach (var lazy in _atlases)
        {
            if (lazy.IsValueCreated && lazy.Value is { } atlas && atlas.TryTake()) atlas.Free();
        }
    }

    private int IndexOf(int size)
    {
        for (var i = 0; i < Sizes.Count; i++)
        {
            if (Sizes[i] == size) return i;
        }
        return -1;
    }

    private byte[]? ReadFile()
    {
        if (Path is not { } path) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private Atlas? Rasterise(int size) =>
        Volatile.Read(ref _taken) < 0 || _file.Value is not { } file ? null : Rasterise(file, size, Codepoints);

    /// <summary>
    /// What <c>LoadFontEx</c> makes of a TrueType or OpenType file's bytes before its upload: the
    /// glyphs, their places in the atlas and the atlas; null when the file gives no glyphs.
    /// </summary>
    internal static unsafe Atlas? Rasterise(byte[] file, int size, int[] codepoints)
    {
        var count = codepoints.Length;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, size, cps, count, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
            // As LoadFontEx leaves them: each glyph's image cut from the atlas.
            for (var g = 0; g < count; g++)
            {
                Raylib.UnloadImage(glyphs[g].Image);
                glyphs[g].Image = Raylib.ImageFromImage(image, recs[g]);
            }
            return new Atlas(size, count, glyphs, recs, image);
        }
    }

    /// <summary>One size's glyphs and atlas pixels, not yet a texture.</summary>
    internal sealed unsafe class Atlas(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        private int _taken;

        public int Count => count;

        public GlyphInfo* Glyphs => glyphs;

        public Rectangle* Recs => recs;

        /// <summary>The atlas the texture is made from (grey and alpha).</summary>
        public Image Image => image;

        /// <summary>True for the one caller that may upload or free it.</summary>
        public bool TryTake() => Interlocked.Exchange(ref _taken, 1) == 0;

        /// <summary>The font with its atlas on the GPU; needs the window's thread.</summary>
        public Font Upload()
        {
            var font = new Font
            {
                BaseSize = size,
                GlyphCount = count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(image),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(image);
            return font;
        }

        public void Free()
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(image);
        }
    }
}
