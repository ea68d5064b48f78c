namespace Quorvale.Engine;

/// <summary>
/// A video player without a decoder: it prepares for a moment after <see cref="Play"/>, raises
/// <see cref="started"/> on the first frame it shows, and paints a moving pattern into its texture so a
/// screen shows that something plays. Its renderer (if any) shows the texture.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public const int Width = 64;
    public const int Height = 36;

    private float prepareLeft;
    private float time;
    private bool wantsPlay;

    /// <summary>Seconds from <see cref="Play"/> to the first frame.</summary>
    public float prepareSeconds { get; set; } = 0.5f;

    /// <summary>Hue of the pattern, 0..1, so each screen can look its own.</summary>
    public float hue { get; set; }

    public Texture2D texture { get; } = new(Width, Height);

    public bool isPlaying { get; private set; }

    public bool isPrepared => isPlaying;

    public double timeSeconds => time;

    public event Action<VideoPlayer>? started;

    public void Play()
    {
        if (isPlaying || wantsPlay)
        {
            return;
        }
        wantsPlay = true;
        prepareLeft = prepareSeconds;
        if (GetComponent<MeshRenderer>() is { sharedMaterial: { } material })
        {
            material.mainTexture = texture;
        }
    }

    public void Stop()
    {
        wantsPlay = false;
        isPlaying = false;
        time = 0f;
    }

    protected override void Update()
    {
        if (wantsPlay && !isPlaying)
        {
            prepareLeft -= Time.deltaTime;
            if (prepareLeft > 0f)
            {
                return;
            }
            isPlaying = true;
            Paint();
            started?.Invoke(this);
            return;
        }
        if (isPlaying)
        {
            time += Time.deltaTime;
            Paint();
        }
    }

    private void Paint()
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var wave = 0.5f + 0.5f * MathF.Sin(x * 0.25f + time * 2f) * MathF.Cos(y * 0.3f - time * 1.3f);
                texture.SetPixel(x, y, Color.HSVToRGB((hue + wave * 0.25f) % 1f, 0.7f, 0.35f + 0.65f * wave));
            }
        }
        texture.Apply();
    }
}
