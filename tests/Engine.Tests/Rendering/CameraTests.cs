/*
 * Checks how the orthographic size, the screen size and the camera position together give zoom,
 * aspect and world coordinates.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Cameras;

public class CameraTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run in order, so this reads the size after the host has started. Dispose
    /// puts it back, since Screen is static and outlives the test.
    /// </summary>
    readonly (int w, int h) _screen = (Screen.width, Screen.height);

    public void Dispose()
    {
        (Screen.width, Screen.height) = _screen;
        _host.Dispose();
    }

    /// <summary>
    /// In the first row 540 / (2 * 5) = 54 pixels per unit.
    /// </summary>
    [Theory]
    [InlineData(960, 540, 5f)]
    [InlineData(640, 360, 2.5f)]
    [InlineData(1920, 1080, 100f)]
    public void OrthographicSizeIsHalfTheViewHeightInWorldUnits(int width, int height, float size)
    {
        Screen.width = width;
        Screen.height = height;
        var cam = new SceneObject("cam").AddComponent<Camera2D>();
        cam.Transform.position = new Vector3(3, -2, 0);
        cam.orthographicSize = size;

        Assert.Equal(height / (2f * size), cam.zoom, 4);
        Assert.Equal((float)width / height, cam.aspect, 4);
        // The screen's top-right corner lies size up and size * aspect right of the camera.
        var corner = cam.ScreenToWorld(new Vector2(width, 0));
        Assert.Equal(3 + size * cam.aspect, corner.X, 3);
        Assert.Equal(-2 + size, corner.Y, 3);
        // Zero is refused, and the previous size must survive the failed assignment.
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.orthographicSize = 0);
        Assert.Equal(size, cam.orthographicSize, 4);
    }
}
