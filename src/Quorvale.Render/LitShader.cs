using System.Numerics;
using Raylib_cs;

namespace Quorvale.Render;

/// <summary>How a surface is lit: not at all, at the corners of each triangle, or at every pixel.</summary>
internal enum Lighting
{
    None,
    EachVertex,
    EachPixel,
}

/// <summary>The light, ambient and fog of one camera pass, handed to each program the pass uses.</summary>
internal readonly record struct SceneLight(int Pass, Vector3 LightDirection, Vector3 LightColor, Vector3 Ambient, Vector3 ViewPosition, Vector3 FogColor, bool Fog, float FogStart, float FogEnd);

/// <summary>
/// One directional light, hemispheric ambient and distance fog. Each program is built for one lighting mode and
/// for textured or plain surfaces, so a pixel does only the work its surface needs: on a software rasteriser the
/// cost of a frame is in its pixels, and a branch on a uniform still runs both sides there.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        #if LIGHTING == 1
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        #endif
        out vec3 fragOffset;
        out vec4 fragColor;
        #if TEXTURED
        out vec2 fragTexCoord;
        #endif
        #if LIGHTING == 2
        out vec3 fragNormal;
        #endif
        void main()
        {
            fragOffset = vec3(matModel * vec4(vertexPosition, 1.0)) - viewPos;
        #if TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #if LIGHTING == 1
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.75 + 0.25 * n.y;
            fragColor = vec4(vertexColor.rgb * (ambientColor * sky + lightColor * diffuse), vertexColor.a);
        #else
            fragColor = vertexColor;
        #endif
        #if LIGHTING == 2
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        in vec3 fragOffset;
        in vec4 fragColor;
        #if TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 uvTransform;
        #endif
        #if LIGHTING == 2
        in vec3 fragNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        // Where the fog starts, and 1 / its depth (0 without fog).
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
        #if TEXTURED
            vec4 base = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 colour = base.rgb;
        #if LIGHTING == 2
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.75 + 0.25 * n.y;
            colour *= ambientColor * sky + lightColor * diffuse;
        #endif
            float fog = clamp((length(fragOffset) - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(colour, fogColor, fog), base.a);
        }
        """;

    private readonly int lightDirLoc;
    private readonly int lightColorLoc;
    private readonly int ambientLoc;
    private readonly int viewPosLoc;
    private readonly int fogColorLoc;
    private readonly int fogRangeLoc;
    private readonly int uvTransformLoc;

    // Uniforms keep their values between draws, so a surface like the last one costs no upload.
    private int scenePass = -1;
    private Vector4 lastUv = new(float.NaN);

    public LitShader(Lighting lighting, bool textured)
    {
        Lighting = lighting;
        Textured = textured;
        var defines = $"#version 330\n#define LIGHTING {(int)lighting}\n#define TEXTURED {(textured ? 1 : 0)}\n";
        Shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
        lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambientColor");
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(Shader, "fogRange");
        uvTransformLoc = Raylib.GetShaderLocation(Shader, "uvTransform");
    }

    public Shader Shader { get; }

    public Lighting Lighting { get; }

    public bool Textured { get; }

    /// <summary>False when the GPU refused the program (raylib then falls back to its default shader).</summary>
    public bool IsReady => Raylib.IsShaderValid(Shader);

    /// <summary>Takes the pass's light and fog, once per pass.</summary>
    public void SetScene(in SceneLight scene)
    {
        if (scene.Pass == scenePass)
        {
            return;
        }
        scenePass = scene.Pass;
        Set(lightDirLoc, scene.LightDirection);
        Set(lightColorLoc, scene.LightColor);
        Set(ambientLoc, scene.Ambient);
        Set(viewPosLoc, scene.ViewPosition);
        Set(fogColorLoc, scene.FogColor);
        var depth = scene.FogEnd - scene.FogStart;
        var fogRange = new Vector2(scene.FogStart, scene.Fog ? 1f / Math.Max(depth, 0.001f) : 0f);
        if (fogRangeLoc >= 0)
        {
            Raylib.SetShaderValue(Shader, fogRangeLoc, fogRange, ShaderUniformDataType.Vec2);
        }
    }

    public void SetUvTransform(Vector4 uvTransform)
    {
        if (uvTransformLoc >= 0 && uvTransform != lastUv)
        {
            Raylib.SetShaderValue(Shader, uvTransformLoc, uvTransform, ShaderUniformDataType.Vec4);
            lastUv = uvTransform;
        }
    }

    private void Set(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The programs of every lighting mode, plain and textured, built once.</summary>
internal sealed class LitShaders : IDisposable
{
    private readonly LitShader[] programs;

    public LitShaders()
    {
        programs = new LitShader[6];
        foreach (var lighting in Enum.GetValues<Lighting>())
        {
            programs[Index(lighting, false)] = new LitShader(lighting, false);
            programs[Index(lighting, true)] = new LitShader(lighting, true);
        }
    }

    /// <summary>False when any program was refused.</summary>
    public bool IsReady => programs.All(p => p.IsReady);

    public LitShader For(Lighting lighting, bool textured) => programs[Index(lighting, textured)];

    private static int Index(Lighting lighting, bool textured) => (int)lighting * 2 + (textured ? 1 : 0);

    public void Dispose()
    {
        foreach (var program in programs)
        {
            program.Dispose();
        }
    }
}
