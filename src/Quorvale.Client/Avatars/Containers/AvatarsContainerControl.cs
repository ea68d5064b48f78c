/*
 * Resolves a selection record to a template and decides which other users may show a custom
 * avatar. Joining and leaving players, the local player's arrival and the quantity setting all
 * lead to SortAndVisualizeAvatars, which passes the current players to Apply. Apply rebuilds
 * allowAvatars from scratch, and CustomAvatar consults that list through IsAvatarSpawnAllow before
 * it starts a load. Distances are measured only when one of these events occurs, not as players
 * move.
 */
using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.ServerSide.PUN;
using Quorvale.Settings;

namespace Quorvale.Avatars.Containers;

/// <summary>
/// Finds avatar templates by kind and id across the scene's containers, and keeps the display limit: only the
/// nearest other users, up to the displayed-avatars quantity, may show their custom avatars.
/// </summary>
public sealed class AvatarsContainerControl : Behaviour, ISettingsWatcher
{
    // Per run, not static: each engine loop starts without one.
    private sealed class Registry : EngineService
    {
        public AvatarsContainerControl? Instance;
    }

    public static AvatarsContainerControl? Instance
    {
        // A destroyed control reads as null, which lets the next one to wake take the place.
        get => EngineLoop.Current.Service<Registry>().Instance is { IsDestroyed: false } i ? i : null;
        private set => EngineLoop.Current.Service<Registry>().Instance = value;
    }

    public List<AvatarsContainerBase>? Containers;
    public AvatarsTrackerConfig? avatarsTrackerConfig;
    public QualityType currentQuality;
    public readonly List<long> allowAvatars = [];
    public PlayerManager? localPlayer;

    protected override void Awake()
    {
        // The first control to wake keeps the registration; a later one leaves it alone.
        if (Instance is null)
        {
            Instance = this;
        }
    }

    protected override void Start() => LoadSetting();

    protected override void OnEnable()
    {
        PlayersContainer.OnLocalPlayerAdded += LocalPlayerAdded;
        PlayersContainer.OnPlayerAdded += PlayerChanged;
        PlayersContainer.OnPlayerRemoved += PlayerChanged;
        SettingsControl.AddSettingWatcher(this);
    }

    protected override void OnDisable()
    {
        PlayersContainer.OnLocalPlayerAdded -= LocalPlayerAdded;
        PlayersContainer.OnPlayerAdded -= PlayerChanged;
        PlayersContainer.OnPlayerRemoved -= PlayerChanged;
        SettingsControl.RemoveSettingWatcher(this);
    }

    protected override void OnDestroy()
    {
        CleanInstance();
    }

    public void CleanInstance()
    {
        // Compares with the stored reference rather than the Instance property, which hides a
        // destroyed object, and leaves another control's registration untouched.
        if (ReferenceEquals(EngineLoop.Current.Service<Registry>().Instance, this))
        {
            Instance = null;
        }
    }

    private void LocalPlayerAdded(PlayerManager manager)
    {
        localPlayer = manager;
        SortAndVisualizeAvatars();
    }

    private void PlayerChanged(PlayerManager manager) => SortAndVisualizeAvatars();

    /// <summary>
    /// The c &amp;&amp; test passes over list entries that are null or destroyed; the first
    /// container of the kind wins.
    /// </summary>
    public AvatarsContainerBase? GetContainerByAvatarType(AvatarType kind) =>
        Containers?.FirstOrDefault(c => c && c.ContainerType == kind);

    public AvatarTemplate? GetAvatarPrefab(AvatarInfoObject record, bool isMy) =>
        GetContainerByAvatarType(record.Type)?.GetAvatarByIdForMe(record.Id, isMy);

    public bool IsAvatarSpawnAllow(long playerId) => allowAvatars.Contains(playerId);

    /// <summary>
    /// Without a tracker config the quantity is 0, so Apply allows nobody and releases the avatars
    /// of all measured players.
    /// </summary>
    public int GetVisibleAvatarsQuantity => avatarsTrackerConfig?.GetVisibleAvatarsQuantityByQuality(currentQuality) ?? 0;

    public void LoadSetting() => ChangeSetting(SettingsControl.GetSetting(SettingType.DISPLAYED_AVATARS_QUANTITY));

    public void ChangeSetting(SettingValueData data)
    {
        if (data.Setting != SettingType.DISPLAYED_AVATARS_QUANTITY || !data.IsHaveValue())
        {
            return;
        }
        var value = data.GetValue<int>();
        // A stored number that is no QualityType keeps the current quality, and the avatars are
        // still sorted again.
        currentQuality = Enum.IsDefined((QualityType)value) ? (QualityType)value : currentQuality;
        SortAndVisualizeAvatars();
    }

    /// <summary>Allows and loads the nearest others up to the quantity; releases the custom avatars of the rest.</summary>
    public void SortAndVisualizeAvatars() =>
        Apply(localPlayer, PlayersContainer.Instance?.PlayersOthers ?? [], RoomPlayerCount());

    internal void Apply(PlayerManager? localManager, IReadOnlyList<PlayerManager> others, int roomPlayerCount)
    {
        // Cleared before the early returns, so until a full pass succeeds no other user's load is
        // allowed, while models already shown stay.
        allowAvatars.Clear();
        var n = others.Count;
        // While the container is still catching up with the room, wait for it rather than judge half the room.
        if (n < 1 || n + 2 < roomPlayerCount)
        {
            // With a room count of 5, two known others stop here (4 < 5) and three go on (5 < 5 is
            // false), so one missing player is tolerated.
            return;
        }
        var local = localManager is { IsDestroyed: false } l ? l : null;
        if (local is null || BodyPoint(local) is not { } origin)
        {
            return;
        }
        var k = GetVisibleAvatarsQuantity;
        var measured = new List<(PlayerManager Player, float Distance)>();
        foreach (var other in others)
        {
            // A player without a body point cannot be ranked and is left out: neither allowed nor
            // released in this pass.
            var point = other ? BodyPoint(other) : null;
            if (point is { } p)
            {
                measured.Add((other, Vector3.Distance(origin, p)));
            }
        }
        // The sort is not stable, so which of two equally distant players takes the last place is
        // not fixed.
        measured.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        for (var i = 0; i < measured.Count; i++)
        {
            var (player, _) = measured[i];
            var slot = player.GetAvatarRef;
            if (i < k)
            {
                // The id goes in before the load starts, because CustomAvatar.Initialize checks
                // IsAvatarSpawnAllow and gives up when the id is absent.
                allowAvatars.Add(player.Id);
                slot?.StartLoadAvatar();
            }
            else
            {
                slot?.ClearAvatarModel();
            }
        }
    }

    private static Vector3? BodyPoint(PlayerManager player) =>
        player.GetBodyRef?.GetTransformPoint() is { } t && t ? t.position : null;

    /// <summary>
    /// Outside a room the count is 0, which makes the catching-up test in Apply pass.
    /// </summary>
    private static int RoomPlayerCount() => MultiplayerRuntime.Current.Client.CurrentRoom?.PlayerCount ?? 0;
}
