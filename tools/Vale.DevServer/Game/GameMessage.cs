namespace Vale.DevServer.Game;

/// <summary>Message identifiers: the first 16-bit little-endian value of every body (see docs/game-protocol.md).</summary>
public enum GameMessage : ushort
{
    Login = 1,
    LoginResult = 2,
    LobbyRequest = 3,
    Lobby = 4,
    Chat = 5,
    ChatMessage = 6,
    Ping = 7,
    Pong = 8,
    Flood = 9,
    FloodData = 10,
    FloodEnd = 11,
    Logout = 12,
    PlayerJoined = 20,
    PlayerLeft = 21,
    Error = 255,
}
