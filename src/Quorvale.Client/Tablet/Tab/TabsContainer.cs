using Quorvale.Engine;

namespace Quorvale.Tablet.Tab;

/// <summary>The tablet's tabs and which one is current.</summary>
public class TabsContainer : Behaviour
{
    public TabType StartTab = TabType.HOME;
    public TabType CurrentTab;
    public List<TabBase>? Tabs;

    protected override void Awake() => CurrentTab = StartTab;

    public TabBase? GetCurrentTab() => GetTabByType(CurrentTab);

    public TabBase? GetTabByType(TabType type) => Tabs?.FirstOrDefault(tab => tab is not null && tab && tab.Type == type);

    public T? GetTabByType<T>(TabType type) where T : class => GetTabByType(type) as T;

    public Sprite? GetTabBg(TabType type) => GetTabByType(type)?.BgImage;

    public void OpenTab(TabType type)
    {
        if (type == CurrentTab)
        {
            return;
        }
        GetTabByType(CurrentTab)?.Close();
        CurrentTab = type;
        GetTabByType(type)?.Open();
    }
}

public static class TabTypeHelper
{
    /// <summary>The kind's name with its first letter kept and the rest lower-cased: HOME gives Home.</summary>
    public static string GetTabAlias(TabType type)
    {
        var name = type.ToString();
        return name.Length == 0 ? name : name[..1] + name[1..].ToLowerInvariant();
    }
}
