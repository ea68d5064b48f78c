/*
 * Keeps a clock with its day or night sprite and a count of other users current on the tablet.
 * Awake fills a set of players from the container, then listens to its events; an arrival or
 * departure that changes the set also changes the count and its text. The clock is polled in
 * Update and redrawn when the minute changes, until OnDestroy ends the listening.
 */
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Net;
using Quorvale.ServerSide.PUN;

/// <summary>The tablet's top bar: the local time with a day or night symbol, and how many other users are in the room.</summary>
public class TabletTopBarManager : Behaviour
{
    public Sprite?[] daytimeSprites = new Sprite?[2];
    public Image? daytimeSpriteDisplay;
    public Text? daytimeText;
    public Text? playersText;
    public int currentMinute;
    public int currentHour;
    public int _playersCount;

    // The players counted: the container also reports the removal of one it never held, which must not count.
    private readonly HashSet<NetPlayer> counted = new(ReferenceEqualityComparer.Instance);

    /// <summary>The local clock; tests set their own.</summary>
    public Func<DateTime> LocalNow = () => DateTime.Now;

    protected override void Awake()
    {
        // With no container instance the loop runs over an empty list and the count starts at
        // zero.
        foreach (var player in PlayersContainer.Instance?.PUNPlayersOthers ?? [])
        {
            counted.Add(player);
        }
        _playersCount = counted.Count;
        ShowPlayers();
        PlayersContainer.OnPUNPlayerAdded += PlayerAdded;
        PlayersContainer.OnPUNPlayerRemoved += PlayerRemoved;
    }

    protected override void OnDestroy()
    {
        // The events are static, so a handler left attached would keep this component reachable
        // and still called after its destruction.
        PlayersContainer.OnPUNPlayerAdded -= PlayerAdded;
        PlayersContainer.OnPUNPlayerRemoved -= PlayerRemoved;
    }

    private void PlayerAdded(NetPlayer player)
    {
        if (counted.Add(player))
        {
            _playersCount++;
            ShowPlayers();
        }
    }

    private void PlayerRemoved(NetPlayer player)
    {
        if (counted.Remove(player))
        {
            _playersCount--;
            ShowPlayers();
        }
    }

    private void ShowPlayers()
    {
        if (playersText is not null && playersText)
        {
            playersText.text = _playersCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Update()
    {
        var now = LocalNow();
        // Comparing the minute also catches the turn of the hour: from 08:59 to 09:00 it goes from
        // 59 to 0, and both fields are stored.
        if (now.Minute == currentMinute)
        {
            return;
        }
        currentHour = now.Hour;
        currentMinute = now.Minute;
        if (daytimeText is not null && daytimeText)
        {
            daytimeText.text = currentHour.ToString("00", CultureInfo.InvariantCulture) + ":" + currentMinute.ToString("00", CultureInfo.InvariantCulture);
        }
        // Index 0 is the day sprite and 1 the night sprite; a shorter array leaves the image alone
        // while the time text still changes.
        if (daytimeSpriteDisplay is not null && daytimeSpriteDisplay && daytimeSprites.Length >= 2)
        {
            daytimeSpriteDisplay.sprite = SkyManager.IsNightHour(currentHour) ? daytimeSprites[1] : daytimeSprites[0];
        }
    }
}
