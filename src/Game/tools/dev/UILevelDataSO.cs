using Corvane.Engine;
using System.Globalization;
using Corvane.Engine.Rendering;

namespace Corvane.Internal;

/// A level's data with a screenshot of the level, stored as standard Base64 text of a PNG file.
public sealed class UILevelDataSO : LevelDatasSOBase
{
    public int levelNum;
    public LevelInterface? levelTemplate;
    /// The screenshot in memory.
    public Texture2D? texture;
    public Texture2D? textureDefault;
    /// The stored screenshot: Base64 (with padding, one line) of a PNG of the whole screen.
    public string byteString = "";

    /// Captures the current screen into <see cref="texture"/> and stores it in <see cref="byteString"/>. Call it after
    /// the frame is drawn (a routine after <c>Wait.EndOfFrame</c>). Without a screen (headless) nothing changes.
    public void SaveImage()
    {
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        if (shot is null)
        {
            Log.Warning($"UILevelDataSO '{Name}': no screen to capture, the screenshot is unchanged");
            return;
        }
        texture = shot;
        byteString = Convert.ToBase64String(Png.Encode(shot));
    }

    /// Rebuilds <see cref="texture"/> from <see cref="byteString"/>. Text that is not Base64 of a PNG leaves the
    /// current texture as it is.
    public void LoadImage()
    {
        if (byteString is null || byteString.Length <= 1) return;
        var bytes = new byte[byteString.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(byteString, bytes, out int written))
        {
            Log.Warning($"UILevelDataSO '{Name}': the stored screenshot is not Base64 text; the texture is kept");
            return;
        }
        if (!Png.TryDecode(bytes.AsSpan(0, written), out var image, out var error))
        {
            Log.Warning($"UILevelDataSO '{Name}': the stored screenshot is not a PNG image ({error}); the texture is kept");
            return;
        }
        texture = image;
    }

    /// A cropSize × cropSize opaque image cut from <paramref name="tex"/> around (x, y), pixel coordinates from the
    /// lower-left corner; the square is moved inside the image when it would stick out. A square larger than the image
    /// logs "unable to return image" and comes back black.
    public Texture2D Crop(Texture2D tex, int x, int y, int cropSize)
    {
        if (cropSize <= 0)
        {
            Log.Warning($"UILevelDataSO.Crop: a crop of {cropSize} pixels is empty");
            cropSize = 1;
        }
        var result = new Texture2D(cropSize, cropSize) { Name = "Crop" };
        Array.Fill(result.Pixels, Color.Black);
        int half = cropSize / 2;
        // The far side of an odd square is one pixel longer than the near side.
        int far = cropSize - half;
        Log.Info(x.ToString(CultureInfo.InvariantCulture));
        Log.Info(y.ToString(CultureInfo.InvariantCulture));
        Log.Info((x - half).ToString(CultureInfo.InvariantCulture));
        Log.Info((y - half).ToString(CultureInfo.InvariantCulture));
        Log.Info(cropSize.ToString(CultureInfo.InvariantCulture));
        if (tex is null)
        {
            Log.Warning("unable to return image");
            return result;
        }
        int w = tex.Width, h = tex.Height;
        int cx = x - half < 0 ? half : x;
        if (cx + far > w) cx = w - far;
        int cy = y - half < 0 ? half : y;
        if (cy + far > h) cy = h - far;
        if (cx - half < 0 || cy - half < 0 || cx + far > w || cy + far > h)
        {
            Log.Warning("unable to return image");
            result.Apply();
            return result;
        }
        Log.Info((cropSize * cropSize).ToString(CultureInfo.InvariantCulture));
        int left = cx - half, bottom = cy - half;
        // Rows are stored from the top; the crop's coordinates count from the bottom.
        for (int row = 0; row < cropSize; row++)
        {
            int srcTop = h - 1 - (bottom + row);
            int dstTop = cropSize - 1 - row;
            Array.Copy(tex.Pixels, srcTop * w + left, result.Pixels, dstTop * cropSize, cropSize);
        }
        for (int i = 0; i < result.Pixels.Length; i++) result.Pixels[i].A = 1f;
        result.Apply();
        return result;
    }
}
