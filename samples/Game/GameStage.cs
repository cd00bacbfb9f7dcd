namespace SampleGame;

/// <summary>Where the game is.</summary>
public enum GameStage
{
    /// <summary>The launcher's login panel is up; the game waits for the login code.</summary>
    Login,

    /// <summary>Logged in, between rounds.</summary>
    Lobby,
    Playing,

    /// <summary>A round has ended; its result (and perhaps a video offer) shows.</summary>
    RoundOver,
}
