using Glix.Engine;

namespace Com.Tarsk.Framework.Net;

/// <summary>The game-server socket and HTTP manager, a component of the game manager's object; so far what quitting calls.</summary>
public class NetworkManager : Behaviour
{
    /// <summary>Closes the game socket client.</summary>
    public void CloseSocket()
    {
    }
}
