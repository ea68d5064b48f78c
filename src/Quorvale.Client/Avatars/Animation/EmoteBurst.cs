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

    private static readonly Lazy<List<Sprite>> Sprites = new(() =>
        Enumerable.Range(0, DesktopSimulatorBuilder.EmoteKeys.Length).Select(i => Sprite.Create(Texture2D.Solid(Colors[i % Colors.Length], 8, 8))).ToList());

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
        emotes.emoteSpriteArray = [.. Sprites.Value];
        return emotes;
    }
}
