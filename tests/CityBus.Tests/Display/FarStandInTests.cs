using System.Numerics;
using CityBus.Content.Building;
using CityBus.Content.Prefabs;
using CityBus.Desktop.Window;
using CityBus.Engine.Core;
using CityBus.Engine.Rendering;
using CityBus.Engine.Scenes;
using Camera = CityBus.Engine.Rendering.Camera;
using Color = CityBus.Engine.Rendering.Color;

namespace CityBus.Tests.Display;

/// <summary>Moving meshes drawn as a simpler stand-in once they are small on the screen.</summary>
[Collection("Window")]
public class FarStandInTests
{
    private static readonly Mesh Car = TrafficCar.CarMesh(TrafficCar.Paints[0]);

    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(1.01f, true)]
    public void The_stand_in_is_drawn_once_the_mesh_spans_fewer_pixels_than_its_limit(float ofSwitchDistance, bool far)
    {
        const float radius = 2.45f, pixelsPerRadian = 623;
        float switchAt = radius * pixelsPerRadian / Car.FarBelowPixels;
        Assert.Equal(far, SceneRenderer.DrawsFar(Car, radius, switchAt * ofSwitchDistance, pixelsPerRadian));
        // A mesh without a stand-in is always drawn in full.
        Assert.False(SceneRenderer.DrawsFar(Meshes.Cube, radius, switchAt * 100, pixelsPerRadian));
    }

    [Fact]
    public void A_car_far_away_costs_fewer_triangles_and_keeps_its_shape()
    {
        Mesh far = Assert.IsType<Mesh>(Car.Far);
        Assert.True(far.TriangleCount * 2 < Car.TriangleCount, $"{far.TriangleCount} of {Car.TriangleCount} triangles");
        Assert.Equal(Car.BoundsMin, far.BoundsMin, new Vector3Near(0.02f));
        Assert.Equal(Car.BoundsMax, far.BoundsMax, new Vector3Near(0.02f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_stand_in_needs_a_positive_pixel_limit(float belowPixels) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.Cube.WithFar(Meshes.Cube, belowPixels));

    /// <summary>
    /// Cars from 8 m to 200 m away down a road: drawn with stand-ins where small, the picture is all
    /// but the same (the eight-sided wheels stray by under half a pixel, so only pixels on their rims
    /// can change) and fewer triangles are sent.
    /// </summary>
    [Fact]
    public void Stand_ins_for_far_cars_change_almost_no_pixel_and_send_fewer_triangles()
    {
        if (!WindowHost.DisplayAvailable(out string reason)) Assert.Skip($"No display for a window test: {reason}.");
        var app = LevelWindow.Load("cars", Build);
        var (result, pixels) = LevelWindow.Compare(app, 12, session => FrameCompare.CompareFarStandIns(session, app));
        // Where a wheel's rim crosses a pixel's centre one way or the other.
        Assert.True(result.Differ <= pixels / 10_000, $"{result.Differ} of {pixels} pixels differ ({result.WithStandIns} of {result.Full} triangles)");
        Assert.True(result.WithStandIns < result.Full * 0.8, $"{result.WithStandIns} of {result.Full} triangles submitted");
    }

    private static void Build(Scene scene)
    {
        var palette = new Palette();
        SceneObject ground = scene.CreateObject("ground");
        ground.Transform.LocalPosition = new Vector3(0, -0.1f, -100);
        ground.AddComponent(new MeshRenderer { Mesh = Meshes.Box(new Vector3(60, 0.2f, 260)), Material = new Material("ground", new Color(90, 90, 90)), IsStatic = true });
        float[] distances = [8, 14, 25, 40, 60, 90, 130, 200];
        for (int i = 0; i < distances.Length; i++)
        {
            SceneObject car = TrafficCar.Body(scene, palette, $"car {i}", null, TrafficCar.Paints[i % TrafficCar.Paints.Length]);
            car.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -2.5f : 2.5f, 0, -distances[i]);
            car.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f * i, 0, 0);
        }
        SceneObject sun = scene.CreateObject("sun");
        sun.Transform.LocalEulerAngles = new Vector3(-50, 30, 0);
        sun.AddComponent(new Light { Intensity = 1 });
        SceneObject cam = scene.CreateObject("camera");
        cam.Transform.LocalPosition = new Vector3(0, 3, 6);
        cam.Transform.LookAt(new Vector3(0, 1, -60));
        cam.AddComponent(new Camera { FarClip = 400 });
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
