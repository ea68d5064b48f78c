using Quorvale.Engine;

namespace Quorvale.Common;

/// <summary>What the application hooks into one engine loop; a new loop (the next test) starts from the defaults.</summary>
internal sealed class LoopHooks : EngineService
{
    public static LoopHooks Current => EngineLoop.Current.Service<LoopHooks>();

    public Action<string> LoadWorld = _ => Multiplayer.MainWorldMultiplayer.LoadMainWorld();

    public Action KeyboardQuit = () => { };
}
