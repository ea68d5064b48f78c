/*
 * Builds the emote burst under a head and animates it. Build puts a particle system, an
 * EmoteEmissionController holding the sprites and an EmoteBurstView on one child object. Show, the
 * view's handler for the controller's Played event, puts the chosen sprite on a single reused quad
 * and restarts the clock, which LateUpdate then advances until the quad is hidden. The sprites are
 * shared between heads, the quad and clock belong to one view.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Movement.Simulator;

namespace Quorvale.Avatars.Animation;

/// <summary>The emote burst over a player's head: one sprite per emote key, each its own colour.</summary>
public static class EmoteBurst
{
    public const string ObjectName = "Emote Emission";
    public static readonly Vector3 Offset = new(0f, 0.45f, 0f);

    private static readonly Color[] Colors =
    [
        Color.FromBytes(250, 210, 60), Color.FromBytes(240, 90, 90), Color.FromBytes(90, 170, 250),
        Color.FromBytes(120, 220, 120), Color.FromBytes(250, 150, 220), Color.FromBytes(180, 120, 250),
        Color.FromBytes(250, 160, 60), Color.FromBytes(90, 220, 220), Color.FromBytes(255, 255, 255),
    ];

    /// <summary>
    /// Made once, when the first burst is built. The modulo wraps the nine colours, so a tenth key
    /// would get the first colour again.
    /// </summary>
    private static readonly Lazy<List<Sprite>> Sprites = new(() =>
        Enumerable.Range(0, DesktopSimulatorBuilder.EmoteKeys.Length).Select(i => Sprite.Create(Bubble(Colors[i % Colors.Length]))).ToList());

    /// <summary>A round badge of the emote's colour with a light rim, clear around it.</summary>
    private static Texture2D Bubble(Color color)
    {
        const int size = 32;
        var texture = new Texture2D(size, size);
        var rim = Color.Lerp(color, Color.white, 0.6f);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measured from the pixel's centre to the middle at (16, 16): beyond 16 is clear,
                // 13 to 16 is rim, the rest is filled. A corner pixel lies about 21.9 away and
                // stays clear.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f));
                texture.SetPixel(x, y, d > size / 2f ? Color.clear : d > size / 2f - 3f ? rim : color);
            }
        }
        texture.Apply();
        return texture;
    }

    public static EmoteEmissionController Build(Transform head)
    {
        var go = new GameObject(ObjectName);
        go.transform.SetParent(head, false);
        go.transform.localPosition = Offset;
        var particles = go.AddComponent<ParticleSystem>();
        particles.playOnAwake = false;
        particles.textureSheetAnimation.enabled = true;
        var emotes = go.AddComponent<EmoteEmissionController>();
        emotes.particles = particles;
        // The spread gives each controller its own list, but the sprites in it are shared.
        emotes.emoteSpriteArray = [.. Sprites.Value];
        go.AddComponent<EmoteBurstView>().emotes = emotes;
        return emotes;
    }
}

/// <summary>
/// Draws the burst: the particle stand-in draws nothing, so each emote played pops its sprite up over the head
/// on a quad that faces the camera, rises a little and goes after <see cref="Duration"/> seconds.
/// </summary>
public sealed class EmoteBurstView : Behaviour
{
    public const float Duration = 1.6f;
    public const float Size = 0.28f;
    public const float Rise = 0.3f;

    /// <summary>Clear of the name tag that floats at the same place.</summary>
    public const float Lift = 0.3f;

    public EmoteEmissionController? emotes;
    private GameObject? quad;
    private MeshRenderer? quadRenderer;
    /// <summary>
    /// Starts out as already finished.
    /// </summary>
    private float elapsed = Duration;

    public bool IsShowing => quad is not null && quad && quad.activeSelf;

    protected override void OnEnable()
    {
        if (emotes is not null)
        {
            emotes.Played += Show;
        }
    }

    protected override void OnDisable()
    {
        if (emotes is not null)
        {
            emotes.Played -= Show;
        }
        if (quad)
        {
            // LateUpdate does not run while disabled, so a quad left active would hang there
            // without timing out.
            quad!.SetActive(false);
        }
    }

    private void Show(int index)
    {
        // An index without a sprite is ignored and leaves any running burst alone.
        if (emotes is null || index < 0 || index >= emotes.emoteSpriteArray.Count)
        {
            return;
        }
        var texture = emotes.emoteSpriteArray[index].texture;
        if (quad is null || !quad)
        {
            quad = Primitives.CreateTextureQuad(texture, Size, "Emote Burst", transform);
            quadRenderer = quad.GetComponent<MeshRenderer>();
        }
        else if (quadRenderer?.sharedMaterial is { } material)
        {
            material.mainTexture = texture;
        }
        // A new emote replaces the one showing and starts over from zero size instead of queueing.
        elapsed = 0f;
        quad.SetActive(true);
        // Placing it at once keeps the last burst's final size and height from showing.
        Place();
    }

    protected override void LateUpdate()
    {
        if (!IsShowing)
        {
            return;
        }
        elapsed += Time.deltaTime;
        if (elapsed >= Duration)
        {
            // Hidden, not destroyed, so the next emote can reuse it. Returning here also keeps t
            // below 1 in Place.
            quad!.SetActive(false);
            return;
        }
        Place();
    }

    private void Place()
    {
        // Full size comes at 12% of the time, about 0.19 seconds; at half that the quad is 0.14
        // wide. The height climbs evenly from 0.3 towards 0.6 above the parent.
        var t = elapsed / Duration;
        // Pops up quickly, then drifts upwards.
        var scale = Size * MathF.Min(1f, t / 0.12f);
        quad!.transform.localPosition = new Vector3(0f, Lift + Rise * t, 0f);
        quad.transform.localScale = new Vector3(scale, scale, 1f);
        // Setting the world rotation keeps the quad upright when the head tilts. Without a main
        // camera it keeps its last rotation.
        if (Camera.main is { } camera && camera)
        {
            quad.transform.rotation = MathX.LookRotation(camera.transform.forward, Vector3.UnitY);
        }
    }
}
