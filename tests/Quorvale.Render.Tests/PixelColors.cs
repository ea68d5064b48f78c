using Color = Quorvale.Engine.Color;

namespace Quorvale.Render.Tests;

/// <summary>Loose colour checks for read-back pixels: lighting and filtering move exact values.</summary>
internal static class PixelColors
{
    public static bool IsRed(Color c) => c.r > 0.7f && c.g < 0.3f && c.b < 0.3f;

    public static bool IsGreen(Color c) => c.g > 0.7f && c.r < 0.3f && c.b < 0.3f;

    public static bool IsBlue(Color c) => c.b > 0.7f && c.r < 0.3f && c.g < 0.3f;

    public static bool IsBackground(Color c) => c.r < 0.05f && c.g < 0.05f && c.b < 0.05f;
}
