using System.Numerics;
using Quorvale.Engine;
using Raylib_cs;

namespace Quorvale.Render;

/// <summary>
/// The camera look pass: draws a finished camera picture again through a colour matrix and a vignette, the GPU twin
/// of <see cref="VolumeProfile.Apply"/>.
/// </summary>
internal sealed unsafe class FilterShader : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform mat4 colorMatrix;
        uniform float vignette;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec3 rgb = (colorMatrix * vec4(c.rgb, 1.0)).rgb;
            vec2 d = (fragTexCoord - 0.5) * 2.0;
            float k = 1.0 - vignette * dot(d, d) * 0.5;
            finalColor = vec4(clamp(rgb * k, 0.0, 1.0), c.a);
        }
        """;

    private readonly Raylib_cs.Shader shader;
    private readonly int matrixLocation;
    private readonly int vignetteLocation;

    public FilterShader()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        matrixLocation = Raylib.GetShaderLocation(shader, "colorMatrix");
        vignetteLocation = Raylib.GetShaderLocation(shader, "vignette");
        IsReady = Raylib.IsShaderValid(shader) && matrixLocation >= 0;
    }

    public bool IsReady { get; }

    /// <summary>Draws <paramref name="source"/> (a render target's picture) over the whole current target with the look.</summary>
    public void Draw(RenderTexture2D source, VolumeProfile look, int width, int height)
    {
        // Our matrix takes a row vector; GLSL multiplies a column vector, so hand it over as is (column-major reads it transposed).
        Raylib.SetShaderValueMatrix(shader, matrixLocation, Matrix4x4.Transpose(look.ColorMatrix));
        var vignette = Math.Max(0f, look.Vignette);
        Raylib.SetShaderValue(shader, vignetteLocation, &vignette, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(shader);
        // Render targets are stored bottom row first: a negative source height keeps the picture upright.
        Raylib.DrawTexturePro(source.Texture, new Rectangle(0, 0, source.Texture.Width, -source.Texture.Height),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(shader))
        {
            Raylib.UnloadShader(shader);
        }
    }
}
