/*
 * Turns rasterised font sizes into files and back for FontCache, which calls TryRead first and
 * passes a size to Write only after rasterising it. TryRead loads a whole file and lets Parse
 * check it and rebuild it in memory allocated through Raylib, which the caller then owns and must
 * free. Write goes the other way: it copies that native memory into managed buffers on the calling
 * thread, and WriteFile compresses and stores them on a worker. Parse and the two write methods
 * must agree on one byte layout: magic, key, size, glyph count, glyph records, atlas header,
 * compressed pixels, hash.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using CityBus.Engine.Logging;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>One font size rasterised: its glyph table, glyph rectangles and atlas pixels, in the window library's memory.</summary>
internal readonly record struct RasterFont(nint Glyphs, nint Recs, Image Atlas, int Count, int Size);

/// <summary>
/// Rasterised font sizes kept on disk beside the save (a folder per data folder), so a start draws its
/// text without rasterising it again: one file per size, holding the glyph table and the atlas's pixels,
/// compressed, behind a key (the font file, its length and time, the characters, the padding, this
/// format and the window library's version) and a SHA-256 of the whole. A file of another key is stale,
/// one that does not check out is damaged: either is rasterised again and rewritten, with a log line.
/// </summary>
internal sealed unsafe class FontAtlasCache
{
    public const string FolderName = "font-cache";
    /// <summary>
    /// Part of the key, so raising it makes existing files stale. Raise it whenever the layout
    /// written by Write and WriteFile changes, or an old file with a matching key would be read in
    /// the wrong layout.
    /// </summary>
    private const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "CBFA"u8;

    private readonly string _folder;
    private readonly string _fontName;
    private readonly GameLog _log;
    /// <summary>
    /// An int rather than a bool for Interlocked.Exchange: several workers can fail at once and
    /// only the first one logs.
    /// </summary>
    private int _writeProblemLogged;
    /// <summary>
    /// Guards the read and replacement of Writes, since FontCache calls Write from parallel workers
    /// and an unguarded update could drop another thread's task.
    /// </summary>
    private readonly Lock _writesGate = new();

    public FontAtlasCache(string dataFolder, string fontPath, int[] codepoints, int padding, GameLog log)
    {
        _folder = Path.Combine(dataFolder, FolderName);
        _fontName = Path.GetFileNameWithoutExtension(fontPath);
        _log = log;
        Key = MakeKey(fontPath, codepoints, padding);
    }

    /// <summary>What a cached file must have been made from to be used.</summary>
    public string Key { get; }

    /// <summary>Writes started and not yet finished (tests wait for them).</summary>
    public Task Writes { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Two fonts with the same file name in different folders share this path; the full font path
    /// inside the key tells them apart.
    /// </summary>
    public string FileFor(int size) => Path.Combine(_folder, $"{_fontName}-{size}.atlas");

    private static string MakeKey(string fontPath, int[] codepoints, int padding)
    {
        var info = new FileInfo(fontPath);
        // A missing font file still gives a key, with length -1 and time 0, instead of an
        // exception.
        long length = info.Exists ? info.Length : -1;
        long time = info.Exists ? info.LastWriteTimeUtc.Ticks : 0;
        var cps = new byte[codepoints.Length * sizeof(int)];
        Buffer.BlockCopy(codepoints, 0, cps, 0, cps.Length);
        // Hashes the code points in order, because glyph i in a file belongs to code point i; the
        // first 16 hex digits (8 bytes) are kept.
        string characters = Convert.ToHexString(SHA256.HashData(cps))[..16];
        Version? library = typeof(Raylib).Assembly.GetName().Version;
        return $"v{FormatVersion};font={Path.GetFullPath(fontPath)};length={length};time={time};characters={characters};padding={padding};raylib={library}";
    }

    /// <summary>The cached size, read and checked (thread-safe, no window needed); false when there is none to use.</summary>
    public bool TryRead(int size, out RasterFont font)
    {
        font = default;
        string file = FileFor(size);
        byte[] bytes;
        try
        {
            // A missing file is the normal case on a first run, so it is not logged.
            if (!File.Exists(file)) return false;
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Font cache {file} could not be read ({e.Message}); the size is rasterised again.");
            return false;
        }
        string? problem = Parse(bytes, size, out font, out bool stale);
        if (problem is null) return true;
        _log.Info(stale
            ? $"Font cache {file} was made {problem}; the size is rasterised again and the file rewritten."
            : $"Font cache {file} is damaged ({problem}); the size is rasterised again and the file rewritten.");
        return false;
    }

    /// <summary>
    /// Returns null when the font was rebuilt, else a phrase that completes TryRead's log line;
    /// stale separates an intact file made for other inputs from a damaged one.
    /// </summary>
    private string? Parse(byte[] bytes, int size, out RasterFont font, out bool stale)
    {
        font = default;
        stale = false;
        // The shortest length let through is 36 bytes: 4 of magic and 32 of hash.
        if (bytes.Length < Magic.Length + 32 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return "not a font cache file";
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), hash);
        // Checked before any field is parsed, so accidental damage is found before lengths and
        // counts from the file are used.
        if (!hash.SequenceEqual(bytes.AsSpan(bytes.Length - 32))) return "its checksum does not match";
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, Magic.Length, bytes.Length - Magic.Length - 32), Encoding.UTF8);
            string key = reader.ReadString();
            int fileSize = reader.ReadInt32();
            if (key != Key || fileSize != size)
            {
                stale = true;
                return key != Key ? "for another font, character set or game version" : "for another size";
            }
            int count = reader.ReadInt32();
            // Bounds the count before it is multiplied into the allocation sizes below.
            if (count is <= 0 or > 65536) return "its glyph count is out of range";
            var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(count * sizeof(GlyphInfo)));
            var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            bool ok = false;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    // The initialisers run in written order, which must match the order of the
                    // writes in Write. The glyph's own image stays empty: only its metrics and the
                    // shared atlas are stored.
                    glyphs[i] = new GlyphInfo { Value = reader.ReadInt32(), OffsetX = reader.ReadInt32(), OffsetY = reader.ReadInt32(), AdvanceX = reader.ReadInt32() };
                    recs[i] = new Rectangle(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                }
                int width = reader.ReadInt32(), height = reader.ReadInt32();
                var format = (PixelFormat)reader.ReadInt32();
                int raw = reader.ReadInt32(), packed = reader.ReadInt32();
                // The reader's stream starts after the magic, so its position is shifted back to
                // an index into bytes: position 100 is index 104. As a long, the sum with packed
                // below cannot overflow.
                long at = Magic.Length + reader.BaseStream.Position;
                if (width is <= 0 or > 16384 || height is <= 0 or > 16384 || raw != Raylib.GetPixelDataSize(width, height, format) || packed < 0 || at + packed > bytes.Length - 32)
                    return "its atlas size does not add up";
                byte* pixels = (byte*)Raylib.MemAlloc((uint)raw);
                using (var inflate = new DeflateStream(new MemoryStream(bytes, (int)at, packed), CompressionMode.Decompress))
                {
                    var span = new Span<byte>(pixels, raw);
                    // A DeflateStream may return fewer bytes than asked for, so reading goes on
                    // until the atlas is full or the data ends.
                    int read = 0, n;
                    while (read < raw && (n = inflate.Read(span[read..])) > 0) read += n;
                    if (read != raw)
                    {
                        Raylib.MemFree(pixels);
                        return "its atlas is cut short";
                    }
                }
                font = new RasterFont((nint)glyphs, (nint)recs, new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = format }, count, size);
                // From here the caller owns the glyphs and rectangles, and the finally block must
                // leave them alone.
                ok = true;
                return null;
            }
            finally
            {
                if (!ok)
                {
                    Raylib.MemFree(glyphs);
                    Raylib.MemFree(recs);
                }
            }
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            return "it is cut short";
        }
    }

    /// <summary>Keeps a freshly rasterised size: its data is copied now and written on a worker, through a temporary file renamed over the old one.</summary>
    public void Write(RasterFont font)
    {
        var glyphs = (GlyphInfo*)font.Glyphs;
        var recs = (Rectangle*)font.Recs;
        var table = new MemoryStream();
        using (var w = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Key);
            w.Write(font.Size);
            w.Write(font.Count);
            for (int i = 0; i < font.Count; i++)
            {
                w.Write(glyphs[i].Value);
                w.Write(glyphs[i].OffsetX);
                w.Write(glyphs[i].OffsetY);
                w.Write(glyphs[i].AdvanceX);
                w.Write(recs[i].X);
                w.Write(recs[i].Y);
                w.Write(recs[i].Width);
                w.Write(recs[i].Height);
            }
            w.Write(font.Atlas.Width);
            w.Write(font.Atlas.Height);
            w.Write((int)font.Atlas.Format);
        }
        int raw = Raylib.GetPixelDataSize(font.Atlas.Width, font.Atlas.Height, font.Atlas.Format);
        // Copied before returning, because FontCache unloads the atlas image after uploading it,
        // possibly while the worker is still running.
        byte[] pixels = new Span<byte>(font.Atlas.Data, raw).ToArray();
        string file = FileFor(font.Size);
        Task write = Task.Run(() => WriteFile(file, table, pixels));
        // Each new task includes the earlier ones, so waiting on the latest Writes, as
        // FontCache.Dispose does for up to two seconds, covers them all.
        lock (_writesGate) Writes = Task.WhenAll(Writes, write);
    }

    private void WriteFile(string file, MemoryStream table, byte[] pixels)
    {
        // The process id keeps two running games from writing the same temporary file.
        string temp = $"{file}.{Environment.ProcessId}.tmp";
        try
        {
            var packed = new MemoryStream();
            // The deflate stream must be disposed before packed.Length is read, as only then are
            // its last bytes flushed.
            using (var deflate = new DeflateStream(packed, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(pixels);
            using (var w = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(pixels.Length);
                w.Write((int)packed.Length);
                w.Write(packed.GetBuffer(), 0, (int)packed.Length);
                // The hash covers everything written so far, magic included. The slice to Length
                // matters: GetBuffer also returns the unused capacity behind the data.
                w.Write(SHA256.HashData(table.GetBuffer().AsSpan(0, (int)table.Length)));
            }
            Directory.CreateDirectory(_folder);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                f.Write(table.GetBuffer(), 0, (int)table.Length);
            // The temporary file lies in the same folder, so this is a rename, and a reader finds
            // the old file or the complete new one, not a half-written one.
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed delete is ignored: the cache never reads a .tmp file, and FileMode.Create
            // overwrites one left under the same name.
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Exchange(ref _writeProblemLogged, 1) == 0)
                _log.Warning($"The font cache could not be written in {_folder} ({e.Message}); text is rasterised at each start.");
        }
    }
}
