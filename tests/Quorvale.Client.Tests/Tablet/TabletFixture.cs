/*
 * Gives the tablet tests a headless engine loop, a settings store in a temporary folder, a pointer
 * driven by script and, unless told otherwise, a tablet made from the registered template. Tests
 * change the state, then advance time with Frame or Run, because tweens and clicks only progress
 * as the loop steps. Dispose must run, as the pictures override and the settings are static.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Settings;
using Quorvale.Tablet;

namespace Quorvale.Client.Tests.Tablet;

/// <summary>A headless loop with the settings store (the shipped rules) and a tablet made from its template, with a scripted ray.</summary>
internal sealed class TabletFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// A field initialiser runs before the constructor body, so the data folder is in place before
    /// SettingsControl is added.
    /// </summary>
    private readonly TestDataFolder data = new("tablet");

    public TabletFixture(bool instantiate = true)
    {
        Loop = EngineLoop.CreateHeadless();
        new GameObject("Settings").AddComponent<SettingsControl>();
        PicturesFolder.Override = Path.Combine(data.Path, "Pictures");
        Pointer = new ScriptedPointer(PointerIds.RightController);
        EventSystem.current.AddSource(Pointer);
        TabletTemplate.Register();
        if (instantiate)
        {
            Create();
        }
    }

    public EngineLoop Loop { get; }

    public ScriptedPointer Pointer { get; }

    /// <summary>
    /// Stays null after construction with instantiate false, until Create is called; a later Create
    /// replaces the reference.
    /// </summary>
    public TabletControl Tablet { get; private set; } = null!;

    public string WallpaperFolder => Path.Combine(PicturesFolder.Override!, "Quorvale", "Tablet home wallpapers");

    public TabletControl Create()
    {
        Tablet = Templates.Get(TabletTemplate.Name).Instantiate().GetComponent<TabletControl>()!;
        return Tablet;
    }

    /// <summary>
    /// Searches inactive objects too and throws if no name matches exactly.
    /// </summary>
    public T Find<T>(string name) where T : Component =>
        Tablet.GetComponentsInChildren<T>(true).First(c => c.gameObject.name == name);

    /// <summary>
    /// Rounds to whole frames and runs at least one: 0.25 s gives 15 frames, while 0 s still gives
    /// 1.
    /// </summary>
    public void Run(float seconds) => Loop.RunFrames(Math.Max(1, (int)MathF.Round(seconds / Dt)), Dt);

    public void Frame() => Loop.Step(Dt);

    /// <summary>Points the ray at a widget, presses and lets go, a frame each.</summary>
    public void Click(RectTransform widget)
    {
        Pointer.AimAt(widget);
        Frame();
        Pointer.Pressed = true;
        Frame();
        Pointer.Pressed = false;
        Frame();
    }

    public static void Set(SettingType type, object value) => SettingsControl.ChangeSetting(new SettingValueData(type, value));

    public void Dispose()
    {
        PicturesFolder.Override = null;
        data.Dispose();
    }
}
