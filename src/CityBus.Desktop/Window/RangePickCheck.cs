using CityBus.Engine.Core;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>
/// Draws the current frame's 3D view (overlays included) twice, once with the static batches' ranges
/// picked as usual and once with every range of the batches not culled whole, and counts the pixels
/// that differ: none, if the pick leaves out only what no view could show. For the frame bench and tests.
/// </summary>
internal static class RangePickCheck
{
    public static unsafe (int Differ, int PickedTriangles, int WholeTriangles) Compare(WindowSession session, App app)
    {
        Image Shot(bool whole)
        {
            session.Scene3D.WholeBatches = whole;
            Raylib.BeginDrawing();
            session.Scene3D.Draw(app, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            // Read before the buffers swap: the picture just drawn.
            Image image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            session.Scene3D.WholeBatches = false;
            return image;
        }
        Image picked = Shot(false);
        int pickedTriangles = session.Scene3D.TrianglesDrawn;
        Image whole = Shot(true);
        int wholeTriangles = session.Scene3D.TrianglesDrawn;
        int differ = 0, pixels = picked.Width * picked.Height;
        byte* a = (byte*)picked.Data, b = (byte*)whole.Data;
        for (int i = 0; i < pixels; i++)
            if (a[4 * i] != b[4 * i] || a[4 * i + 1] != b[4 * i + 1] || a[4 * i + 2] != b[4 * i + 2]) differ++;
        Raylib.UnloadImage(picked);
        Raylib.UnloadImage(whole);
        return (differ, pickedTriangles, wholeTriangles);
    }
}
