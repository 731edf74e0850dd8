using CityBus.Engine.Core;
using Raylib_cs;

namespace CityBus.Desktop.Window;

/// <summary>
/// Draws the current frame's 3D view (overlays included) twice, one way and another, and counts the
/// pixels that differ. For the frame bench and tests: picking the static batches' ranges, and keeping
/// the GL state between draws, must change no pixel.
/// </summary>
internal static class FrameCompare
{
    /// <summary>
    /// Ranges picked as usual against every range of the batches not culled whole; detail too small to
    /// show (flat detail, small pieces) is kept in both, since leaving it out changes a few pixels by design.
    /// </summary>
    public static (int Differ, int PickedTriangles, int WholeTriangles) Compare(WindowSession session, App app)
    {
        session.Scene3D.SmallDetails = false;
        try
        {
            return Compare(session, app, whole => session.Scene3D.WholeBatches = whole);
        }
        finally
        {
            session.Scene3D.SmallDetails = true;
        }
    }

    /// <summary>With detail too small to show (flat detail, small pieces) left out against kept: the pixels that differ, and the triangles submitted each way.</summary>
    public static (int Differ, int WithoutTriangles, int WithTriangles) CompareSmallDetails(WindowSession session, App app) =>
        Compare(session, app, keep => session.Scene3D.SmallDetails = !keep);

    /// <summary>Moving meshes' far stand-ins against the full meshes everywhere: the pixels that differ, and the triangles each way.</summary>
    public static (int Differ, int WithStandIns, int Full) CompareFarStandIns(WindowSession session, App app) =>
        Compare(session, app, full => session.Scene3D.FarStandIns = !full);

    /// <summary>Static geometry wholly behind the occluders left out against drawn: the pixels that differ, and the triangles each way.</summary>
    public static (int Differ, int Without, int With) CompareOcclusion(WindowSession session, App app) =>
        Compare(session, app, keep => session.Scene3D.Occlusion = !keep);

    /// <summary>Meshes drawn keeping the GL state against drawn through Raylib's DrawMesh.</summary>
    public static int CompareDrawers(WindowSession session, App app) =>
        Compare(session, app, reference => MeshDrawer.Reference = reference).Differ;

    /// <summary>Moving parts' streams without their turned-away triangles against with them: the pixels that differ, and the triangles each way.</summary>
    public static (int Differ, int Without, int With) CompareStreams(WindowSession session, App app) =>
        Compare(session, app, keep => DynamicBatches.KeepTurnedAway = keep);

    /// <param name="other">Called with true before the second picture, with false before the first and after the second.</param>
    private static unsafe (int Differ, int TrianglesFirst, int TrianglesOther) Compare(WindowSession session, App app, Action<bool> other)
    {
        Image Shot(bool second)
        {
            other(second);
            Raylib.BeginDrawing();
            session.Scene3D.Draw(app, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            // Read before the buffers swap: the picture just drawn.
            Image image = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            other(false);
            return image;
        }
        Image first = Shot(false);
        int firstTriangles = session.Scene3D.TrianglesDrawn;
        Image second = Shot(true);
        int secondTriangles = session.Scene3D.TrianglesDrawn;
        int differ = 0, pixels = first.Width * first.Height;
        byte* a = (byte*)first.Data, b = (byte*)second.Data;
        for (int i = 0; i < pixels; i++)
            if (a[4 * i] != b[4 * i] || a[4 * i + 1] != b[4 * i + 1] || a[4 * i + 2] != b[4 * i + 2]) differ++;
        Raylib.UnloadImage(first);
        Raylib.UnloadImage(second);
        return (differ, firstTriangles, secondTriangles);
    }
}
