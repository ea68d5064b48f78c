using Quorvale.Engine;

namespace Quorvale.World;

/// <summary>The main world's living parts: animals, elevators, the stage, the shows and the race track.</summary>
public static class WorldLife
{
    /// <summary>Adds them after the multiplayer objects, so the game control can find the animals.</summary>
    public static void AddTo()
    {
        Animals.AnimalsScene.AddTo();
        Interactables.Elevator.ElevatorsScene.AddTo();
        Interactables.StageScene.AddTo();
        Shows.ShowsScene.AddTo();
        Game.Racing.RaceTrackScene.AddTo();
        EngineObject.FindObjectOfType<Game.GameControl>()?.OnSceneLoaded();
    }
}
