namespace Burrow.Game;

/// <summary>Pieces that freeze on "Pause" and go on from where they were on "Resume".</summary>
public interface IPausable
{
    void Pause();
    void Resume();
}

/// <summary>Pieces pushed by a bomb's blast.</summary>
public interface IBombReceiver
{
    void BombDidExplode(BombBlast blast);
}

/// <summary>A bomb's blast as the pieces feel it: where it went off and how big the bomb was.</summary>
public readonly record struct BombBlast(System.Numerics.Vector3 position, float scale);

/// <summary>A piece with a fuse that a replay can light.</summary>
public interface IFuse
{
    void StartBlink();
}

/// <summary>Pieces posed by a recorded solution.</summary>
public interface IPlaybackReceiver
{
    void Playback(SolutionPlayback playback);
}

/// <summary>The skins a ball can wear; the name picks the ball template ("Balls/" + name).</summary>
public enum Skin
{
    Ball = 0, Cat = 1, Fox = 2, GrumpyCat = 3, MrGreen = 4, Panda = 5, Pig = 6, Pumpkin = 7,
    Sheep = 8, Skull = 9, BasketBall = 10, TennisBall = 11, GolfBall = 12, SoccerBall = 13, GoldBall = 14, PumpkinBall = 15,
}

/// <summary>An effect a power-up puts on a ball (fuse, grow, shrink, gravity).</summary>
public interface IBallPower
{
    void StartPower(BallScript ball, int totalSteps);
}
