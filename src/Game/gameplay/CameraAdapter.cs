using System.Globalization;
using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>Widens the camera on narrow screens so the field is never less than <see cref="devWidth"/> wide.</summary>
public sealed class CameraAdapter : Behaviour
{
    public readonly float devWidth = 5.0f;

    /// <summary>
    /// The screen in pixels. The window letterboxes to the reference screen, so that is the
    /// default; a device build with a free aspect sets the real size.
    /// </summary>
    public float ScreenWidth = UiBuild.ScreenW;
    public float ScreenHeight = UiBuild.ScreenH;

    protected override void OnStart()
    {
        Camera? camera = GetComponent<Camera>();
        if (camera is null || ScreenHeight <= 0) return;
        Log.Info("screenHeight = " + ScreenHeight.ToString(CultureInfo.InvariantCulture));
        float aspect = ScreenWidth / ScreenHeight;
        float width = 2f * camera.OrthographicSize * aspect;
        Log.Info("cameraWidth = " + width.ToString(CultureInfo.InvariantCulture));
        if (width < devWidth)
        {
            float size = devWidth / (2f * aspect);
            Log.Info("new orthographicSize = " + size.ToString(CultureInfo.InvariantCulture));
            camera.OrthographicSize = size;
        }
    }
}
