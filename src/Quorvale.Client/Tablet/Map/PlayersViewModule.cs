/*
 * Keeps the map's player markers in step with the room. Other players arrive through the
 * PlayersContainer events hooked in Awake and through the sweep in Init, and both paths end in
 * AddPlayer, which refuses a second marker for the same player. From then on LateUpdate turns
 * world positions into map positions, while UpdateZoom changes sizes only. Each MapPlayerView
 * remembers its player and body transform, and grows or shrinks its name label as the pointer
 * enters or leaves.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Net;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Map.Module;

/// <summary>The users on the map: the local user's marker and one marker per other user in the room.</summary>
public class PlayersViewModule : ContainerViewModule
{
    public Template? _playerViewTemplate;
    public RectTransform? _playerYou;
    /// <summary>
    /// Found once, in Init. While it is missing, LateUpdate leaves the user's own marker where it
    /// is.
    /// </summary>
    public Transform? _playerTransform;
    /// <summary>
    /// May hold markers that already test as false until the next LateUpdate prunes them, so code
    /// reading it elsewhere tests each entry first.
    /// </summary>
    public List<MapPlayerView> _allOtherPlayers = [];

    private bool subscribed;

    protected override void Awake()
    {
        PlayersContainer.OnPlayerAdded += AddPlayer;
        PlayersContainer.OnPlayerRemoved += RemovePlayer;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        // The events belong to the PlayersContainer type, not to this object, so handlers left
        // behind would keep this module referenced and go on being called after its end.
        if (subscribed)
        {
            PlayersContainer.OnPlayerAdded -= AddPlayer;
            PlayersContainer.OnPlayerRemoved -= RemovePlayer;
            subscribed = false;
        }
    }

    public override void Init()
    {
        base.Init();
        if (!IsActive)
        {
            return;
        }
        var players = PlayersContainer.Instance;
        _playerTransform = players?.LocalPlayerManager?.GetBodyRef?.GetBodyTransformRef;
        // The loop runs over a copy, so a change to the room's collection meanwhile cannot break
        // it; with no container there is simply nothing to add.
        foreach (var other in players?.PlayersOthers.ToArray() ?? [])
        {
            if (other is not null && other && !other.IsMC)
            {
                AddPlayer(other);
            }
        }
    }

    public void AddPlayer(PlayerManager player)
    {
        // The local user is turned away because _playerYou already stands for them.
        if (player is null || !player || player.IsMy)
        {
            return;
        }
        // A player announced by the room and found again when the map starts gets one marker, not two.
        if (_allOtherPlayers.Any(v => v && ReferenceEquals(v.playerManager, player)))
        {
            return;
        }
        // The marker follows this transform, so a player without a body gets no marker from this
        // call.
        var body = player.GetBodyRef?.GetTransformPoint();
        var parent = GetContentParent;
        if (body is null || !body || parent is null || _playerViewTemplate is null)
        {
            return;
        }
        var marker = _playerViewTemplate.Instantiate(null, null, parent).GetComponent<MapPlayerView>();
        if (marker is null)
        {
            return;
        }
        // Position and scale are given at creation because UpdateZoom reaches only the markers
        // already listed at that moment.
        marker.Init(player, body, WorldToMapPosition(body.position), GetScale);
        _allOtherPlayers.Add(marker);
    }

    public void RemovePlayer(PlayerManager player)
    {
        // Only null is refused, not a player that tests as false: such a player can still be
        // matched by reference, and its marker must go.
        if (player is null)
        {
            return;
        }
        // The same manager object is sought first. Failing that, the player's database id is
        // compared with the ids of the markers, which finds a marker holding another manager
        // object for that id.
        var marker = _allOtherPlayers.FirstOrDefault(v => v && ReferenceEquals(v.playerManager, player))
            ?? _allOtherPlayers.FirstOrDefault(v => v && player.PlayerRef is { } net && v.GetPlayerID == net.GetDataBaseId());
        if (marker is null)
        {
            return;
        }
        _allOtherPlayers.Remove(marker);
        marker.Destroy();
    }

    protected override void LateUpdate()
    {
        if (_playerYou is not null && _playerYou && _playerTransform is not null && _playerTransform)
        {
            _playerYou.anchoredPosition = WorldToMapPosition(_playerTransform.position);
        }
        // Pruning comes first because the loop below uses each marker without testing it.
        _allOtherPlayers.RemoveAll(v => !v);
        foreach (var marker in _allOtherPlayers)
        {
            marker.PositionProcess(WorldToMapPosition(marker.GetWorldPos));
        }
    }

    public override void UpdateZoom()
    {
        var scale = GetScale;
        if (_playerYou is not null && _playerYou)
        {
            _playerYou.transform.localScale = new Vector3(scale, scale, 1f);
        }
        foreach (var marker in _allOtherPlayers.Where(v => v))
        {
            marker.ScaleProcess(scale);
        }
    }

    public Vector2 GetLocalPlayerPoint => _playerYou is not null && _playerYou ? _playerYou.anchoredPosition : Vector2.Zero;
}

/// <summary>Another user's marker: a dot with the nick name that shows while the pointer is over it.</summary>
public class MapPlayerView : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public RectTransform? thisTransformRef;
    public Transform? playerTransform;
    public Transform? playerNameRef;
    public Text? playerNameText;
    public float scaleDuration = 0.2f;
    public bool isShowPlayerName = true;
    public PlayerManager? playerManager;

    private TweenHandle? nameTween;

    public PlayerManager? GetPlayerManager => playerManager;

    public NetPlayer? GetPhotonPlayer => playerManager is not null && playerManager ? playerManager.PlayerRef : null;

    /// <summary>
    /// -1 means that there is no player to ask.
    /// </summary>
    public long GetPlayerID => playerManager is not null && playerManager ? playerManager.Id : -1;

    public Vector3 GetWorldPos => playerTransform is not null && playerTransform ? playerTransform.position : Vector3.Zero;

    public void Init(PlayerManager player, Transform body, Vector2 mapPos, float dotScale)
    {
        playerManager = player;
        playerTransform = body;
        if (playerNameText is not null && playerNameText)
        {
            // Nick names are the users' own text: shown as written, never read as markup.
            playerNameText.richText = false;
            playerNameText.text = player.GetNickName;
        }
        // A new dot goes first among its siblings; EnterPointer moves the hovered one last, so
        // that other dots do not cover its name.
        transform.SetAsFirstSibling();
        transform.localRotation = Quaternion.Identity;
        ScaleProcess(dotScale);
        PositionProcess(mapPos);
    }

    public void ScaleProcess(float scale) => transform.localScale = new Vector3(scale, scale, 1f);

    public void PositionProcess(Vector2 mapPos)
    {
        if (thisTransformRef is not null && thisTransformRef)
        {
            thisTransformRef.anchoredPosition = mapPos;
        }
    }

    /// <summary>Bound to pointer enter.</summary>
    public void EnterPointer()
    {
        // The flag blocks only the showing. ExitPointer still shrinks the label, so a name already
        // open can close after the flag is cleared.
        if (!isShowPlayerName)
        {
            return;
        }
        transform.SetAsLastSibling();
        ScaleName(Vector3.One);
    }

    /// <summary>Bound to pointer exit.</summary>
    public void ExitPointer() => ScaleName(new Vector3(0f, 0f, 1f));

    public void OnPointerEnter(PointerEventData eventData) => EnterPointer();

    public void OnPointerExit(PointerEventData eventData) => ExitPointer();

    private void ScaleName(Vector3 to)
    {
        if (playerNameRef is null || !playerNameRef)
        {
            return;
        }
        // Leaving before the 0.2 seconds are over would otherwise leave two tweens writing
        // opposite scales to the same label.
        nameTween?.Kill();
        nameTween = Tween.Scale(playerNameRef, to, scaleDuration);
    }

    /// <summary>
    /// Removes the whole marker object, not just this component.
    /// </summary>
    public void Destroy() => Destroy(gameObject);
}
