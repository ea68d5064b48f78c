/*
 * Checks who may trigger an emote and which emote numbers are accepted. One test sends the
 * PlayEmote call over the network, first from a user who does not own the player and then from the
 * owner, and follows the owner's emote from the Played event to the sprite over the head. The
 * other calls PlayEmote directly with numbers at and beyond the end of the range.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Avatars.Animation;
using Quorvale.Multiplayer;
using Quorvale.Net;

namespace Quorvale.Client.Tests.Avatars;

public sealed class EmoteTests : IDisposable
{
    private readonly AvatarWorld world = new();

    public void Dispose() => world.Dispose();

    private static EmoteEmissionController Emotes(PlayerManager player) => player.GetAnimationRef!.EmoteEmissionRef!;

    [Fact]
    public void PlayEmoteCall_FromTheOwner_ShowsTheSprite_FromAnyoneElse_IsRefused()
    {
        var local = world.LocalPlayer(PlayerTemplates.Player2D);
        var (remote, client, _) = world.RemotePlayer(PlayerTemplates.Player2D, "501", new Vector3(2, 0, 0));
        var emotes = Emotes(remote);
        var played = new List<int>();
        emotes.Played += played.Add;

        // Another user (here A) calls it on B's player: refused on every copy, A's own included.
        NetworkView.Get(remote.gameObject)!.View!.Rpc("PlayEmote", RpcTarget.All, 1);
        world.RunSeconds(0.1f);
        Assert.Empty(played);

        // The owner's own view sends this one. RpcTarget.Others leaves out the sender, so the
        // emote seen here must have come over the network.
        client.Views.Single(v => v.IsMine).Rpc("PlayEmote", RpcTarget.Others, 2);
        world.WaitUntil(() => played.Count == 1, "the owner's emote");
        Assert.Equal([2], played);
        Assert.True(emotes.particles!.isPlaying);
        // The sprite just played is the last in the particle sheet, hence the index from the end.
        Assert.Same(emotes.emoteSpriteArray[2].texture, emotes.particles.textureSheetAnimation.sprites[^1]);
        Assert.Same(Emotes(local).transform.parent, local.GetBodyRef!.GetHeadTransformRef);

        // The burst pops the emote's sprite over the head, then goes.
        var burst = emotes.GetComponent<EmoteBurstView>()!;
        Assert.True(burst.IsShowing);
        var quad = emotes.transform.Find("Emote Burst")!;
        Assert.Same(emotes.emoteSpriteArray[2].texture, quad.GetComponent<Quorvale.Engine.MeshRenderer>()!.sharedMaterial!.mainTexture);
        // The margin of 0.2 seconds keeps frame rounding from ending the run before the burst
        // does.
        world.RunSeconds(EmoteBurstView.Duration + 0.2f);
        Assert.False(burst.IsShowing);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    [InlineData(int.MaxValue)]
    public void AnEmoteOutOfRange_IsIgnored(int index)
    {
        var local = world.LocalPlayer(PlayerTemplates.Player2D);
        var emotes = Emotes(local);
        var played = new List<int>();
        emotes.Played += played.Add;

        emotes.PlayEmote(index);
        // Emotes run from 0 to 8, so 8 is the last valid number and 9 the first refused. Playing
        // it afterwards shows that the refused call broke nothing and left no sprite behind.
        emotes.PlayEmote(8);

        Assert.Equal([8], played);
        Assert.Single(emotes.particles!.textureSheetAnimation.sprites);
    }
}
