using System.Numerics;
using CityBus.Content.Building;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Logging;
using CityBus.Engine.Scenes;
using CityBus.Engine.UI;
using CityBus.Game;
using Raylib_cs;
using Color = CityBus.Engine.Rendering.Color;

namespace CityBus.Tests.Display;

/// <summary>
/// A HUD of labels (shadowed, wrapped, several sizes and scripts, one turned), buttons and panels (one
/// see-through) drawn in a real window twice over the same background: the straightforward way, and
/// as the renderer draws it (lines of text made ahead, see-through fills skipped). The two pictures
/// must match, and the second must be one draw.
/// </summary>
[Collection("Window")]
public class HudDrawDisplayTests
{
    private static readonly Raylib_cs.Color Background = new((byte)90, (byte)120, (byte)150, (byte)255);

    [Fact]
    public unsafe void The_hud_drawn_with_lines_made_ahead_matches_the_straightforward_picture_in_one_draw()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        var log = new ListLogger();
        var app = CityBusRun.Create(new AppOptions { Log = new GameLog(log) });
        app.Scenes.AddExtra(new SceneDefinition("hud", Build));
        app.Scenes.LoadNow("hud");
        byte[]? reference = null, drawn = null;
        int draws = -1, width = 0, height = 0;
        var probe = new FrameProbe
        {
            MaxFrames = 10,
            BeforeClose = session =>
            {
                (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                // Twice each: the second frame of each way draws with what the first made.
                foreach (bool straightforward in new[] { true, false, true, false })
                {
                    UiRenderer.Reference = straightforward;
                    byte[] pixels = Frame(session, app, straightforward ? null : (n => draws = n));
                    if (straightforward) reference = pixels;
                    else drawn = pixels;
                }
                UiRenderer.Reference = false;
            },
        };
        int rc = WindowHost.Run(app, new WindowOptions(Seconds: 20), probe);
        Assert.Equal(0, rc);
        Assert.NotNull(reference);
        Assert.NotNull(drawn);

        int text = 0, differ = 0, maxDiff = 0;
        for (int i = 0; i < reference!.Length; i += 4)
        {
            if (Math.Abs(reference[i] - Background.R) + Math.Abs(reference[i + 1] - Background.G) + Math.Abs(reference[i + 2] - Background.B) > 30) text++;
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(reference[i + c] - drawn![i + c]));
            if (d > 0) differ++;
            maxDiff = Math.Max(maxDiff, d);
        }
        TestContext.Current.SendDiagnosticMessage($"HUD {width}x{height}: {text} pixels drawn over the background, {differ} differ (at most {maxDiff}), {draws} draw(s)");
        Assert.True(text > 20_000, $"only {text} pixels of HUD drawn");
        // Where two glyphs' boxes overlap, their coverage is combined once instead of blended twice:
        // a rounding step apart at most, on a handful of pixels.
        Assert.True(maxDiff <= 2, $"a pixel differs by {maxDiff}");
        Assert.True(differ < text / 500, $"{differ} pixels differ of {text}");
        // Text and shapes share one texture; the turned label's glyphs are the only other texture.
        Assert.InRange(draws, 1, 3);
    }

    /// <summary>One frame: the background, the HUD as last laid out, read back before it is shown.</summary>
    private static unsafe byte[] Frame(WindowSession session, App app, Action<int>? countDraws)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        RenderBatch batch = default;
        if (countDraws is not null)
        {
            batch = Rlgl.LoadRenderBatch(1, 16384);
            Rlgl.SetRenderBatchActive(&batch);
        }
        session.Ui.Draw(app.Ui);
        if (countDraws is not null)
        {
            int n = 0;
            for (int k = 0; k < batch.DrawCounter; k++) if (batch.Draws[k].VertexCount > 0) n++;
            countDraws(n);
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(batch);
        }
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, img.Format);
            return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(img);
            Raylib.EndDrawing();
        }
    }

    private static void Build(Scene scene)
    {
        UiCanvas canvas = SceneKit.Canvas(scene, "hud");
        SceneObject root = canvas.Owner;
        var topLeft = Vector2.Zero;
        // A see-through group over the whole screen, as the on-screen controls have.
        root.AddComponent(new UiPanel { Color = new Color(0, 0, 0, 0), RaycastTarget = false });
        UiPanel bar = SceneKit.Panel(scene, "bar", root, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(560, 70), new Color(20, 26, 36, 200));
        bar.CornerRadius = 14;
        bar.Outline = new Color(255, 214, 64, 180);
        SceneKit.Label(scene, "speed", bar.Owner, "37 km/h", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 50), 34);
        for (int i = 0; i < 6; i++)
        {
            UiButton b = SceneKit.Button(scene, $"button {i}", root, i == 5 ? "Долгая ΔΩ" : $"BUTTON {i}", () => { }, topLeft, topLeft,
                new Vector2(16, 96 + i * 58), new Vector2(170, 48));
            if (i == 3) b.Interactable = false;
            b.FontSize = 18 + i;
        }
        string[] texts = ["Drive to the stop and let the passengers board", "Label 1", "Tee fjord: «quoted» — ✈ missing", "Right\nand two lines"];
        for (int i = 0; i < texts.Length; i++)
        {
            UiLabel l = SceneKit.Label(scene, $"label {i}", root, texts[i], new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                new Vector2(-330 + i * 220, -30), new Vector2(200, 80), 14 + 4 * i);
            l.Align = i == 3 ? TextAlign.Right : i == 1 ? TextAlign.Left : TextAlign.Center;
            l.Shadow = i != 1;
        }
        UiLabel turned = SceneKit.Label(scene, "turned", root, "Turned text", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(200, 40), 22);
        turned.Owner.Transform.LocalRotation = CityBus.Engine.Core.MathUtil.FromEulerDegrees(new Vector3(0, 0, 20));
    }
}
