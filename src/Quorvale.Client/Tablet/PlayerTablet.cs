using Quorvale.AndroidPlayer;
using Quorvale.Engine;

namespace Quorvale.Tablet.Tab
{
    /// <summary>Tab kinds; the numbers are stored with the remembered tab settings.</summary>
    public enum TabType
    {
        HOME = 1,
        OPTIONS = 2,
        BROWSER = 3,
        EVENTS = 4,
        CHAT = 5,
        MAP = 6,
        CAMERA = 7,
        FRIENDS = 8,
        AVATARS = 9,
        TESLASUIT = 10,
    }
}

namespace Quorvale.Tablet
{
    using Quorvale.Tablet.Tab;

    /// <summary>
    /// What the player's tablet component asks of the hand tablet on the root of the tablet template. The player
    /// works without one: every call through the component is skipped while no tablet exists.
    /// </summary>
    public interface IPlayerTablet
    {
        void Init(PlayerManager player);

        /// <summary>Shows the tablet at <paramref name="point"/> or hides it (nothing while it is held in a hand).</summary>
        void Activate(bool active, Transform? point);

        void Switch360Mode(bool on);

        /// <summary>The tab of that kind (a tab component), or null.</summary>
        Behaviour? GetTabByType(TabType type);

        /// <summary>The remembered settings of that tab, or null.</summary>
        object? GetSettingsOfTabByType(TabType type);

        /// <summary>Opens that tab through the tablet's tab container.</summary>
        void OpenTab(TabType type);
    }
}
