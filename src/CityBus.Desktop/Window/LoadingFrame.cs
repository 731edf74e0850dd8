using System.Numerics;
using CityBus.Content.Flow;
using CityBus.Desktop.Launch;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>
/// What the window shows while the first scene is still being built: the night backdrop with the game's
/// title where the consent question and the loading screen have it, and "Loading..."; or, when the
/// first scene opens on the yellow start picture (a returning player's start), that picture, so the
/// window does not flash from one to the other. Its font holds only the letters it draws, so it is
/// ready a millisecond after the window opens.
/// </summary>
internal sealed class LoadingFrame : IDisposable
{
    /// <summary>How often the waiting window is drawn again (and its events read).</summary>
    public const int RedrawMilliseconds = 33;

    public const string Title = StartScenes.Title;
    public const string Caption = "Loading...";

    // The start scenes' look (StartScenes), at the UI's reference height of 720; the caption is this frame's own.
    private static readonly Color Night = SceneRenderer.ToRaylib(StartScenes.Night), Yellow = SceneRenderer.ToRaylib(StartScenes.Yellow);
    private static readonly Color Soft = SceneRenderer.ToRaylib(StartScenes.Soft);
    private static readonly Color Ink = SceneRenderer.ToRaylib(StartScenes.PictureTitleInk), PictureInk = SceneRenderer.ToRaylib(StartScenes.PictureLineInk);
    private const float CaptionSize = 22, CaptionY = 60;

    private Font _titleFont, _captionFont;
    private bool _loaded;
    private int _loadedHeight = -1;
    private readonly string? _fontPath;

    private readonly bool _startPicture;

    /// <param name="startPicture">Show the yellow start picture instead of the night backdrop.</param>
    public LoadingFrame(string? fontPath, bool startPicture = false) => (_fontPath, _startPicture) = (fontPath, startPicture);

    /// <summary>Frames drawn so far.</summary>
    public int Shown { get; private set; }

    /// <summary>Draws one loading frame at the window's size.</summary>
    public void Show()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float scale = MathF.Min(w / 1280f, h / 720f);
        EnsureFonts(scale);
        Raylib.BeginDrawing();
        var centre = new Vector2(w / 2f, h / 2f);
        if (_startPicture)
        {
            Raylib.ClearBackground(Yellow);
            Centred(_titleFont, Title, StartScenes.PictureTitleSize * scale, centre + new Vector2(0, StartScenes.PictureTitleY * scale), Ink);
            Centred(_captionFont, StartScenes.PictureLine, StartScenes.PictureLineSize * scale, centre + new Vector2(0, StartScenes.PictureLineY * scale), PictureInk);
        }
        else
        {
            Raylib.ClearBackground(Night);
            Centred(_titleFont, Title, StartScenes.TitleSize * scale, centre + new Vector2(0, StartScenes.ConsentTitleY * scale), Yellow);
            Centred(_captionFont, Caption, CaptionSize * scale, centre + new Vector2(0, CaptionY * scale), Soft);
        }
        Raylib.EndDrawing();
        // The library reports a close for the one frame after it came: kept here for the run to see.
        if (Raylib.WindowShouldClose()) CloseRequested = true;
        if (Shown++ == 0)
        {
            FirstShownMs = StartupTimeline.SinceProcessStart();
            StartupTimeline.Mark("loading frame");
        }
    }

    /// <summary>When the first loading frame was presented, in ms after the process started; null before.</summary>
    public double? FirstShownMs { get; private set; }

    /// <summary>Whether the player closed the window while it showed the loading frame.</summary>
    public bool CloseRequested { get; private set; }

    private static void Centred(Font font, string text, float size, Vector2 centre, Color color)
    {
        Vector2 extent = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(centre.X - extent.X / 2), MathF.Round(centre.Y - extent.Y / 2)), size, 0, color);
    }

    private void EnsureFonts(float scale)
    {
        int height = (int)MathF.Round((_startPicture ? StartScenes.PictureTitleSize : StartScenes.TitleSize) * scale);
        if (_loaded && height == _loadedHeight) return;
        Unload();
        _loadedHeight = height;
        _loaded = true;
        Font fallback = Raylib.GetFontDefault();
        _titleFont = Load(Title, Math.Max(8, height)) ?? fallback;
        _captionFont = _startPicture
            ? Load(StartScenes.PictureLine, Math.Max(8, (int)MathF.Round(StartScenes.PictureLineSize * scale))) ?? fallback
            : Load(Caption, Math.Max(8, (int)MathF.Round(CaptionSize * scale))) ?? fallback;
    }

    private Font? Load(string text, int size)
    {
        if (_fontPath is null || !File.Exists(_fontPath)) return null;
        int[] codepoints = [.. text.Distinct().Select(c => (int)c)];
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Font font = Raylib.LoadFontEx(_fontPath, size, codepoints, codepoints.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private void Unload()
    {
        uint defaultId = Raylib.GetFontDefault().Texture.Id;
        if (_loaded && _titleFont.Texture.Id != defaultId) Raylib.UnloadFont(_titleFont);
        if (_loaded && _captionFont.Texture.Id != defaultId) Raylib.UnloadFont(_captionFont);
        _loaded = false;
    }

    public void Dispose() => Unload();
}
