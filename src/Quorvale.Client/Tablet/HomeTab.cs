using Quorvale.Engine.UI;
using Quorvale.Tablet.Tab;

namespace Quorvale.Tablet;

/// <summary>The home page: it greets the user by nick name.</summary>
public class HomeTab : TabBase
{
    public const string DefaultName = "User";

    public Text? _welcomeText;

    protected override void Start()
    {
        if (_welcomeText is null || !_welcomeText)
        {
            return;
        }
        var player = _tabletRef is not null && _tabletRef ? _tabletRef.GetPlayer() : null;
        var name = player is not null && player ? player.GetNickName : string.Empty;
        // The nick name is the user's own text: shown as written, never read as markup.
        var shown = string.IsNullOrEmpty(name) ? DefaultName : TextLayout.Escape(name);
        _welcomeText.text = "Welcome, <color=#00E9C9>" + shown + "</color>!";
    }

    public void GetBackgroundList()
    {
    }

    public void ChangeBackground(string name)
    {
    }

    public void ChangeBackgroundfromPath(string path)
    {
    }

    /// <summary>Steps through the wallpapers (the options page owns the choice).</summary>
    public void ChangeBackground(int dir)
    {
    }

    public void TypeBackgroundNameIn(string text)
    {
    }
}
