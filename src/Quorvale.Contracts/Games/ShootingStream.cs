namespace Quorvale.ServerSide.Game.VexmarkVR
{
    /// <summary>The shooting game's kinds of game event (item 1 of a game event whose item 0 is the game's number).</summary>
    public enum VexmarkVRGameEventType
    {
        HIT_TO_USER = 0,
        REGISTER_USER_ON_GAME = 1,
    }
}

namespace Quorvale.Game.VexmarkVR
{
    /// <summary>The six shooting values a player's copy streams, in stream order.</summary>
    public readonly record struct ShootingState(float PlayerColorId, int HandSide, bool IsShootingActive, long HitPlayerId, int PlayerHealth, int ShootCount)
    {
        public const int MaxHealth = 5;

        /// <summary>Seconds a bullet flies before it goes: a shot older than this has made whatever hit it made.</summary>
        public const float BulletLifetimeSeconds = 3f;
    }

    /// <summary>
    /// The player objects' networked templates. Every player's stream starts with the six shooting values (see
    /// <see cref="ShootingStream"/>), so the room's authority reads them without the parts that differ by launch mode.
    /// </summary>
    public static class PlayerStreamLayout
    {
        public const string Player2D = "Player2D";
        public const string PlayerVR = "PlayerVR";
    }

    /// <summary>The six shooting values at the head of every player's stream; writer and readers share this.</summary>
    public static class ShootingStream
    {
        public const int Values = 6;

        public static void Write<TStream>(in ShootingState state, TStream stream) where TStream : Contracts.IStreamValues
        {
            stream.SendNext(state.PlayerColorId);
            stream.SendNext(state.HandSide);
            stream.SendNext(state.IsShootingActive);
            stream.SendNext(state.HitPlayerId);
            stream.SendNext(state.PlayerHealth);
            stream.SendNext(state.ShootCount);
        }

        /// <summary>
        /// Reads all six before any is used; false (the last good state kept) when one is missing, of another type, or
        /// out of range: a colour position outside 0..1, a hand other than none, left or right, a health outside 0..5.
        /// </summary>
        public static bool TryRead<TStream>(TStream stream, out ShootingState state) where TStream : Contracts.IStreamValues
        {
            state = default;
            float colour;
            int hand, health, shots;
            bool active;
            long hitBy;
            try
            {
                colour = stream.ReceiveAnyFloat();
                hand = stream.ReceiveInt();
                active = stream.ReceiveBool();
                hitBy = stream.ReceiveLong();
                health = stream.ReceiveInt();
                shots = stream.ReceiveInt();
            }
            catch (FormatException)
            {
                return false;
            }
            if (!(colour is >= 0f and <= 1f) || hand is < 0 or > 2 || health is < 0 or > ShootingState.MaxHealth)
            {
                return false;
            }
            state = new ShootingState(colour, hand, active, hitBy, health, shots);
            return true;
        }
    }
}
