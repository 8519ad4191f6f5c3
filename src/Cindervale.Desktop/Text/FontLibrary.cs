using System.Text;
using Cindervale.Engine;
using Raylib_cs;

namespace Cindervale.Desktop.Text;

/// <summary>
/// Bitmap fonts, one atlas per (weight, pixel size), so every size the screen shows is crisp.
/// The atlases hold printable ASCII and every other codepoint a text has shown so far (the few a
/// screen uses, not the whole of Latin-1, which doubled every atlas and its build); when a text
/// brings a new one, each atlas is rebuilt the next time it is used.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const int MinPixelSize = 6;
    /// <summary>Bigger text is drawn from this atlas scaled up, which keeps atlases a sane size.</summary>
    public const int MaxPixelSize = 256;
    const int EvictAfterFrames = 600;

    sealed class Entry
    {
        public Font font;
        public int version;
        public int lastUsed;
        public bool isDefault;
    }

    readonly FontBytes? regularData, boldData;
    readonly string regularExt = ".ttf", boldExt = ".ttf";
    readonly HashSet<int> codepoints = new();
    int[] codepointArray = [];
    int version;
    readonly Dictionary<(bool bold, int px), Entry> fonts = new();
    readonly List<(bool, int)> evictBuffer = new();
    bool warnedLoad;

    /// <summary>
    /// The advance of each of <paramref name="codepoints"/> in the face <paramref name="fontData"/> at
    /// <paramref name="pixelSize"/>, whole pixels, as the atlases are built with it (no GPU needed);
    /// null when raylib reads no glyphs.
    /// </summary>
    public static unsafe int[]? Advances(byte[] fontData, int pixelSize, int[] codepoints)
    {
        fixed (byte* d = fontData)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, fontData.Length, pixelSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            var advances = new int[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++) advances[i] = glyphs[i].AdvanceX;
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return advances;
        }
    }

    /// <summary>Whether the loaded face can show Hangul (false means the game should not rely on it).</summary>
    public bool CoversKorean { get; }

    public FontLibrary(FontMatch? regular, FontMatch? bold)
    {
        regularData = ReadFace(regular, out regularExt);
        boldData = bold != null && bold.Path == regular?.Path && bold.FaceIndex == regular.FaceIndex
            ? regularData
            : ReadFace(bold, out boldExt);
        if (boldData == null)
        {
            boldData = regularData;
            boldExt = regularExt;
        }
        else if (regularData == null)
        {
            // a bold face alone still beats the built-in font for regular text
            regularData = boldData;
            regularExt = boldExt;
            regular = bold;
        }
        CoversKorean = regularData != null && (regular?.CoversKorean ?? false);
        if (regularData == null)
            Log.Info("fonts: no usable system font, using raylib's built-in font (no Hangul)");
        else
            Log.Info($"fonts: {regular!.Path}{(regular.IsCollection ? $" face {regular.FaceIndex}" : "")}"
                     + (bold != null && boldData != regularData ? $", bold {bold.Path}" : "")
                     + (CoversKorean ? "" : " (no Hangul coverage)"));

        for (int c = 32; c <= 126; c++) codepoints.Add(c);
        RefreshArray();
    }

    static FontBytes? ReadFace(FontMatch? m, out string ext)
    {
        ext = ".ttf";
        if (m == null) return null;
        FontBytes? face = null;
        try
        {
            face = FontBytes.Map(m.Path);
            if (FontCollection.IsCollection(face.Span))
            {
                var copy = FontBytes.Of(FontCollection.ExtractFace(face.Span, m.FaceIndex));
                face.Dispose();
                face = copy;
            }
            var bytes = face.Span;
            FontCollection.CheckSingleFont(bytes);
            // 'OTTO' marks CFF outlines
            if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'T' && bytes[2] == 'T' && bytes[3] == 'O') ext = ".otf";
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            face?.Dispose();
            Log.Warning($"fonts: cannot use '{m.Path}' face {m.FaceIndex}: {e.Message}");
            return null;
        }
    }

    /// <summary>Adds the text's codepoints; true when one was new (atlases rebuild lazily).</summary>
    public bool Include(string text)
    {
        bool wide = false;
        foreach (char ch in text)
            if (ch > 126) { wide = true; break; }
        if (!wide) return false;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            int v = rune.Value;
            if (v >= 32 && codepoints.Add(v)) added = true;
        }
        if (added)
        {
            version++;
            RefreshArray();
        }
        return added;
    }

    void RefreshArray()
    {
        codepointArray = new int[codepoints.Count];
        codepoints.CopyTo(codepointArray);
        Array.Sort(codepointArray);
    }

    /// <summary>The font for text at <paramref name="pixelSize"/> on-screen pixels; the font's BaseSize is the atlas size.</summary>
    public Font Get(bool bold, int pixelSize, int frame, out bool isDefault)
    {
        pixelSize = Math.Clamp(pixelSize, MinPixelSize, MaxPixelSize);
        var key = (bold, pixelSize);
        if (!fonts.TryGetValue(key, out var e))
        {
            e = new Entry { version = -1 };
            fonts[key] = e;
        }
        if (e.version != version)
        {
            // texts already batched with the old atlas must reach the screen before its texture goes
            if (e.version >= 0 && !e.isDefault) { Rlgl.DrawRenderBatchActive(); Raylib.UnloadFont(e.font); }
            e.font = Load(bold ? boldData : regularData, bold ? boldExt : regularExt, pixelSize, out e.isDefault);
            e.version = version;
        }
        e.lastUsed = frame;
        isDefault = e.isDefault;
        return e.font;
    }

    unsafe Font Load(FontBytes? data, string ext, int px, out bool isDefault)
    {
        isDefault = true;
        if (data == null) return Raylib.GetFontDefault();
        var extBytes = Encoding.ASCII.GetBytes(ext + "\0");
        var f = data.With((d, length) =>
        {
            fixed (int* cps = codepointArray)
            fixed (byte* e = extBytes)
                return Raylib.LoadFontFromMemory((sbyte*)e, (byte*)d, length, px, cps, codepointArray.Length);
        });
        var builtIn = Raylib.GetFontDefault();
        // a face raylib cannot read comes back as the built-in font itself, or as an empty one
        if (!Raylib.IsFontValid(f) || f.Texture.Id == builtIn.Texture.Id)
        {
            if (!warnedLoad) Log.Warning($"fonts: the system font did not load at {px} px; using raylib's built-in font");
            warnedLoad = true;
            return builtIn;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        // raylib keeps a copy of each glyph's pixels beside the atlas for drawing text into images,
        // which the game never does: some hundreds of KB an atlas
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
        isDefault = false;
        return f;
    }

    /// <summary>Frees atlases no text has used for a while (sizes left behind by a window resize).</summary>
    public void Evict(int frame)
    {
        evictBuffer.Clear();
        foreach (var (key, e) in fonts)
            if (frame - e.lastUsed > EvictAfterFrames) evictBuffer.Add(key);
        if (evictBuffer.Count > 0) Rlgl.DrawRenderBatchActive();
        foreach (var key in evictBuffer)
        {
            var e = fonts[key];
            if (!e.isDefault) Raylib.UnloadFont(e.font);
            fonts.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in fonts.Values)
            if (!e.isDefault && e.version >= 0) Raylib.UnloadFont(e.font);
        fonts.Clear();
        regularData?.Dispose();
        if (boldData != regularData) boldData?.Dispose();
    }
}
